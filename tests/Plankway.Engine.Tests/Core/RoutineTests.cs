/*
 * Tests how routines and delayed calls are timed by the host's frames. StartRoutine runs the body
 * at once up to its first yield, and each later resume happens while the host steps, so the tests
 * record Clock.FrameCount before and after a wait and compare the two. They rely on the host
 * running at 60 frames per second, which turns seconds into exact frame counts. Stopping a
 * routine, deactivating or destroying its object, or cancelling a call by name must prevent
 * whatever was still to run.
 */
using System.Collections;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private sealed class Runner : Behaviour
    {
        public readonly List<int> Marks = new();
    }

    /// <summary>
    /// Adds one mark when started and another when the wait is over, so the number of marks tells
    /// whether the routine has resumed, and their difference gives the frames it waited.
    /// </summary>
    private static IEnumerator Waits(Runner r, object wait, int mark)
    {
        r.Marks.Add(Clock.FrameCount);
        yield return wait;
        r.Marks.Add(Clock.FrameCount);
        _ = mark;
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(2f, 120)]
    public void WaitSecondsResumesAfterTheRightNumberOfFrames(float seconds, int frames)
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        m_Host.Step();
        r.StartRoutine(Waits(r, new WaitSeconds(seconds), 0));
        var start = r.Marks[0];
        // Stops one frame short of the due time to show the wait does not end early; the next
        // single step must end it. For half a second that is 29 frames and then the 30th.
        m_Host.Step(frames - 1);
        Assert.Single(r.Marks);
        m_Host.Step();
        Assert.Equal(start + frames, r.Marks[1]);
    }

    private sealed class StartsInFirstFrame : Behaviour
    {
        public readonly List<int> Marks = new();

        /// <summary>
        /// Starts the routine from inside a frame, not between steps as the other tests do, so the
        /// wait begins with part of that frame still to be processed.
        /// </summary>
        protected override void OnFirstFrame() => StartRoutine(Body());

        private IEnumerator Body()
        {
            for (var i = 0; i < 3; i++)
            {
                Marks.Add(Clock.FrameCount);
                yield return new WaitSeconds(0.05f);
            }
        }
    }

    [Fact]
    public void AWaitBegunDuringAFrameCountsFromTheNextFrame()
    {
        // Started in a first-frame hook, before the frame's routine pass: 0.05 s is still three frames at 60 fps.
        var r = new SceneObject("r").AddComponent<StartsInFirstFrame>();
        m_Host.Step(10);
        // The first step is frame 1, and each 0.05 s wait adds three frames: 1, 4, 7. Counting the
        // starting frame's own time towards the wait would give smaller gaps.
        Assert.Equal(new[] { 1, 4, 7 }, r.Marks);
    }

    [Fact]
    public void NullYieldWaitsOneFrame()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(Waits(r, null!, 0));
        Assert.Single(r.Marks);
        m_Host.Step();
        Assert.Equal(2, r.Marks.Count);
        Assert.Equal(r.Marks[0] + 1, r.Marks[1]);
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledWaitsButNotUnscaledOnes()
    {
        var r1 = new SceneObject("a").AddComponent<Runner>();
        var r2 = new SceneObject("b").AddComponent<Runner>();
        r1.StartRoutine(Waits(r1, new WaitSeconds(0.5f), 0));
        r2.StartRoutine(Waits(r2, new WaitUnscaledSeconds(0.5f), 0));
        Clock.TimeScale = 0f;
        // Far longer than either wait: the unscaled one ends after 30 frames, while the scaled one
        // makes no progress.
        m_Host.Step(120);
        Assert.Single(r1.Marks);
        Assert.Equal(2, r2.Marks.Count);
        Clock.TimeScale = 1f;
        // No scaled time passed during the freeze, so r1 still has its whole 0.5 s to wait, which
        // is 30 frames at normal scale.
        m_Host.Step(30);
        Assert.Equal(2, r1.Marks.Count);
    }

    [Fact]
    public void WaitUntilAndNestedRoutines()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        var flag = false;
        IEnumerator Inner()
        {
            yield return new WaitUntil(() => flag);
            r.Marks.Add(-1);
        }

        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine, and the outer one waits until it
            // ends.
            yield return Inner();
            r.Marks.Add(-2);
        }

        r.StartRoutine(Outer());
        m_Host.Step(10);
        Assert.Empty(r.Marks);
        flag = true;
        m_Host.Step();
        // Both marks arrive in the one frame after the flag is set: the outer routine continues in
        // the same frame in which the inner one finishes, without an extra frame of delay.
        Assert.Equal(new[] { -1, -2 }, r.Marks);
    }

    [Fact]
    public void RoutinesStopWhenTheObjectIsDeactivatedOrDestroyed()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        var routine = r.StartRoutine(Waits(r, new WaitSeconds(0.1f), 0));
        r.SceneObject.SetActive(false);
        Assert.False(routine.IsRunning);
        r.SceneObject.SetActive(true);
        var second = r.StartRoutine(Waits(r, new WaitSeconds(0.1f), 0));
        SceneObject.DestroyNow(r.SceneObject);
        Assert.False(second.IsRunning);
        m_Host.Step(20);
        // Each of the two starts left its first mark. Both waits of 0.1 s would be over within six
        // frames, so a third mark after twenty would mean a stopped routine had resumed.
        Assert.Equal(2, r.Marks.Count);
    }

    [Fact]
    public void StopRoutineEndsOnlyThatRoutine()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        var a = r.StartRoutine(Waits(r, new WaitSeconds(0.1f), 0));
        var b = r.StartRoutine(Waits(r, new WaitSeconds(0.1f), 0));
        r.StopRoutine(a);
        m_Host.Step(10);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        // Two marks from the starts and one from b's resume; a contributes no second mark.
        Assert.Equal(3, r.Marks.Count);
    }

    [Fact]
    public void DelayedCallCancelledByNameNeverRuns()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        r.CallLater("timeout", 3f, () => r.Marks.Add(1));
        r.CallLater("other", 1f, () => r.Marks.Add(2));
        Assert.True(r.IsCallPending("timeout"));
        // Enough for the one-second call only. Running five more seconds after the cancel passes
        // the moment when "timeout" was due, so its absence is not a matter of time.
        m_Host.RunSeconds(1f);
        Assert.Equal(new[] { 2 }, r.Marks);
        r.CancelCall("timeout");
        Assert.False(r.IsCallPending("timeout"));
        m_Host.RunSeconds(5f);
        Assert.Equal(new[] { 2 }, r.Marks);
    }

    [Fact]
    public void DelayedCallRunsOnTimeInScaledSeconds()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        r.CallLater("t", 3f, () => r.Marks.Add(Clock.FrameCount));
        // Three seconds are 180 frames, counted from frame 0 because nothing has been stepped yet.
        // The call must still be waiting after 179.
        m_Host.Step(179);
        Assert.Empty(r.Marks);
        m_Host.Step();
        Assert.Equal(new[] { 180 }, r.Marks);
    }
}
