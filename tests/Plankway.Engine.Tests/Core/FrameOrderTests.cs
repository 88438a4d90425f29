/*
 * Records what runs in a frame as strings in one static log and compares the log with the expected
 * order. The constructor clears the log and registers two scenes; loading the first creates
 * logging services and a StageProbe, whose hooks, routine and delayed call add their own entries
 * when the host steps. The other tests build small objects directly and check click delivery and
 * the caps on endless destroy chains, first-frame chains and fixed steps, reading the host's log
 * for a single warning.
 */
using System.Collections;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Media;
using Plankway.Engine.Physics;
using Plankway.Engine.Rendering;
using Plankway.Engine.Storage;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;

namespace Plankway.Engine.Tests.Core;

/// <summary>
/// One frame's stages in their documented order, and the services' fixed order, on a scene that asks for its
/// services in a scrambled order.
/// </summary>
public sealed class FrameOrderTests : IDisposable
{
    private const string SceneName = "FrameOrder.Scrambled";
    private const string NextSceneName = "FrameOrder.Next";

    /// <summary>
    /// Static because the services and components that write to it are created by the engine and
    /// hold no reference to the test. It outlives a test instance, so it has to be cleared before
    /// each use.
    /// </summary>
    private static readonly List<string> s_Log = [];

    // One fixed step of 0.02 s per frame, so every frame has exactly one.
    private readonly HeadlessHost m_Host = new(new HeadlessHostOptions { FrameTime = 0.02f, Store = new FlushLoggingStore() });

