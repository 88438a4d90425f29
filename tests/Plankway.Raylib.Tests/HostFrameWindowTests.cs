/*
 * Runs the window host for a few frames with a recorder plugged into its runtime, then compares
 * the record with the expected frames. `Window` builds the host and hands it back to the test just
 * before the first scene, when the profiler or input source can be set. One test records the frame
 * stages, the other what a behaviour in the scene sees of the pointer.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Raylib.Tests;

/// <summary>The window runs the same frame as the headless host: its stages in the listed order, its input one source.</summary>
public sealed class HostFrameWindowTests
{
    /// <summary>
    /// Keeps one list per frame: `BeginFrame` opens it and `EndStage` adds to the newest, so a
    /// stage ending before any frame began would throw.
    /// </summary>
    private sealed class StageLog : IFrameProfiler
    {
        public readonly List<List<FrameStage>> Frames = new();

        public void BeginFrame() => Frames.Add(new List<FrameStage>());

        public void EndStage(FrameStage stage) => Frames[^1].Add(stage);

        public void EndWork(object source, FrameStage stage)
        {
        }
    }

    /// <summary>Stands in for the window's input for a few frames (nothing held), then lets go.</summary>
    private sealed class Quiet(int frames) : IInputSource
    {
        public int Calls;

        public void WriteInput()
        {
            // Its position differs from the window's held finger at (30, 40), so the recorded text
            // tells which source was read.
            PlayerInput.Restore(default(InputSnapshot) with { PointerPosition = new Vector2(1f, 2f) });
            // The last call still writes its input before letting go. With `frames` at 2, frames
            // one and two are quiet and the third reads the window.
            if (++Calls == frames)
            {
                Runtime.Current.InputSource = null;
            }
        }
    }

    private sealed class Reader : Behaviour
    {
        /// <summary>
        /// Static because the scene creates the behaviour and the test holds no reference to it.
        /// The test must therefore clear the list before it runs.
        /// </summary>
        public static readonly List<string> Frames = new();

        protected override void OnFrame() => Frames.Add($"{PlayerInput.PointerDown}/{PlayerInput.PointerHeld} {PlayerInput.PointerPosition}");
    }

    private static RaylibHost Window(Action<RaylibHost> beforeFirstScene)
    {
        // The callback below captures this variable, which is assigned by the time `Run` invokes
        // it.
        RaylibHost? host = null;
        host = new RaylibHost(new RaylibHostOptions
        {
            VSync = false,
            TargetFps = 0,
            Antialiasing = false,
            PauseWhenUnfocused = false,
            FixedFrameTime = Clock.DefaultFixedDeltaTime,

            // A finger held on the picture from the first frame on.
            ScriptedPointer = _ => (true, new Vector2(30f, 40f)),
            BeforeFirstScene = () => beforeFirstScene(host!),
        });
        return host;
    }

    [Fact]
    public void EveryStageRunsOnceAFrameInTheListedOrder()
    {
        Needs.Display();
        Scenes.Register("host-frame-stages", _ => new SceneObject("Camera").AddComponent<Camera>());
        var log = new StageLog();
        using var host = Window(h => h.Runtime!.Profiler = log);

        Assert.Equal(0, host.Run("host-frame-stages", 3));

        Assert.Equal(3, log.Frames.Count);
        // `Enum.GetValues` sorts by numeric value, so the stages must end in that order. Comparing
        // whole lists also catches a stage that is missing or repeated.
        Assert.All(log.Frames, stages => Assert.Equal(Enum.GetValues<FrameStage>(), stages));
    }

    [Fact]
    public void AStandInSourceIsTheOnlyInputUntilItLetsGoAndThenTheWindowsIsRead()
    {
        Needs.Display();
        Reader.Frames.Clear();
        Scenes.Register("host-frame-input", _ =>
        {
            new SceneObject("Camera").AddComponent<Camera>();
            new SceneObject("reader").AddComponent<Reader>();
        });
        var quiet = new Quiet(frames: 2);
        using var host = Window(h => h.Runtime!.InputSource = quiet);

        Assert.Equal(0, host.Run("host-frame-input", 4));

        Assert.Equal(2, quiet.Calls);
        Assert.Equal(
            new[]
            {
                $"False/False {new Vector2(1f, 2f)}",
                $"False/False {new Vector2(1f, 2f)}",

                // The window's held finger is new to the game when its input is read again.
                $"True/True {new Vector2(30f, 40f)}",
                $"False/True {new Vector2(30f, 40f)}",
            },
            Reader.Frames);
    }
}
