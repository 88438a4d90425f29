/*
 * Tests handing an old routine handle back to StartRoutine so that it carries a new enumerator.
 * Runner's Ticks logs a name, an index and the frame number, so the log shows when each step ran
 * and in what order. The tests start routines, stop them directly or by deactivating their object,
 * restart them on the same handle and step the host to compare the logs.
 */
using System.Collections;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Tests.Core;

public sealed class ReusedRoutineTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Logs before each yield, so the first entry appears inside StartRoutine. After its last
        /// entry the enumerator still waits, and it ends only when resumed once more: two ticks
        /// need two further frames to finish.
        /// </summary>
        public IEnumerator Ticks(string name, int count)
        {
            for (var i = 0; i < count; i++)
            {
                Log.Add($"{name}{i}@{Clock.FrameCount}");
                yield return null;
            }
        }
    }

    /// <summary>
    /// Steps one frame before returning, so the runner has already been through a frame when a test
    /// starts its routines.
    /// </summary>
    private Runner NewRunner()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        m_Host.Step();
        return r;
    }

    // Stopping a routine and starting it again in the same frame (a new press) must behave as a new routine: it runs
    // at once to its first yield, resumes from the next frame, and runs after the routines started before it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReusedRoutineRunsLikeANewOneAfterTheOthers(bool reuse)
    {
        var r = NewRunner();
        var first = r.StartRoutine(r.Ticks("a", 3));
        var other = r.StartRoutine(r.Ticks("b", 3));
        m_Host.Step();
        r.StopRoutine(first);
        var again = r.StartRoutine(r.Ticks("c", 2), reuse ? first : null);
        m_Host.Step(3);

        // Undoes the last three steps, making f the frame of the stop and restart. There c0 runs
        // at once, after a1 and b1; in f + 1 the restarted routine comes after b, although its
        // handle was started before b.
        var f = Clock.FrameCount - 3;
        Assert.Equal(
            new[] { $"a0@{f - 1}", $"b0@{f - 1}", $"a1@{f}", $"b1@{f}", $"c0@{f}", $"b2@{f + 1}", $"c1@{f + 1}" },
            r.Log);
        Assert.Equal(reuse, ReferenceEquals(first, again));
        Assert.False(again.IsRunning);
        Assert.False(other.IsRunning);
    }

    [Fact]
    public void AFinishedRoutineCanBeReusedManyTimesWithoutRunningTwicePerFrame()
    {
        var r = NewRunner();
        var routine = r.StartRoutine(r.Ticks("x", 1));
        for (var i = 0; i < 5; i++)
        {
            // The routine is still waiting at its first yield here, so each pass abandons an
            // unfinished enumerator before reusing the handle.
            r.StopRoutine(routine);
            routine = r.StartRoutine(r.Ticks("x", 3), routine);
        }

        r.Log.Clear();
        m_Host.Step();
        // Only x1 may appear. If earlier starts had left the handle queued more than once, the
        // single frame would advance it several times. The next frames log x2 and then end it.
        Assert.Single(r.Log);
        m_Host.Step(3);
        Assert.Equal(2, r.Log.Count);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void AReusedRoutineMustBeOverAndOwnedByTheBehaviour()
    {
        var r = NewRunner();
        var other = new SceneObject("o").AddComponent<Runner>();
        m_Host.Step();
        var running = r.StartRoutine(r.Ticks("a", 5));
        // Two separate refusals: a handle still running gives InvalidOperationException, and one
        // that is stopped but belongs to another behaviour gives ArgumentException.
        Assert.Throws<InvalidOperationException>(() => r.StartRoutine(r.Ticks("b", 1), running));
        r.StopRoutine(running);
        Assert.Throws<ArgumentException>(() => other.StartRoutine(other.Ticks("c", 1), running));

        // Refused attempts leave the stopped routine as it was, ready for its owner.
        Assert.False(running.IsRunning);
        Assert.Same(running, r.StartRoutine(r.Ticks("d", 1), running));
    }

    [Fact]
    public void ARoutineStoppedWithItsObjectCanBeReusedOnceTheObjectIsBack()
    {
        var r = NewRunner();
        var routine = r.StartRoutine(r.Ticks("a", 10));
        r.SceneObject.SetActive(false);
        Assert.False(routine.IsRunning);
        r.SceneObject.SetActive(true);
        r.Log.Clear();
        r.StartRoutine(r.Ticks("b", 2), routine);
        m_Host.Step(3);
        // b0 is logged on start and b1 one frame later. Reactivating the object must not revive
        // the old ten-tick enumerator, which would add "a" entries over these three frames.
        Assert.Equal(2, r.Log.Count);
        Assert.StartsWith("b", r.Log[0], StringComparison.Ordinal);
    }
}
