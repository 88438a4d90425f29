namespace Plankway;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Plankway");
        return 0;
    }
}
