namespace Plankway.Tests;

/// <summary>
/// Tests that run the program inside this process (its track folder, its signal handlers, its one window) or use the
/// display (a window's focus and input) run in this collection: after the others and one at a time. Those that start
/// the game as a process of its own run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
