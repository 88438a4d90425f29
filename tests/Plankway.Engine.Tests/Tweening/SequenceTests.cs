/*
 * Checks sequences on a bare TweenEngine, with no host or scene. A test builds a sequence from
 * FloatTo tweens on Box values, intervals and callbacks, then calls Run, which feeds the engine
 * small fixed steps and keeps m_Time in line with them. Callbacks go through Mark, which logs
 * their name and the time, so the log shows both what ran and when. Sequence times are sums that
 * can be done by hand, and the expected values follow from linear progress within a child's own
 * span.
 */
using Plankway.Engine.Tweening;

namespace Plankway.Engine.Tests.Tweening;

public class SequenceTests
{
    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// xUnit makes a new instance per test case, so the engine, the log and the clock start fresh
    /// for it.
    /// </summary>
    private readonly TweenEngine m_Engine = new();
    private readonly List<string> m_Log = new();
    private double m_Time;

    /// <summary>
    /// Passes the box as the tween's target too, which is what IsTweening(box) and KillTarget(box)
    /// look for.
    /// </summary>
    private Tweener<float> FloatTo(Box box, float end, float duration) =>
        m_Engine.To(() => box.Value, v => box.Value = v, end, duration, box);

    // Steps are 1/128 s, so a time shows the first step at or after the moment it belongs to.
    private void Mark(string what) => m_Log.Add($"{what}@{Math.Round(m_Time, 2)}");

    /// <summary>
    /// Rounds up to whole steps, so a time between two steps is passed, not missed: 0.2 s is 25.6
    /// steps, so 26 run and the clock reads 0.203. The small subtraction keeps a float error from
    /// adding a step to an even count. 1/128 is exact in binary, so the sums do not drift.
    /// </summary>
    private void Run(float seconds, float step = 1f / 128f)
    {
        var steps = (int)MathF.Ceiling(seconds / step - 1e-4f);
        for (var i = 0; i < steps; i++)
        {
            // The clock moves before the update, so a callback run inside it logs the time at the
            // end of the step.
            m_Time += step;
            m_Engine.Update(TweenUpdatePhase.Normal, step, step);
        }
    }

