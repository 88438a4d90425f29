namespace Plankway.Raylib; internal static class Placeholder { }
