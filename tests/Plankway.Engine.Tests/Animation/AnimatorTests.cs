/*
 * Checks how the animator changes state and measures playback, on a headless host with a fixed
 * frame time. xUnit builds a new instance per test, so each one gets its own host and empty scene,
 * disposed afterwards. Tests build the same six-state machine through Runner, drive it with
 * triggers or Play, run the host where time matters, then read the state and normalised time. The
 * expected fractions rest on the lengths set in Runner, so changing one there breaks them.
 */
using Plankway.Engine.Animation;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public AnimatorTests()
    {
        // The run times used in the tests are whole multiples of 0.05, so the expected fractions
        // fall on a frame boundary.
        m_Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.05f });
        Scenes.Register("animator-test", _ => { });
        m_Host.LoadScene("animator-test");
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>The runner's machine: idle, run, fall, die and two victory states.</summary>
    private static Animator Runner(SceneObject? on = null)
    {
        var a = (on ?? new SceneObject("runner")).AddComponent<Animator>();
        a.AddState("Idle", 2f);
        a.AddState("Run", 0.8f);
        a.AddState("Fall", 1f);
        a.AddState("Die", 1.5f, loop: false);
        // Only this state names a successor; Die also plays once but has none, so it holds its
        // end.
        a.AddState("Victory1", 2f, loop: false).NextState = "Idle";
        a.AddState("Victory2", 3f);
        a.AddTriggerTransition("idle", "Idle");
        a.AddTriggerTransition("run", "Run");
        a.AddTriggerTransition("fall", "Fall");
        a.AddTriggerTransition("die", "Die");
        return a;
    }

    [Fact]
    public void TriggersLeadFromAnyStateAndReportEachChange()
    {
        var a = Runner();
        var changes = new List<string>();
        a.StateChanged += (_, from, to) => changes.Add($"{from}->{to}");
        Assert.True(a.IsInState("Idle"));

        Assert.True(a.SetTrigger("run"));
        m_Host.RunSeconds(0.2f);
        Assert.True(a.SetTrigger("run")); // already running: goes on, no restart
        // 0.2 s of a 0.8 s state gives 0.25; a restart by the second trigger would give 0.
        Assert.Equal(0.25f, a.NormalizedTime, 3);
        // No frame runs between these two triggers, yet both changes are expected in the list, so
        // a trigger must take effect at once.
        a.SetTrigger("fall");
        a.SetTrigger("die");
        Assert.False(a.SetTrigger("jump"));
        // An unknown trigger returns false and leaves the state alone, but is still remembered as
        // the last one.
        Assert.Equal("jump", a.LastTrigger);

        Assert.Equal("Die", a.CurrentStateName);
        Assert.Equal(new[] { "Idle->Run", "Run->Fall", "Fall->Die" }, changes);
    }

    [Theory]
    // state, seconds played, normalised time expected
    [InlineData("Run", 1.0f, 0.25f)]
    [InlineData("Die", 1.0f, 0.6667f)]
    [InlineData("Die", 3.0f, 1f)]
    [InlineData("Victory2", 1.5f, 0.5f)]
    public void NormalizedTimeLoopsOrHoldsAtTheEnd(string state, float seconds, float expected)
    {
        var a = Runner();
        a.Play(state);
        m_Host.RunSeconds(seconds);
        Assert.Equal(state, a.CurrentStateName);
        Assert.Equal(expected, a.NormalizedTime, 3);
    }

    [Fact]
    public void PlayStartsAStateFromItsBeginningEvenWhenPlaying()
    {
        var a = Runner();
        a.Play("Victory2");
        m_Host.RunSeconds(1f);
        a.Play("Victory2");
        Assert.Equal(0f, a.NormalizedTime);
        Assert.Throws<ArgumentException>(() => a.Play("Nope"));
    }

    [Fact]
    public void AStateThatPlaysOnceMovesToItsNextStateWhenDone()
    {
        var a = Runner();
        a.Play("Victory1");
        m_Host.RunSeconds(2.2f);
        Assert.Equal("Idle", a.CurrentStateName);
        // Victory1 takes 2 s, and the remaining 0.2 s carries into the 2 s Idle: 0.1.
        Assert.Equal(0.1f, a.NormalizedTime, 2);
    }

    [Fact]
    public void SpeedScalesPlaybackAndZeroHolds()
    {
        var a = Runner();
        a.Play("Victory2");
        a.Speed = 2f;
        m_Host.RunSeconds(0.75f);
        // 0.75 s at double speed plays 1.5 s of 3 s.
        Assert.Equal(0.5f, a.NormalizedTime, 3);
        a.Speed = 0f;
        m_Host.RunSeconds(1f);
        Assert.Equal(0.5f, a.NormalizedTime, 3);
    }

    [Fact]
    public void AClonedAnimatorHasTheSameMachineButItsOwnState()
    {
        var template = SceneObject.CreateTemplate("runner template");
        Runner(template);
        var copy = SceneObject.Clone(template);
        var a = copy.GetComponent<Animator>()!;
        Assert.Equal(6, a.States.Count);
        a.SetTrigger("die");
        Assert.True(a.IsInState("Die"));
        // The template staying in Idle shows that the clone's trigger did not reach it.
        Assert.True(template.GetComponent<Animator>()!.IsInState("Idle"));
    }

    [Fact]
    public void BadDefinitionsAreRefused()
    {
        var a = Runner();
        Assert.Throws<ArgumentException>(() => a.AddState("Run", 1f));
        Assert.Throws<ArgumentException>(() => a.AddTriggerTransition("fly", "Fly"));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.AddState("Zero", 0f));
    }
}
