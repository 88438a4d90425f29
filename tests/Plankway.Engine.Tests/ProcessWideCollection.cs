namespace Plankway.Engine.Tests;

/// <summary>
/// Tests that touch what the whole process shares (the environment, the console, the working folder, the runtime's
/// type-check table, the shared looks, the track folder, the garbage collector's totals) run in this collection: after
/// the others and one at a time. Everything a run owns is its own, so the rest run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
