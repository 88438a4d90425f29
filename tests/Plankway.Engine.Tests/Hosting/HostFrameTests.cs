using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;

namespace Plankway.Engine.Tests.Hosting;

/// <summary>The frame every host runs: its stages in the listed order, and the input written once, by one source.</summary>
public sealed class HostFrameTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(new HeadlessHostOptions { Store = new MemoryKeyValueStore() });

    public void Dispose() => m_Host.Dispose();

    /// <summary>Notes each frame's stages as they end.</summary>
    internal sealed class StageLog : IFrameProfiler
    {
        public readonly List<List<FrameStage>> Frames = new();

        public void BeginFrame() => Frames.Add(new List<FrameStage>());

        public void EndStage(FrameStage stage) => Frames[^1].Add(stage);

        public void EndWork(object source, FrameStage stage)
        {
        }
    }

    /// <summary>Stands in for the host's input: writes what it is given for each frame, and lets go after its last.</summary>
    private sealed class Source(Runtime runtime, params InputSnapshot[] frames) : IInputSource
    {
        public int Calls;
        public readonly List<bool> EdgesClearedBefore = new();

        public void WriteInput()
        {
            EdgesClearedBefore.Add(!PlayerInput.PointerDown && !PlayerInput.PointerUp && !PlayerInput.AnyKeyDown);
            PlayerInput.Restore(frames[Calls++]);
            if (Calls == frames.Length)
            {
                runtime.InputSource = null;
            }
        }
    }

    private sealed class Feed : IFrameFeed
    {
        public readonly List<InputSnapshot> Seen = new();

        public float BeforeFrame(float hostDeltaSeconds)
        {
            Seen.Add(PlayerInput.Capture());
            return hostDeltaSeconds;
        }
    }

    private sealed class Reader : Behaviour
    {
        public readonly List<string> Frames = new();

        protected override void OnFrame() => Frames.Add(
            $"{PlayerInput.PointerDown}/{PlayerInput.PointerHeld}/{PlayerInput.PointerUp} {PlayerInput.KeyDown(Key.Space)}/{PlayerInput.KeyHeld(Key.Space)} {PlayerInput.PointerPosition.X}");
    }

    [Fact]
    public void EveryStageRunsOnceAFrameInTheListedOrder()
    {
        var log = new StageLog();
        m_Host.Runtime.Profiler = log;

        // One fixed step a frame, so the physics stages come once each as well.
        m_Host.StepTaking(Clock.FixedDeltaTime);
        m_Host.StepTaking(Clock.FixedDeltaTime);

        Assert.Equal(2, log.Frames.Count);
        Assert.All(log.Frames, stages => Assert.Equal(Enum.GetValues<FrameStage>(), stages));
    }

    [Fact]
    public void AStandInSourceIsTheOnlyInputUntilItLetsGoAndThenTheHostsIsRead()
    {
        var reader = new SceneObject("reader").AddComponent<Reader>();
        var feed = new Feed();
        m_Host.Runtime.FrameFeed = feed;
        var tap = new InputSnapshot(false, true, true, new Vector2(7f, 0f), 0, InputSnapshot.Bit(Key.Space), InputSnapshot.Bit(Key.Space));
        var idle = default(InputSnapshot) with { PointerPosition = new Vector2(3f, 0f) };
        var source = new Source(m_Host.Runtime, idle, tap, idle);
        m_Host.Runtime.InputSource = source;

        // The host's own finger and Space are down all along.
        m_Host.PressPointer(new Vector2(99f, 0f));
        m_Host.PressKey(Key.Space);
        m_Host.Step(5);

        Assert.Equal(3, source.Calls);
        Assert.All(source.EdgesClearedBefore, Assert.True);
        Assert.Equal(
            new[]
            {
                "False/False/False False/False 3",
                "True/False/True True/False 7",
                "False/False/False False/False 3",

                // The host's again: its held finger and key are new to the game, so they come down now.
                "True/True/False True/True 99",
                "False/True/False False/True 99",
            },
            reader.Frames);

        // The feed, which records a run, saw what the game read: the stand-in's input, then the host's.
        Assert.Equal(tap, feed.Seen[1]);
        Assert.Equal(new Vector2(99f, 0f), feed.Seen[3].PointerPosition);
        Assert.True(feed.Seen[3].PointerDown);
    }

    [Fact]
    public void AFrameRunOnTheRuntimeAloneIsProfiledFromTheFeedOnAndWritesNoInput()
    {
        var log = new StageLog();
        m_Host.Runtime.Profiler = log;
        m_Host.PressPointer(new Vector2(5f, 5f));

        m_Host.Runtime.RunFrame(Clock.FixedDeltaTime);

        Assert.Equal(Enum.GetValues<FrameStage>().Where(s => s is >= FrameStage.Feed and <= FrameStage.StoreFlush), log.Frames.Single());
        Assert.False(PlayerInput.PointerHeld);
    }
}
