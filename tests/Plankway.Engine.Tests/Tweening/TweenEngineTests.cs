/*
 * Drives one tween engine by hand with fixed frame steps and checks the values, handles and
 * callbacks that come out. FloatTo starts a float tween on a Box with that box as its target, and
 * Run then feeds the engine equal steps in the Normal phase, so no clock is involved. xUnit builds
 * a new instance of the class for each test case, so the engine and its pool start empty and the
 * active and pooled counts can be exact. Delay, loops, phase and similar settings are chained on
 * before a tween is first advanced.
 */
using System.Numerics;
using Plankway.Engine.Tweening;

namespace Plankway.Engine.Tests.Tweening;

/// <summary>The tween engine on plain objects, advanced by hand.</summary>
public class TweenEngineTests
{
    /// <summary>
    /// A class and not a struct, so that the getter and setter lambdas, the engine's target lookup
    /// and the assertions share one instance.
    /// </summary>
    private sealed class Box
    {
        public float Value;
        public Vector3 Position;
    }

    private readonly TweenEngine m_Engine = new();

    /// <summary>
    /// The box goes in twice: captured by the lambdas that read and write Value, and as the last
    /// argument, the target by which IsTweening and KillTarget find the tween.
    /// </summary>
    private Tweener<float> FloatTo(Box box, float end, float duration) =>
        m_Engine.To(() => box.Value, v => box.Value = v, end, duration, box);

    /// <summary>
    /// Advances in whole frames, so the time played is the nearest multiple of step: Run(0.55f) is
    /// 11 frames of 0.05 s.
    /// </summary>
    private void Run(float seconds, float step = 0.05f)
    {
        // Rounded and not truncated, because a single-precision quotient can fall just under a
        // whole number and a plain cast would then drop a frame.
        var steps = (int)MathF.Round(seconds / step);
        for (var i = 0; i < steps; i++)
        {
            // Scaled and unscaled time get the same step, as at time scale 1. Tests that need them
            // to differ call Update themselves.
            m_Engine.Update(TweenUpdatePhase.Normal, step, step);
        }
    }

    [Fact]
    public void PlaysByItselfAndCompletesOnceWithCallbacksInOrder()
    {
        var box = new Box();
        var log = new List<string>();
        var t = FloatTo(box, 10f, 1f).OnComplete(() => log.Add($"complete {box.Value}")).OnKill(() => log.Add("kill"));

        Run(0.5f);
        Assert.Equal(5f, box.Value, 3);
        Assert.True(t.IsPlaying);

        // Twelve frames where ten would do: the spare 0.1 s absorbs rounding in the summed steps
        // and shows that frames after the end call nothing again.
        Run(0.6f);
        Assert.Equal(10f, box.Value);
        Assert.False(t.IsActive);
        // The value is put into the log inside the callback, so "complete 10" proves that the end
        // value was written before OnComplete ran.
        Assert.Equal(new[] { "complete 10", "kill" }, log);
        Assert.False(m_Engine.IsTweening(box));
    }

    [Fact]
    public void StartValueIsReadWhenTheTweenFirstAdvancesAfterItsDelay()
    {
        var box = new Box { Value = 1f };
        FloatTo(box, 3f, 1f).SetDelay(0.5f);
        box.Value = 2f; // changed after creation, before the delay ran out
        Run(0.5f);
        Assert.Equal(2f, box.Value, 3);
        // Half of the way from the 2 read at the end of the delay to 3 gives 2.5; a start read on
        // creation would give 1 + 2 × 0.5 = 2.
        Run(0.5f);
        Assert.Equal(2.5f, box.Value, 3);
    }

    [Fact]
    public void AValueChangedDuringTheDelayIsWhereTheTweenStartsAndNoUpdateRunsInTheDelay()
    {
        var box = new Box { Value = 1f };
        var updates = 0;
        FloatTo(box, 3f, 1f).SetDelay(0.5f).OnUpdate(() => updates++);
        Run(0.25f);
        box.Value = 2f; // the game moves it half-way through the delay
        // Nine frames, 0.45 s in all, have now passed, so the 0.5 s delay is still running and
        // nothing may have been written or reported.
        Run(0.2f);
        Assert.Equal(2f, box.Value);
        Assert.Equal(0, updates);

        Run(0.55f); // 0.5 s into the tween itself
        Assert.Equal(2.5f, box.Value, 3);
    }

