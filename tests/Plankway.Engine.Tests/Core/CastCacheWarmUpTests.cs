using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Tests.Core;

/// <summary>
/// The runtime's table of type-check answers is grown to its cap when the engine starts, so a check first asked in play
/// (by a frame, or by the background compiler) never makes the runtime allocate a bigger table inside a frame.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class CastCacheWarmUpTests
{
    // Checks other than the ones the engine fills the table with: every type of the engine against these and against
    // the first of its own types.
    private static readonly Type[] s_Targets =
    [
        typeof(IDisposable), typeof(System.Collections.IEnumerable), typeof(Component), typeof(Behaviour),
        typeof(RuntimeService), typeof(IFrameProfiler), typeof(INothingImplements), typeof(IEquatable<Color>),
    ];

    private interface INothingImplements;

    [Fact]
    public void NewChecksAfterTheEngineStartsNeitherAllocateNorReplaceTheTable()
    {
        var sources = typeof(Runtime).Assembly.GetTypes().Where(t => !t.ContainsGenericParameters).ToArray();
        Type[] targets = [.. s_Targets, .. sources.Take(24)];
        Assert.True(sources.Length * targets.Length > 4096, $"{sources.Length} engine types make too few checks to fill the table");

        // Unloading a collectible load context makes the runtime drop the table; the next check that misses, on any
        // thread, allocates it again. That is the state a fresh process starts in, as far as this test can tell.
        DropTheRuntimeTable();

        using (new HeadlessHost())
        {
            var table = CastCacheWarmUp.CurrentTable();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var yes = AskAll(sources, targets);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(yes > 0, "the checks were answered");
            Assert.Equal(0, allocated);
            if (CastCacheWarmUp.CanSeeTable)
            {
                Assert.Same(table, CastCacheWarmUp.CurrentTable());
            }
        }
    }

    private static int AskAll(Type[] sources, Type[] targets)
    {
        var yes = 0;
        foreach (var target in targets)
        {
            foreach (var source in sources)
            {
                if (target.IsAssignableFrom(source))
                {
                    yes++;
                }
            }
        }

        return yes;
    }

    private static void DropTheRuntimeTable()
    {
        var before = CastCacheWarmUp.CurrentTable();
        var context = LoadAndUnload();
        for (var i = 0; i < 20 && (context.IsAlive || ReferenceEquals(before, CastCacheWarmUp.CurrentTable())); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(context.IsAlive, "the collectible load context was not collected");
        if (CastCacheWarmUp.CanSeeTable)
        {
            Assert.NotSame(before, CastCacheWarmUp.CurrentTable());
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndUnload()
    {
        var context = new AssemblyLoadContext("dropped to empty the cast cache", isCollectible: true);
        var engine = context.LoadFromAssemblyPath(typeof(Runtime).Assembly.Location);
        Assert.NotNull(engine.GetType(typeof(Key).FullName!, throwOnError: true));
        context.Unload();
        return new WeakReference(context);
    }
}
