namespace Plankway.Game; internal static class Placeholder { }
