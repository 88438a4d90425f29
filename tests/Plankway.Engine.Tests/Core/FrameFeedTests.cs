/*
 * Checks the per-frame input feed that can be set on the runtime. Feed.BeforeFrame records the
 * frame time and input the host supplied, may put another snapshot in their place, and returns the
 * frame time to run with. The tests drive frames through the headless host and compare what the
 * feed recorded, what Reader's frame hook read and where the clock ended. The key test works on
 * PlayerInput directly, without stepping the host.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;

namespace Plankway.Engine.Tests.Core;

public sealed class FrameFeedTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(new HeadlessHostOptions { Store = new MemoryKeyValueStore() });

    public void Dispose() => m_Host.Dispose();

    /// <summary>Notes what each frame was given, and answers with a frame time of its own (or the host's).</summary>
    private sealed class Feed(Func<int, InputSnapshot?>? replace = null, float? frameTime = null) : IFrameFeed
    {
        public readonly List<(float Dt, InputSnapshot Input)> Seen = new();

        public float BeforeFrame(float hostDeltaSeconds)
        {
            // Recorded before any replacement, so Seen holds the host's input even when the game
            // goes on to read something else.
            Seen.Add((hostDeltaSeconds, PlayerInput.Capture()));
            // Seen.Count - 1 is the zero-based index of the current frame; a null answer leaves
            // the host's input in place.
            if (replace?.Invoke(Seen.Count - 1) is { } input)
            {
                PlayerInput.Restore(input);
            }

            return frameTime ?? hostDeltaSeconds;
        }
    }

    private sealed class Reader : Behaviour
    {
        public readonly List<string> Frames = new();

        protected override void OnFrame() => Frames.Add(
            $"{PlayerInput.PointerDown}/{PlayerInput.PointerHeld}/{PlayerInput.PointerUp} {PlayerInput.KeyDown(Key.Space)}/{PlayerInput.KeyHeld(Key.Space)}/{PlayerInput.KeyUp(Key.Space)} {PlayerInput.PointerPosition.X}");
    }

    [Fact]
    public void TheFeedSeesEachFrameAfterTheHostsInputAndItsFrameTimeIsTheOneThatRuns()
    {
        var feed = new Feed(frameTime: 0.05f);
        m_Host.Runtime.FrameFeed = feed;
        m_Host.PressPointer(new Vector2(12f, 34f));
        m_Host.PressKey(Key.Space);
        m_Host.Step();
        m_Host.ReleasePointer();
        m_Host.Step();

        Assert.Equal(2, feed.Seen.Count);
        Assert.Equal(m_Host.FrameTime, feed.Seen[0].Dt);
        Assert.Equal(new InputSnapshot(true, true, false, new Vector2(12f, 34f), InputSnapshot.Bit(Key.Space), InputSnapshot.Bit(Key.Space), 0), feed.Seen[0].Input);
        Assert.Equal(new InputSnapshot(false, false, true, new Vector2(12f, 34f), InputSnapshot.Bit(Key.Space), 0, 0), feed.Seen[1].Input);
        // Two frames at the feed's 0.05 s make 0.1 s, whatever the host's own frame time.
        Assert.Equal(0.1f, Clock.Time, 5);
    }

    [Fact]
    public void RestoredInputIsWhatTheGameReadsEvenATapInsideOneFrame()
    {
        var reader = new SceneObject("reader").AddComponent<Reader>();
        // The arguments run held, down, up, position, then keys held, down, up: a press and
        // release in one frame, with nothing held.
        var tap = new InputSnapshot(false, true, true, new Vector2(7f, 0f), 0, InputSnapshot.Bit(Key.Space), InputSnapshot.Bit(Key.Space));
        // default(InputSnapshot) is a value, not null, so frames 0 and 2 are overwritten with
        // blank input instead of keeping the host's press.
        m_Host.Runtime.FrameFeed = new Feed(frame => frame == 1 ? tap : default(InputSnapshot));
        m_Host.PressPointer(new Vector2(99f, 0f));
        m_Host.Step(3);

        // The host held the pointer all along; the feed's input is what every hook saw.
        Assert.Equal(new[] { "False/False/False False/False/False 0", "True/False/True True/False/True 7", "False/False/False False/False/False 0" }, reader.Frames);
    }

    [Fact]
    public void KeySetsHoldEveryKey()
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            PlayerInput.BeginFrame();
            PlayerInput.SetKey(key, true);
            var held = PlayerInput.Capture();
            Assert.Equal(InputSnapshot.Bit(key), held.KeysHeld);
            PlayerInput.Restore(default);
            Assert.False(PlayerInput.KeyHeld(key));
            PlayerInput.Restore(held);
            Assert.True(PlayerInput.KeyHeld(key), key.ToString());
            // Released so that the next key's capture holds that key's bit alone.
            PlayerInput.SetKey(key, false);
        }
    }
}
