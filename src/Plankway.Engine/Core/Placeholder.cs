namespace Plankway.Engine; internal static class Placeholder { }