    [Fact]
    public void AppendedTweensIntervalsAndCallbacksRunAtTheirTimes()
    {
        var a = new Box();
        var b = new Box();
        var s = m_Engine.NewSequence();
        s.InsertCallback(0.025f, () => Mark("start"));
        s.AppendInterval(0.5f);
        s.Append(FloatTo(a, 1f, 1f).OnComplete(() => Mark("a done")));
        s.Append(FloatTo(b, 1f, 0.5f));
        s.InsertCallback(1.2f, () => Mark("mid"));
        s.OnComplete(() => Mark("sequence done"));
        // 0.5 s of interval, 1 s and 0.5 s of tweens. The inserted callbacks lie within that span
        // and add nothing.
        Assert.Equal(2f, s.Duration, 4);

        // At 1 s the first tween, running from 0.5 to 1.5, is halfway and the second has not
        // begun. At 1.75 s the second, running from 1.5 to 2, is halfway.
        Run(1f);
        Assert.Equal(0.5f, a.Value, 2);
        Assert.Equal(0f, b.Value);
        Run(0.75f);
        Assert.Equal(1f, a.Value);
        Assert.Equal(0.5f, b.Value, 2);
        Run(0.3f);
        // Both sides are sorted, so this checks names and times but not the order; the next two
        // lines pin the first and last entry. The callback at 0.025 s falls on the fourth step,
        // 0.03125, logged as 0.03.
        Assert.Equal(new[] { "start@0.03", "a done@1.5", "mid@1.2", "sequence done@2" }.OrderBy(x => x), m_Log.OrderBy(x => x));
        Assert.Equal("start@0.03", m_Log[0]);
        Assert.Equal("sequence done@2", m_Log[^1]);
        Assert.Equal(1f, b.Value);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void ChainedTweensOfOneValueStartFromWhereTheLastEnded()
    {
        var box = new Box();
        var s = m_Engine.NewSequence();
        s.Append(FloatTo(box, 10f, 1f));
        s.Append(FloatTo(box, 20f, 1f));
        Run(0.5f);
        Assert.Equal(5f, box.Value, 2);
        // At 1.5 s the second tween is halfway from 10 to 20. Had it taken its start value when it
        // was created, at 0, the result would be 10 instead of 15.
        Run(1f);
        Assert.Equal(15f, box.Value, 2);
    }

    [Fact]
    public void JoinedTweenRunsBesideTheLastAppended()
    {
        var a = new Box();
        var b = new Box();
        var s = m_Engine.NewSequence();
        s.AppendInterval(1f);
        s.Append(FloatTo(a, 1f, 1f));
        // Join starts the tween where the last appended one starts, at 1 s, not after it. At 1.25
        // s one is a quarter through and the other half through, and the shorter one does not
        // lengthen the sequence.
        s.Join(FloatTo(b, 2f, 0.5f));
        Run(1.25f);
        Assert.Equal(0.25f, a.Value, 2);
        Assert.Equal(1f, b.Value, 2);
        Assert.Equal(2f, s.Duration, 4);
    }

    [Theory]
    // time, value: after a 0.25 s interval a child waits 0.5 s, then runs 0 → 10 over 1 s twice (0.75–1.75, 1.75–2.75)
    [InlineData(0.5f, 0f)]
    [InlineData(1.25f, 5f)]
    [InlineData(1.5f, 7.5f)]
    [InlineData(1.875f, 1.25f)]
    [InlineData(2.5f, 7.5f)]
    [InlineData(3.5f, 10f)]
    public void ADelayedChildThatLoopsTwiceHasItsValueAtFixedTimes(float i_Time, float i_Expected)
    {
        var box = new Box();
        var s = m_Engine.NewSequence();
        s.AppendInterval(0.25f);
        s.Append(FloatTo(box, 10f, 1f).SetDelay(0.5f).SetLoops(2));
        // 0.25 of interval, 0.5 of delay and two passes of 1 s: the delay counts once, not per
        // loop. At 1.875 s the second pass is 0.125 s old, hence 1.25.
        Assert.Equal(2.75f, s.Duration, 4);

        Run(i_Time);

        Assert.Equal(i_Expected, box.Value, 3);
        Assert.Equal(i_Time < 2.75f, s.IsActive);
    }

    [Theory]
    // loop type, time, value: an endless child (0 → 10 over 1 s) plays one pass in a sequence, then rests at its end
    // while the sequence's second second runs, and keeps that value once the sequence is done
    [InlineData(LoopType.Restart, 0.5f, 5f)]
    [InlineData(LoopType.Restart, 1.5f, 10f)]
    [InlineData(LoopType.Restart, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 1.5f, 10f)]
    [InlineData(LoopType.Incremental, 1.5f, 10f)]
    [InlineData(LoopType.Incremental, 2.5f, 10f)]
    public void AnEndlessTweenInASequencePlaysOnePass(LoopType i_Type, float i_Time, float i_Expected)
    {
        var box = new Box();
        var s = m_Engine.NewSequence();
        s.Append(FloatTo(box, 10f, 1f).SetLoops(-1, i_Type).OnComplete(() => Mark("pass done")));
        s.AppendInterval(1f);
        // An endless child would give the sequence no end, so it counts as a single pass: 1 s plus
        // the interval of 1 s.
        Assert.Equal(2f, s.Duration, 4);
        Assert.False(s.IsInfinite);

        Run(i_Time);

        Assert.Equal(i_Expected, box.Value, 3);
        Assert.Equal(i_Time < 2f, s.IsActive);
        // The child's completion is due when its one pass ends at 1 s, and just once, even though
        // the sequence goes on for another second.
        Assert.Equal(i_Time >= 1f ? ["pass done@1"] : [], m_Log);
    }

    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Incremental)]
    public void CompletingASequenceSendsAnEndlessChildToTheEndOfItsPass(LoopType i_Type)
    {
        var box = new Box();
        var s = m_Engine.NewSequence();
        s.Append(FloatTo(box, 10f, 1f).SetLoops(-1, i_Type));
        // A quarter into the pass the value is 2.5; completing has to carry it to 10, the end of
        // that pass, for both loop types.
        Run(0.25f);
        s.Kill(complete: true);
        Assert.Equal(10f, box.Value, 3);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void ALoopingSequenceAtTheLastInstantBeforeItsEndShowsItsFinalValue()
    {
        // Three loops of 0.07 s: the float just under their sum, divided by 0.07, rounds up to 3.
        var box = new Box();
        var s = m_Engine.NewSequence();
        s.Append(FloatTo(box, 10f, 0.07f));
        s.SetLoops(3);
        // The sequence is not over yet, so it must stay active, but the value has to be that of
        // the third loop's end. Taking the rounded 3 as a loop index would show the start of a
        // fourth loop, 0.
        s.Goto(MathF.BitDecrement(s.TotalDuration));
        Assert.True(s.IsActive);
        Assert.Equal(10f, box.Value, 3);
    }

    [Fact]
    public void KillWithCompletionRunsWhatIsStillOwedAndEndsTheChildren()
    {
        var box = new Box();
        var s = m_Engine.NewSequence();
        s.Append(FloatTo(box, 10f, 1f));
        s.AppendCallback(() => Mark("cb"));
        s.OnComplete(() => Mark("done"));
        Run(0.2f);
        s.Kill(complete: true);
        Assert.Equal(10f, box.Value);
        // The callback at 1 s had not been reached at 0.2 s, so completing runs it on the spot,
        // and before the sequence's own completion.
        Assert.Equal(new[] { "cb@0.2", "done@0.2" }, m_Log);

        Run(0.5f); // children ended with it
        Assert.Equal(0, m_Engine.ActiveCount);
    }

    [Fact]
    public void KillingWithoutCompletionStopsEverything()
    {
        var box = new Box();
        var s = m_Engine.NewSequence();
        s.Append(FloatTo(box, 10f, 1f));
        s.AppendCallback(() => Mark("cb"));
        Run(0.5f);
        // The empty list means no id is spared. The value stays at 5, and the second that follows
        // shows that neither the child nor the pending callback lives on.
        m_Engine.KillAll(false, []);
        Run(1f);
        Assert.Equal(5f, box.Value, 2);
        Assert.Empty(m_Log);
    }

    [Fact]
    public void LoopingSequenceRepeatsItsCallbacksEachLoop()
    {
        var box = new Box();
        var s = m_Engine.NewSequence();
        s.Append(FloatTo(box, 1f, 0.5f));
        s.InsertCallback(0.25f, () => Mark("q"));
        s.SetLoops(3);
        // 1.125 s is 0.125 s into the third loop of 0.5 s, so the value is 0.25 and that loop's
        // callback, due at 1.25 s, is still to come.
        Run(1.125f);
        Assert.Equal(new[] { "q@0.25", "q@0.75" }, m_Log);
        Assert.Equal(0.25f, box.Value, 3);
        Run(0.5f);
        Assert.Equal(new[] { "q@0.25", "q@0.75", "q@1.25" }, m_Log);
        Assert.Equal(1f, box.Value);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void IsTweeningAndKillTargetSeeTweensInsideASequence()
    {
        var box = new Box();
        var other = new Box();
        var s = m_Engine.NewSequence();
        s.Append(FloatTo(box, 1f, 1f));
        s.Append(FloatTo(other, 1f, 1f));
        Run(0.1f);
        Assert.True(m_Engine.IsTweening(box));
        // Ends just this child. The sequence keeps its timing: the other tween still starts at 1
        // s, not earlier, and is at 0.6 after 1.6 s.
        m_Engine.KillTarget(box, complete: false);
        Assert.False(m_Engine.IsTweening(box));
        Run(1.5f);
        Assert.Equal(0.1f, box.Value, 2);
        Assert.Equal(0.6f, other.Value, 2);
    }

    [Fact]
    public void GotoPlacesEveryChildAndRearmsLaterCallbacks()
    {
        var a = new Box();
        var b = new Box();
        var s = m_Engine.NewSequence();
        s.Append(FloatTo(a, 1f, 1f));
        s.InsertCallback(1.5f, () => Mark("cb"));
        s.Insert(1f, FloatTo(b, 4f, 2f));
        // Jumping to 2 s passes the end of the first tween and the callback at 1.5 s, which fires
        // once, and lands halfway through the inserted tween that runs from 1 to 3 s.
        s.Goto(2f, andPlay: false);
        Assert.Equal(1f, a.Value);
        Assert.Equal(2f, b.Value, 3);
        Assert.Single(m_Log);

        // Going back undoes the second tween to its start value and arms the callback again, so
        // playing on to 1.75 s logs it a second time.
        s.Goto(0.5f, andPlay: true);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.Equal(0f, b.Value, 3);
        Run(1.25f);
        Assert.Equal(2, m_Log.Count);
    }

    [Fact]
    public void ASequenceCanHoldASequence()
    {
        var box = new Box();
        var inner = m_Engine.NewSequence();
        inner.Append(FloatTo(box, 1f, 0.5f));
        inner.AppendCallback(() => Mark("inner"));
        var outer = m_Engine.NewSequence();
        outer.AppendInterval(0.25f);
        outer.Append(inner);
        outer.OnComplete(() => Mark("outer"));
        Assert.Equal(0.75f, outer.Duration, 4);
        Run(0.5f);
        Assert.Equal(0.5f, box.Value, 3);
        Run(0.5f);
        // Both fall on the same step, and the inner callback must come before the outer
        // completion. The inner sequence starts at 0.25 s, which is why its end at 0.5 s of its
        // own time is logged as 0.75.
        Assert.Equal(new[] { "inner@0.75", "outer@0.75" }, m_Log);
    }

    [Fact]
    public void ATweenCanBelongToOneSequenceOnly()
    {
        var box = new Box();
        Tween t = FloatTo(box, 1f, 1f);
        var s1 = m_Engine.NewSequence().Append(t);
        var s2 = m_Engine.NewSequence();
        Assert.Throws<InvalidOperationException>(() => s2.Append(t));
        // A sequence is itself a tween, so appending it to itself has to be refused as well.
        Assert.Throws<InvalidOperationException>(() => s1.Append(s1));
    }

    [Fact]
    public void SequencesAndTheirChildrenGoBackToThePoolOnce()
    {
        var box = new Box();
        for (var round = 0; round < 3; round++)
        {
            var s = m_Engine.NewSequence();
            s.Append(FloatTo(box, 1f, 0.1f));
            s.Append(FloatTo(box, 0f, 0.1f));
            s.Kill();
            Run(0.02f);
        }
        // One sequence and two tweeners circulate; nothing is pooled twice.
        Assert.Equal(3, m_Engine.PooledCount);
    }
}
