/*
 * Covers what happens when a component's hook or routine throws, under both settings of
 * ThrowOnHookException. When exceptions are caught, HookFailed is raised with the component, the
 * hook's name and the exception, an error is logged, and later frames go on. When they are
 * rethrown, the exception leaves Step and HookFailed stays silent. Faulty supplies one fault of
 * each kind on demand.
 */
using System.Collections;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Tests.Core;

public class HookFailureTests
{
    private sealed class Faulty : Behaviour
    {
        public bool InFrame;

        protected override void OnFrame()
        {
            if (InFrame)
            {
                // Cleared before throwing so the fault occurs once and later frames run normally.
                InFrame = false;
                throw new InvalidOperationException("frame fault");
            }
        }

        public IEnumerator Broken()
        {
            yield return null;
            throw new FormatException("routine fault");
        }
    }

    [Fact]
    public void ACaughtHookExceptionIsAnnouncedWithTheComponentAndTheHookAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { ThrowOnHookException = false });
        var seen = new List<string>();
        host.Runtime.HookFailed += (c, hook, ex) => seen.Add($"{c.SceneObject.Name} {hook} {ex.Message}");
        var faulty = new SceneObject("Faulty").AddComponent<Faulty>();
        // Gets the first frame over without a fault before both failures are armed.
        host.Step(1);
        faulty.InFrame = true;
        faulty.StartRoutine(faulty.Broken());
        host.Step(3);
        Assert.Equal(["Faulty Frame frame fault", "Faulty routine routine fault"], seen);
        // Each of the two failures also leaves an error line in the log.
        Assert.Equal(2, host.LogLines.Count(l => l.StartsWith("[Error]", StringComparison.Ordinal)));
    }

    [Fact]
    public void WhenHookExceptionsAreRethrownNothingIsAnnounced()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { ThrowOnHookException = true });
        var seen = 0;
        host.Runtime.HookFailed += (_, _, _) => seen++;
        var faulty = new SceneObject("Faulty").AddComponent<Faulty>();
        host.Step(1);
        faulty.InFrame = true;
        Assert.Throws<InvalidOperationException>(() => host.Step(1));
        Assert.Equal(0, seen);
    }
}