    /// <summary>
    /// Each row holds a label, the frame length, then the expected value and the running OnUpdate
    /// count after each frame. For the last frame of the first row, 0.8 s less the 0.5 s delay
    /// leaves 0.3 s of tween, so 1 + 9 × 0.3 = 3.7.
    /// </summary>
    public static TheoryData<string, float, float[], int[]> DelayEnds => new()
    {
        // 1 → 10 over 1 s after a 0.5 s delay. Frames of 0.2 s: the delay ends 0.1 s into the third frame, and that
        // tenth of a second is already played by it.
        { "mid-frame", 0.2f, [1f, 1f, 1.9f, 3.7f], [0, 0, 1, 2] },

        // Frames of 0.25 s: the delay ends exactly with the second frame, which starts the tween at its first value.
        { "on the frame", 0.25f, [1f, 1f, 3.25f, 5.5f], [0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(DelayEnds))]
    public void ADelayedTweenStartsInPhaseWithItsDelay(string i_Case, float i_Frame, float[] i_Values, int[] i_Updates)
    {
        var box = new Box { Value = 1f };
        var updates = 0;
        var t = FloatTo(box, 10f, 1f);
        t.SetDelay(0.5f).OnUpdate(() => updates++);
        for (var f = 0; f < i_Values.Length; f++)
        {
            m_Engine.Update(TweenUpdatePhase.Normal, i_Frame, i_Frame);
            Assert.True(MathF.Abs(i_Values[f] - box.Value) < 1e-3f, $"{i_Case}, frame {f + 1}: {box.Value}");
            Assert.Equal(i_Updates[f], updates);
        }

        // The part of a frame left over after the delay moves the value at once, so this checks
        // that the start was read before that first write.
        Assert.Equal(1f, t.StartValue);
    }

    /// <summary>
    /// The test reads these strings as switches: the prefix "endless" sets endless loops and the
    /// suffix "completing" kills with completion. A new row without a case of its own falls through
    /// to Kill, so its wording decides what it tests.
    /// </summary>
    public static TheoryData<string> WaysToEnd => new() { "played out", "kill", "kill completing", "endless kill completing", "goto the end" };

    [Theory]
    [MemberData(nameof(WaysToEnd))]
    public void EveryWayOfEndingStopsTheTweenAndGivesItBackToThePool(string i_How)
    {
        var box = new Box();
        var t = FloatTo(box, 10f, 1f);
        if (i_How.StartsWith("endless", StringComparison.Ordinal))
        {
            t.SetLoops(-1);
        }

        Run(0.25f);
        switch (i_How)
        {
            case "played out":
                Run(1f);
                break;
            case "goto the end":
                // The tween lasts 1 s, so this jump lands on its end and has to finish it without
                // waiting for an Update.
                t.Goto(1f, andPlay: true);
                break;
            default:
                t.Kill(complete: i_How.EndsWith("completing", StringComparison.Ordinal));
                break;
        }

        Assert.False(t.IsActive);
        Assert.False(t.IsPlaying);
        t.Play(); // an ended tween cannot be brought back
        Assert.False(t.IsPlaying);
        // The counts are read only after one more frame, so the test does not depend on when a
        // tween ended outside Update is moved to the pool.
        m_Engine.Update(TweenUpdatePhase.Normal, 0.05f, 0.05f);
        Assert.Equal(0, m_Engine.ActiveCount);
        Assert.Equal(1, m_Engine.PooledCount);
        // The pool holds just this one tween, so the next one created must be the same object.
        Assert.Same(t, FloatTo(new Box(), 1f, 1f));
    }

    /// <summary>
    /// Columns are loop type, loops, seconds per loop and expected value. If the loop index came
    /// out as 3 in a Restart row of three loops, the tween would show the start of a fourth loop, 0
    /// instead of 10.
    /// </summary>
    public static TheoryData<LoopType, int, float, float> JustBeforeTheEnd => new()
    {
        // Loops of 0.07 s: three of them make 0.21 in single precision, and the float just under that, divided by
        // 0.07, rounds up to 3. That last instant still belongs to the last loop.
        { LoopType.Restart, 3, 0.07f, 10f },
        { LoopType.Yoyo, 3, 0.07f, 10f },
        { LoopType.Incremental, 3, 0.07f, 30f },
        { LoopType.Restart, 3, 0.27f, 10f },
        { LoopType.Restart, 3, 0.14f, 10f },
        { LoopType.Restart, 2, 0.5f, 10f },
    };

    [Theory]
    [MemberData(nameof(JustBeforeTheEnd))]
    public void AMultiLoopTweenAtTheLastInstantBeforeItsEndShowsItsFinalValue(LoopType i_Type, int i_Loops, float i_Duration, float i_Expected)
    {
        var box = new Box();
        var t = FloatTo(box, 10f, i_Duration).SetLoops(i_Loops, i_Type);
        // The largest float below the total duration: one step further and Goto would end the
        // tween, and the IsActive check would fail.
        var last = MathF.BitDecrement(t.TotalDuration);
        t.Goto(last);
        Assert.True(t.IsActive);
        Assert.True(MathF.Abs(i_Expected - box.Value) < 1e-3f, $"{box.Value} at {last}");
    }

    [Fact]
    public void ATweenFromThePoolCarriesNothingOfTheRelativeTimeScaleFreeTweenBeforeIt()
    {
        var first = new Box { Value = 5f };
        // Relative, so the end is 5 + 1 = 6. Both settings differ from what a plain FloatTo is
        // expected to have, which makes any leftover visible after reuse.
        var used = FloatTo(first, 1f, 0.1f).SetRelative().SetUpdate(TweenUpdatePhase.Normal, ignoreTimeScale: true);
        Run(0.2f);
        Assert.Equal(6f, first.Value, 4);
        Assert.False(used.IsActive);

        var box = new Box { Value = 3f };
        var reused = FloatTo(box, 10f, 1f);
        // The checks below mean something only if the pool really handed back the same object.
        Assert.Same(used, reused);
        Assert.False(reused.IsRelative);
        Assert.False(reused.IgnoreTimeScale);

        // Time scale 0: scaled time stands still, unscaled time runs.
        for (var i = 0; i < 10; i++)
        {
            m_Engine.Update(TweenUpdatePhase.Normal, 0f, 0.05f);
        }

        Assert.Equal(3f, box.Value);
        Assert.Equal(3f, reused.StartValue);
        Assert.Equal(10f, reused.EndValue);

        // 3 + 7 × 0.5 = 6.5. Had the relative flag survived, the end would be 13 and the value
        // here 8.
        Run(0.5f);
        Assert.Equal(6.5f, box.Value, 3);
        Assert.Equal(6f, first.Value, 4); // the old tween's object is left alone
    }

    [Fact]
    public void CallbacksRunOnceEachInOrderAndUpdatesOncePerAdvancedFrame()
    {
        var box = new Box();
        var log = new List<string>();
        var t = FloatTo(box, 10f, 1f).SetLoops(0)
            .OnUpdate(() => log.Add("update"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));

        // Steps of 0.25 s add up without rounding error in binary, so the tween ends on exactly
        // its fourth played frame and the number of "update" entries can be asserted.
        Run(0.5f, step: 0.25f);
        Assert.Equal(["update", "update"], log);
        t.Pause();
        Run(0.5f, step: 0.25f);
        Assert.Equal(2, log.Count);
        t.Play();

        // Loops of 0 play once: the tween ends after its one second.
        Run(0.5f, step: 0.25f);
        // The final frame still reports its update before completion and kill, and the two frames
        // spent paused add nothing.
        Assert.Equal(["update", "update", "update", "update", "complete", "kill"], log);
        Assert.False(t.IsActive);
        Assert.Equal(10f, box.Value);

        var killed = new Box();
        log.Clear();
        var k = FloatTo(killed, 10f, 1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Run(0.25f, step: 0.25f);
        k.Kill(complete: true);
        // A second Kill on an ended tween must do nothing, or the log would hold each entry twice.
        k.Kill(complete: true);
        Run(1f, step: 0.25f);
        Assert.Equal(["complete", "kill"], log);
        Assert.Equal(10f, killed.Value);
    }

    /// <summary>
    /// Odd-numbered loops, counted from 0, run backwards in Yoyo: at 1.25 s the value is 10 − 2.5 =
    /// 7.5. Incremental adds 10 for each finished loop: at 2.5 s it is 20 + 5 = 25. The rows at 5 s
    /// lie past the end and expect the final value to stay.
    /// </summary>
    [Theory]
    // loop type, loops, time, expected value (0 → 10 over 1 s per loop)
    [InlineData(LoopType.Restart, 3, 0.25f, 2.5f)]
    [InlineData(LoopType.Restart, 3, 1.25f, 2.5f)]
    [InlineData(LoopType.Restart, 3, 2.75f, 7.5f)]
    [InlineData(LoopType.Restart, 3, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 3, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 3, 2.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 3, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 5f, 0f)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 15f)]
    [InlineData(LoopType.Incremental, 3, 2.5f, 25f)]
    [InlineData(LoopType.Incremental, 3, 5f, 30f)]
    [InlineData(LoopType.Yoyo, -1, 3.25f, 7.5f)]
    [InlineData(LoopType.Incremental, -1, 4.5f, 45f)]
    public void LoopsGiveKnownValuesAtKnownTimes(LoopType type, int loops, float time, float expected)
    {
        var box = new Box();
        FloatTo(box, 10f, 1f).SetLoops(loops, type);
        Run(time);
        Assert.Equal(expected, box.Value, 3);
    }

    /// <summary>
    /// Completion jumps from 0.3 s in the first loop to the end of the last one, not of the current
    /// one. Four Yoyo loops finish on the way back, hence 0, and three Incremental loops pile up to
    /// 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Yoyo, 4, 0f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void KillWithCompletionSendsTheValueToTheEndOfTheLastLoop(LoopType type, int loops, float expected)
    {
        var box = new Box();
        var completed = false;
        var t = FloatTo(box, 10f, 1f).SetLoops(loops, type).OnComplete(() => completed = true);
        Run(0.3f);
        t.Kill(complete: true);
        Assert.Equal(expected, box.Value, 3);
        Assert.True(completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void KillWithoutCompletionLeavesTheValueAndSkipsOnComplete()
    {
        var box = new Box();
        bool completed = false, killed = false;
        var t = FloatTo(box, 10f, 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        Run(0.5f);
        t.Kill(complete: false);
        // Another second of frames shows that the killed tween no longer writes; only OnComplete
        // is skipped, while OnKill still fires.
        Run(1f);
        Assert.Equal(5f, box.Value, 3);
        Assert.False(completed);
        Assert.True(killed);
    }

    [Fact]
    public void AnEndlessTweenIsNotCompletedByAKillWithCompletion()
    {
        var box = new Box();
        bool completed = false, killed = false;
        var t = FloatTo(box, 10f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true).OnKill(() => killed = true);
        Run(1.25f);
        // Endless loops have no last value to jump to, so the kill leaves the value where it
        // stands, a quarter into the backward loop, and runs OnKill alone.
        t.Kill(complete: true);
        Assert.Equal(7.5f, box.Value, 3);
        Assert.False(completed);
        Assert.True(killed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void KillTargetKillsOnlyThatTargetsTweensAndCanComplete()
    {
        var a = new Box();
        var b = new Box();
        FloatTo(a, 10f, 1f);
        // A second tween on the same target but another member: KillTarget goes by target, so it
        // must end both and return 2.
        m_Engine.To(() => a.Position, v => a.Position = v, Vector3.One, 1f, a);
        FloatTo(b, 10f, 1f);
        Run(0.5f);

        Assert.Equal(2, m_Engine.KillTarget(a, complete: true));
        Assert.Equal(10f, a.Value);
        Assert.Equal(Vector3.One, a.Position);
        Assert.False(m_Engine.IsTweening(a));
        Assert.True(m_Engine.IsTweening(b));

        Run(0.25f);
        Assert.Equal(7.5f, b.Value, 3);
        // Nothing is left on this target, so the count is 0 and no error is raised.
        Assert.Equal(0, m_Engine.KillTarget(a, complete: true));
    }

    [Fact]
    public void KillByIdAndKillAllSpareTheExceptedIds()
    {
        var boxes = new[] { new Box(), new Box(), new Box(), new Box() };
        FloatTo(boxes[0], 10f, 1f).SetId(-100);
        FloatTo(boxes[1], 10f, 1f).SetId(7);
        FloatTo(boxes[2], 10f, 1f);
        // An explicit id of 0 gives no protection: this tween and the one without an id both fall
        // to the KillAll below.
        FloatTo(boxes[3], 10f, 1f).SetId(0);
        Run(0.5f);

        Assert.Equal(1, m_Engine.KillById(7, complete: true));
        Assert.Equal(10f, boxes[1].Value);

        // Box 1 is already gone, so boxes 2 and 3 make the 2. The excepted id 5 matches no tween
        // and changes nothing.
        Assert.Equal(2, m_Engine.KillAll(complete: false, [-100, 5]));
        Assert.True(m_Engine.IsTweening(boxes[0]));
        Assert.True(m_Engine.IsTweeningById(-100));
        Assert.False(m_Engine.IsTweening(boxes[2]));
        Assert.False(m_Engine.IsTweening(boxes[3]));
        Assert.Equal(5f, boxes[2].Value, 3);

        Assert.Equal(1, m_Engine.KillAll(complete: false, []));
        Assert.Equal(0, m_Engine.ActiveCount);
    }

    [Fact]
    public void ZeroDurationAppliesTheEndValueOnCreationAndCompletesAtTheNextAdvance()
    {
        var box = new Box { Value = 3f };
        var completed = false;
        // The end value is written inside To, but completion waits for the next Update. OnComplete
        // is attached only after To has returned, so a completion on creation would miss it.
        var t = FloatTo(box, 8f, 0f).OnComplete(() => completed = true);
        Assert.Equal(8f, box.Value);
        Assert.False(completed);
        m_Engine.Update(TweenUpdatePhase.Normal, 0.016f, 0.016f);
        Assert.True(completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void RelativeEndValueIsAnOffsetFromTheStart()
    {
        var box = new Box { Position = new Vector3(1, 2, 3) };
        m_Engine.To(() => box.Position, v => box.Position = v, new Vector3(0, 0.35f, 0), 0.1f, box).SetRelative();
        Run(0.2f);
        // 2 + 0.35 = 2.35, while the zero offset leaves X at 1. Taken as absolute, the end would
        // have pulled X to 0.
        Assert.Equal(2.35f, box.Position.Y, 4);
        Assert.Equal(1f, box.Position.X);
    }

    [Fact]
    public void GotoJumpsAndPlaysOnOrStaysPaused()
    {
        var box = new Box();
        Tween t = FloatTo(box, 10f, 2f);
        t.Goto(1f, andPlay: true);
        Assert.Equal(5f, box.Value, 3);
        Run(0.5f);
        Assert.Equal(7.5f, box.Value, 3);

        // Goto also moves backwards: 0.5 s of 2 s gives 2.5, and the paused tween holds it through
        // the next second until Play.
        t.Goto(0.5f, andPlay: false);
        Run(1f);
        Assert.Equal(2.5f, box.Value, 3);
        Assert.False(t.IsPlaying);
        t.Play();
        Run(0.5f);
        Assert.Equal(5f, box.Value, 3);

        // A time past the 2 s duration is treated as the end: the value stops at 10 and the tween
        // is over at once.
        t.Goto(5f, andPlay: true);
        Assert.False(t.IsActive);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void PausedTweenDoesNotAdvance()
    {
        var box = new Box();
        Tween t = FloatTo(box, 10f, 1f);
        Run(0.2f);
        t.Pause();
        // Paused time is not caught up later: only 0.2 + 0.2 s count, so the value ends at 4.
        Run(1f);
        Assert.Equal(2f, box.Value, 3);
        t.Play();
        Run(0.2f);
        Assert.Equal(4f, box.Value, 3);
    }

    [Fact]
    public void PhasesAdvanceOnlyTheirOwnTweensAndIgnoringTimeScaleUsesUnscaledTime()
    {
        var normal = new Box();
        var after = new Box();
        var physics = new Box();
        var manual = new Box();
        var unscaled = new Box();
        FloatTo(normal, 1f, 1f);
        FloatTo(after, 1f, 1f).SetUpdate(TweenUpdatePhase.AfterFrame);
        FloatTo(physics, 1f, 1f).SetUpdate(TweenUpdatePhase.Physics);
        FloatTo(manual, 1f, 1f).SetUpdate(TweenUpdatePhase.Manual);
        FloatTo(unscaled, 1f, 1f).SetUpdate(TweenUpdatePhase.Normal, ignoreTimeScale: true);

        // Time scale 0.5: scaled 0.05, unscaled 0.1.
        m_Engine.Update(TweenUpdatePhase.Normal, 0.05f, 0.1f);
        Assert.Equal(0.05f, normal.Value, 4);
        Assert.Equal(0.1f, unscaled.Value, 4);
        Assert.Equal(0f, after.Value);
        Assert.Equal(0f, physics.Value);
        Assert.Equal(0f, manual.Value);

        m_Engine.Update(TweenUpdatePhase.AfterFrame, 0.05f, 0.1f);
        m_Engine.Update(TweenUpdatePhase.Physics, 0.02f, 0.02f);
        m_Engine.Update(TweenUpdatePhase.Manual, 0.3f, 0.3f);
        Assert.Equal(0.05f, after.Value, 4);
        Assert.Equal(0.02f, physics.Value, 4);
        Assert.Equal(0.3f, manual.Value, 4);
        // The three updates of other phases must have left the Normal tween where its own single
        // frame put it.
        Assert.Equal(0.05f, normal.Value, 4);
    }

    [Fact]
    public void EndedTweensAreReusedAndOldHandlesGoStale()
    {
        var a = new Box();
        Tween first = FloatTo(a, 1f, 0.1f);
        // The conversion to TweenRef is made while the tween runs, so the handle belongs to this
        // use of the object and not to later ones.
        TweenRef handle = first;
        Run(0.2f);
        Assert.False(handle.IsActive);

        var b = new Box();
        Tween second = FloatTo(b, 1f, 1f);
        Assert.Same(first, second);
        Assert.False(handle.IsActive);
        handle.Kill(); // must not reach the new tween
        Assert.True(second.IsActive);
        // A new handle to the very same object is active, so staleness belongs to the handle and
        // not to the tween.
        Assert.True(new TweenRef(second).IsActive);
    }

    [Fact]
    public void CallbacksMayKillAndCreateTweensWhileTheEngineUpdates()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        FloatTo(b, 10f, 1f);
        FloatTo(a, 1f, 0.1f).OnComplete(() =>
        {
            m_Engine.KillTarget(b, complete: false);
            FloatTo(c, 1f, 0.1f);
        });
        // Two frames of 0.05 s reach exactly 0.1 s, so the callback runs inside the second Update,
        // killing one tween and adding another while the engine is at work.
        Run(0.1f);
        Assert.False(m_Engine.IsTweening(b));
        Assert.True(m_Engine.IsTweening(c));
        Run(0.15f);
        Assert.Equal(1f, c.Value);
        Assert.Equal(0, m_Engine.ActiveCount);
    }

    [Fact]
    public void QuaternionTweenTurnsAlongTheShortArc()
    {
        var q = Quaternion.Identity;
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        m_Engine.To(() => q, v => q = v, end, 1f, null);
        Run(0.5f);
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; near 1 means equal. Half of the 90° turn is 45°.
        Assert.True(MathF.Abs(Quaternion.Dot(q, half)) > 0.9999f);
    }

    [Fact]
    public void UnsupportedValueTypesAreRefused()
    {
        var x = 0;
        // The value type is inferred as int from the lambdas, and the refusal must come from To
        // itself, not from a later Update.
        Assert.Throws<NotSupportedException>(() => m_Engine.To(() => x, v => x = v, 5, 1f, null));
    }
}