    public FrameOrderTests()
    {
        s_Log.Clear();
        Scenes.Register(SceneName, _ =>
        {
            // The scene declares A then B; C is only ever asked for, and asked first.
            Runtime.Current.AddService<ServiceA>();
            Runtime.Current.AddService<ServiceB>();
            new SceneObject("probe").AddComponent<StageProbe>();
            // Found by the name "victim" when the probe destroys it in the second frame.
            new SceneObject("victim").AddComponent<DestroyLogger>();
        });
        // The callback runs when the next scene is built, so its entry marks the point in the
        // frame where the requested switch takes effect.
        Scenes.Register(NextSceneName, _ => s_Log.Add("scene switch"));
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void EngineServicesComeFirstInTheirFixedOrderThenTheSceneDeclaredOnesThenTheRest()
    {
        m_Host.LoadScene(SceneName);

        Type[] expected =
        [
            typeof(EventSystem), typeof(PhysicsWorld), typeof(TweenManager), typeof(AudioSystem), typeof(RenderRegistry), typeof(StoreService),
            typeof(ServiceA), typeof(ServiceB), typeof(ServiceC),
        ];
        // The probe asks for C first, yet C comes last: the scene had already declared A and B by
        // then, and the engine's own services precede both.
        Assert.Equal(expected, m_Host.Runtime.Services.Select(s => s.GetType()));
    }

    [Fact]
    public void AFrameRunsItsStagesInTheDocumentedOrder()
    {
        m_Host.LoadScene(SceneName);
        // Drops anything logged during loading, so the comparison covers exactly one frame.
        s_Log.Clear();
        m_Host.Step();
        string[] first =
        [
            "first-frame",
            "physics hook", "A.physics-step", "B.physics-step", "C.physics-step",
            "A.after-physics-step", "B.after-physics-step", "C.after-physics-step",
            "A.input", "B.input", "C.input",
            "frame hook",
            "delayed call",
            "A.frame", "B.frame", "C.frame",
            "after-frame hook", "A.after-frame", "B.after-frame", "C.after-frame",
            "gui hook",
            "store flush",
        ];
        Assert.Equal(first, s_Log);

        // The second frame adds the routine (started on the first), a destruction and a scene switch.
        s_Log.Clear();
        // Has to be set after the scene is loaded, because the probe's OnCreated resets it to
        // false.
        StageProbe.DestroyAndSwitchNextFrame = true;
        m_Host.Step();
        // "first-frame" is gone, since that hook runs once per component. The destruction and the
        // switch are requested in the frame hook but show up after the gui hook, which proves that
        // both are deferred.
        string[] second =
        [
            "physics hook", "A.physics-step", "B.physics-step", "C.physics-step",
            "A.after-physics-step", "B.after-physics-step", "C.after-physics-step",
            "A.input", "B.input", "C.input",
            "frame hook",
            "routine",
            "delayed call",
            "A.frame", "B.frame", "C.frame",
            "after-frame hook", "A.after-frame", "B.after-frame", "C.after-frame",
            "gui hook",
            "victim destroyed",
            "scene switch",
            "store flush",
        ];
        Assert.Equal(second, s_Log);
    }

    [Fact]
    public void AClickIsDeliveredBeforeTheFrameHooksAndReadingTheSelectionProcessesNothing()
    {
        var canvas = Ui.UiFixture.Canvas();
        var button = Ui.UiFixture.Element<Image>(canvas, "button", new(0.5f, 0.5f), new(400, 400)).SceneObject.AddComponent<Button>();
        var clicked = false;
        button.Clicked.AddListener(() => clicked = true);
        var watcher = new SceneObject("watcher").AddComponent<ClickWatcher>();
        // Hands the watcher a view of the local flag, so it records whether the click had already
        // arrived when its own frame hook ran.
        watcher.Clicked = () => clicked;
        m_Host.Step();

        m_Host.PressPointer();
        // The press has been made but no frame has run, so reading the selection must still give
        // null. The next step processes the press and selects the button.
        Assert.Null(EventSystem.Current.CurrentSelected);
        m_Host.Step();
        Assert.Equal(button.SceneObject, EventSystem.Current.CurrentSelected);

        m_Host.ReleasePointer();
        m_Host.Step();
        Assert.True(clicked);
        // One entry per step: idle, press, release. The click is raised on release, and the true
        // in the third entry shows that it came before that frame's hooks.
        Assert.Equal([false, false, true], watcher.SeenInFrameHook);
    }

    [Fact]
    public void AnEndlessChainOfDestroyHooksStopsAtTheCapWithOneWarningNamingIt()
    {
        // Runs one frame first, so the chain starts in a host that is already running.
        m_Host.Step();
        var first = new SceneObject("chain").AddComponent<DestroyChain>();
        SceneObject.Destroy(first.SceneObject);
        m_Host.Step(3);

        var warnings = m_Host.LogLines.Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal)).ToList();
        // The chain goes on through three frames, yet just one warning may be logged for all of
        // them.
        Assert.Single(warnings);
        Assert.Contains("MaxDestroyPasses", warnings[0], StringComparison.Ordinal);
        // The counter starts from zero with the object named "chain", so it totals the
        // destructions over the three frames. At least 16 shows that the cap leaves room for
        // ordinary nested destruction.
        Assert.True(DestroyChain.Destroyed >= 16, $"only {DestroyChain.Destroyed} passes ran");
    }

    [Fact]
    public void FirstFrameHooksThatKeepEnablingMoreStopAtTheCapWithOneWarning()
    {
        m_Host.Step();
        new SceneObject("spawner").AddComponent<FirstFrameChain>();
        // Two frames are run so that a warning repeated in the second one would make the count
        // below fail.
        m_Host.Step(2);

        var warnings = m_Host.LogLines.Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("MaxFirstFrameBatches", warnings[0], StringComparison.Ordinal);
    }

    [Fact]
    public void AFrameLongerThanTheFixedStepsItMayRunDropsTheRestWithOneWarning()
    {
        // Shrinks the step from the host's 0.02 s so that one long frame asks for far more steps
        // than it may run.
        Clock.FixedDeltaTime = 0.001f;
        var probe = new SceneObject("counter").AddComponent<FixedStepCounter>();

        // A tenth of a second holds a hundred 1 ms steps; a frame runs at most 32 of them.
        m_Host.Runtime.RunFrame(0.1f);
        m_Host.Runtime.RunFrame(0.1f);

        var warnings = m_Host.LogLines.Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("MaxFixedStepsPerFrame", warnings[0], StringComparison.Ordinal);
        // Two frames of 32 steps each make 64. Had the 68 steps left over from the first frame
        // been kept or run, the total or a later backlog would differ from a plain drop.
        Assert.Equal(64, probe.Steps);
    }

    /// <summary>
    /// Logs each stage under the subclass's label, so the three services differ in nothing but type
    /// and letter, and the log shows their order within a stage.
    /// </summary>
    public abstract class LoggingService : RuntimeService
    {
        protected abstract string Label { get; }

        protected internal override void PhysicsStep(float dt) => s_Log.Add($"{Label}.physics-step");

        protected internal override void AfterPhysicsStep(float dt) => s_Log.Add($"{Label}.after-physics-step");

        protected internal override void Input() => s_Log.Add($"{Label}.input");

        protected internal override void Frame(float dt, float unscaledDt) => s_Log.Add($"{Label}.frame");

        protected internal override void AfterFrame(float dt, float unscaledDt) => s_Log.Add($"{Label}.after-frame");
    }

    public sealed class ServiceA : LoggingService
    {
        protected override string Label => "A";
    }

    public sealed class ServiceB : LoggingService
    {
        protected override string Label => "B";
    }

    public sealed class ServiceC : LoggingService
    {
        protected override string Label => "C";
    }

    private sealed class StageProbe : Behaviour
    {
        /// <summary>
        /// Static so the test can set it without finding the probe that the scene created.
        /// </summary>
        public static bool DestroyAndSwitchNextFrame;

        protected override void OnCreated()
        {
            // Clears what an earlier test may have left behind in the static flag.
            DestroyAndSwitchNextFrame = false;

            // Asked for in reverse of the order they run in.
            Runtime.Current.GetService<ServiceC>();
            Runtime.Current.GetService<ServiceB>();
            _ = RenderRegistry.Current;
            _ = AudioSystem.Current;
            Runtime.Current.GetService<TweenManager>();
            Runtime.Current.GetService<PhysicsWorld>();
            _ = EventSystem.Current;
            Runtime.Current.GetService<ServiceA>();
        }

        protected override void OnFirstFrame()
        {
            s_Log.Add("first-frame");
            // Started in the first frame, but its first log entry appears in the second.
            StartRoutine(Tick());
        }

        protected override void OnPhysicsStep() => s_Log.Add("physics hook");

        protected override void OnFrame()
        {
            s_Log.Add("frame hook");
            // A delay of zero still does not run the call inside this hook: it is logged later in
            // the same frame, after the routines and before the services' frame stage.
            CallLater("tick", 0f, () => s_Log.Add("delayed call"));
            if (DestroyAndSwitchNextFrame)
            {
                // The victim's entry and the scene's entry are logged later, when the frame
                // reaches those stages.
                SceneObject.Destroy(Scenes.FindRoot("victim"));
                Scenes.Load(NextSceneName);
            }
        }

        protected override void OnAfterFrame() => s_Log.Add("after-frame hook");

        protected override void OnGui() => s_Log.Add("gui hook");

        private static IEnumerator Tick()
        {
            // Yields before it logs, so each entry stands for one resumption in a later frame and
            // starting the routine logs nothing.
            while (true)
            {
                yield return null;
                s_Log.Add("routine");
            }
        }
    }

    private sealed class DestroyLogger : Component
    {
        protected override void OnDestroyed() => s_Log.Add("victim destroyed");
    }

    private sealed class ClickWatcher : Component
    {
        public Func<bool> Clicked = () => false;

        public List<bool> SeenInFrameHook { get; } = [];

        /// <summary>
        /// Samples the flag once per frame, giving the test one entry for each step.
        /// </summary>
        protected override void OnFrame() => SeenInFrameHook.Add(Clicked());
    }

    // Each destroy hook queues a fresh object of its own kind for destruction: a chain that never ends.
    private sealed class DestroyChain : Component
    {
        /// <summary>
        /// Static because each link is a new component, and the count has to run across all of
        /// them.
        /// </summary>
        public static int Destroyed;

        /// <summary>
        /// The first object, named "chain", resets the count; the links are named "chain link" and
        /// leave it as it is.
        /// </summary>
        protected override void OnCreated() => Destroyed = SceneObject.Name == "chain" ? 0 : Destroyed;

        protected override void OnDestroyed()
        {
            Destroyed++;
            var next = new SceneObject("chain link").AddComponent<DestroyChain>();
            // Queued from within a destroy hook, so there is new work each time the engine
            // finishes a pass.
            SceneObject.Destroy(next.SceneObject);
        }
    }

    // Each first-frame hook brings a fresh one to life: a chain that never ends.
    private sealed class FirstFrameChain : Component
    {
        protected override void OnFirstFrame() => new SceneObject("spawned").AddComponent<FirstFrameChain>();
    }

    private sealed class FixedStepCounter : Component
    {
        public int Steps { get; private set; }

        protected override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// Forwards reads and writes to a memory store and replaces just Flush with a log entry, which
    /// makes the moment the engine flushes visible in the frame's order.
    /// </summary>
    private sealed class FlushLoggingStore : IKeyValueStore
    {
        private readonly MemoryKeyValueStore m_Inner = new();

        public IReadOnlyCollection<string> Keys => m_Inner.Keys;

        public int GetInt(string key, int defaultValue = 0) => m_Inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value) => m_Inner.SetInt(key, value);

        public float GetFloat(string key, float defaultValue = 0f) => m_Inner.GetFloat(key, defaultValue);

        public void SetFloat(string key, float value) => m_Inner.SetFloat(key, value);

        public string GetString(string key, string defaultValue = "") => m_Inner.GetString(key, defaultValue);

        public void SetString(string key, string value) => m_Inner.SetString(key, value);

        public bool HasKey(string key) => m_Inner.HasKey(key);

        public void DeleteKey(string key) => m_Inner.DeleteKey(key);

        public void DeleteAll() => m_Inner.DeleteAll();

        public void Flush() => s_Log.Add("store flush");
    }
}
