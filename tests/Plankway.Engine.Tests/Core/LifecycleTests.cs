/*
 * Checks the life of scene objects and components: creation, enabling, first frame, frames,
 * disabling and destruction, and how scene loads batch or interrupt them. Most tests build objects
 * with Recorder components, step the headless host and compare HookLog.Lines with an exact
 * sequence; others check existence, names or frame counts. During a scene build creation hooks
 * wait for the end of the build, while elsewhere they run inside AddComponent, and many
 * expectations rest on that difference. The nested cases start builds, loads or destructions from
 * within hooks and require that each object is still handled once.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public LifecycleTests()
    {
        // HookLog is static and outlives the test instance, so it is emptied before the host and
        // the test can add to it.
        HookLog.Lines.Clear();
        m_Host = new HeadlessHost();
    }

    public void Dispose() => m_Host.Dispose();

    private static T Add<T>(string objName, string label)
        where T : Recorder, new()
    {
        var c = new SceneObject(objName).AddComponent<T>();
        // Inside a scene build the label is set in time for the creation hooks. Outside one,
        // created and enabled have already been logged under the default "r", so callers there
        // clear the log before comparing.
        c.Label = label;
        return c;
    }

    [Fact]
    public void SceneLoadCreatesInExecutionOrderThenRunsFirstFrameHooksInOrder()
    {
        Scenes.Register("order", _ =>
        {
            // Made in the "wrong" order on purpose.
            Add<LateRecorder>("a", "late");
            Add<Recorder>("b", "plain");
            Add<InheritsEarly>("c", "inherit");
            Add<MidRecorder>("d", "mid");
            Add<EarlyRecorder>("e", "early");
        });
        // Orders run -300, -300, -70, unmarked, 100. The two at -300 keep the order they were made
        // in, so "inherit" comes before "early". Each component is created and enabled before the
        // next one is created.
        m_Host.LoadScene("order");
        Assert.Equal(
            new[]
            {
                "inherit.created", "inherit.enabled", "early.created", "early.enabled", "mid.created", "mid.enabled",
                "plain.created", "plain.enabled", "late.created", "late.enabled",
            },
            HookLog.Lines);
        HookLog.Lines.Clear();
        m_Host.Step();
        // The first-frame hooks run for the whole batch before any component gets its frame hook.
        Assert.Equal(
            new[]
            {
                "inherit.first", "early.first", "mid.first", "plain.first", "late.first",
                "inherit.frame", "early.frame", "mid.frame", "plain.frame", "late.frame",
            },
            HookLog.Lines);
    }

    [Fact]
    public void ComponentAddedAtRunTimeIsCreatedAtOnceAndStartsBeforeItsFirstFrame()
    {
        // Outside a scene build the at-creation hook runs inside AddComponent, before the caller can touch it.
        var r = new SceneObject("x").AddComponent<Recorder>();
        Assert.Equal(new[] { "r.created", "r.enabled" }, HookLog.Lines);
        Assert.True(r.IsActiveAndEnabled);
        // Two frames give one first-frame hook and two frame hooks, with the first frame running
        // both.
        m_Host.Step(2);
        Assert.Equal(new[] { "r.created", "r.enabled", "r.first", "r.frame", "r.frame" }, HookLog.Lines);
    }

    [Fact]
    public void InactiveObjectIsCreatedOnlyWhenFirstActivated()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The child's own flag stays on, but its inactive parent makes it inactive in the
        // hierarchy, and that is what holds creation back.
        child.Node.SetParent(parent.Node);
        var r = child.AddComponent<Recorder>();
        // Creation is still pending, so even the created line will carry this label.
        r.Label = "c";
        m_Host.Step(3);
        Assert.Empty(HookLog.Lines);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.created", "c.enabled" }, HookLog.Lines);
        // Switching off and on again repeats disabled and enabled but not created; the first-frame
        // hook, not yet run, still runs once at the next step.
        parent.SetActive(false);
        parent.SetActive(true);
        m_Host.Step();
        Assert.Equal(new[] { "c.created", "c.enabled", "c.disabled", "c.enabled", "c.first", "c.frame" }, HookLog.Lines);
    }

    [Fact]
    public void DisabledComponentGetsNoFrameHooksAndEnableDisableFollowTheFlag()
    {
        var r = Add<Recorder>("x", "x");
        m_Host.Step();
        HookLog.Lines.Clear();
        r.Enabled = false;
        m_Host.Step(3);
        r.Enabled = true;
        m_Host.Step();
        // No second first-frame line: enabling again resumes frames without starting the component
        // over.
        Assert.Equal(new[] { "x.disabled", "x.enabled", "x.frame" }, HookLog.Lines);
    }

    [Fact]
    public void DestroyRunsAtEndOfFrameWithDisableThenDestroyAndTheObjectComparesAsNull()
    {
        var r = Add<Recorder>("x", "x");
        var obj = r.SceneObject;
        m_Host.Step();
        HookLog.Lines.Clear();
        SceneObject.Destroy(obj);
        // Destroy only queues the object, so until a frame ends it still exists and its frame hook
        // still runs.
        Assert.False(obj == null);
        m_Host.Step();
        Assert.Equal(new[] { "x.frame", "x.disabled", "x.destroyed" }, HookLog.Lines);
        // The variable still holds a reference; the comparison reports a destroyed object as null.
        Assert.True(obj == null);
        Assert.True(r == null);
        Assert.False(SceneObject.Exists(obj));
        Assert.Null(Scenes.FindFirst<Recorder>(includeInactive: true));
    }

    [Fact]
    public void TimedDestroyWaitsScaledSeconds()
    {
        var obj = new SceneObject("step");
        SceneObject.Destroy(obj, 2f);
        // 120 frames make up the 2 seconds, or 1/60 s each at the host's default frame time, so
        // the object must last through frame 119 and go on frame 120.
        m_Host.Step(119);
        Assert.True(SceneObject.Exists(obj));
        m_Host.Step(1);
        Assert.False(SceneObject.Exists(obj));
    }

    [Fact]
    public void DestroyingAParentDestroysChildren()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Node.SetParent(parent.Node);
        child.AddComponent<Recorder>().Label = "c";
        // Takes effect within the call, so no step is needed before checking the child.
        SceneObject.DestroyNow(parent);
        Assert.True(child == null);
        Assert.Contains("c.destroyed", HookLog.Lines);
    }

    [Fact]
    public void ComponentNeverCreatedGetsNoDestroyHook()
    {
        var obj = new SceneObject("x");
        obj.SetActive(false);
        // Added to an inactive object, so its creation hook never runs; with no creation there is
        // neither a disable nor a destroy hook to match.
        obj.AddComponent<Recorder>().Label = "x";
        SceneObject.DestroyNow(obj);
        Assert.Empty(HookLog.Lines);
    }

    [Fact]
    public void ReloadDestroysSceneObjectsButKeepsSurvivors()
    {
        var builds = 0;
        Scenes.Register("reload", _ =>
        {
            builds++;
            Add<Recorder>("level", "level");
        });
        m_Host.LoadScene("reload");
        var keeper = new SceneObject("keeper");
        var kept = keeper.AddComponent<Counter>();
        keeper.KeepAcrossSceneLoads();
        m_Host.Step(5);
        var firstLevel = Scenes.FindFirst<Recorder>();
        Scenes.Load(Scenes.Active.Name);
        // Load waits for the next frame, so the old level is still there right after the call.
        Assert.True(SceneObject.Exists(firstLevel!.SceneObject));
        m_Host.Step();
        Assert.Equal(2, builds);
        Assert.True(firstLevel == null);
        Assert.NotNull(Scenes.FindFirst<Recorder>());
        Assert.True(SceneObject.Exists(keeper));
        // Five frames before the reload plus the one that performs it: the switch does not cost
        // the survivor a frame.
        Assert.Equal(6, kept.Frames);
        m_Host.Step();
        Assert.Equal(7, kept.Frames);
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilAllowed()
    {
        Scenes.Register("bg-a", _ => new SceneObject("a"));
        Scenes.Register("bg-b", _ => new SceneObject("b"));
        m_Host.LoadScene("bg-a");
        var op = Scenes.LoadInBackground("bg-b");
        // Set before the first step, so the load can progress but must stop short of switching
        // scenes.
        op.AllowActivation = false;
        var seen = new List<float>();
        // Enough frames for progress to settle at its ceiling, which the last sample then shows.
        for (var i = 0; i < 20; i++)
        {
            m_Host.Step();
            seen.Add(op.Progress);
        }

        Assert.Equal(0.9f, seen[^1], 3);
        // Pairs each sample with the one after it, so progress may stand still but never fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.False(op.IsDone);
        Assert.Equal("bg-a", Scenes.Active.Name);
        op.AllowActivation = true;
        // One frame is enough to finish a load that was held back by the flag alone.
        m_Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("bg-b", Scenes.Active.Name);
        Assert.NotNull(Scenes.FindRoot("b"));
        Assert.Null(Scenes.FindRoot("a"));
    }

    [Fact]
    public void FindByTypeAndTagRespectActiveFlags()
    {
        var a = new SceneObject("a") { Tag = "Coin" };
        a.AddComponent<Counter>();
        var b = new SceneObject("b") { Tag = "Coin" };
        b.AddComponent<Counter>();
        b.SetActive(false);
        var found = new List<Counter>();
        Scenes.FindAll(found);
        Assert.Single(found);
        found.Clear();
        Scenes.FindAll(found, includeInactive: true);
        Assert.Equal(2, found.Count);
        var tagged = new List<SceneObject>();
        Scenes.FindAllWithTag("Coin", tagged);
        // Tag searches leave out the inactive object too, though it carries the same tag.
        Assert.Equal(new[] { a }, tagged);
        Assert.Same(a, Scenes.FindWithTag("Coin"));
    }

    public sealed class Reparenter : Behaviour
    {
        /// <summary>
        /// Moves the object out from under its parent while the scene's batch of creations is still
        /// in progress.
        /// </summary>
        protected override void OnCreated() => SceneObject.KeepAcrossSceneLoads();
    }

    // Clones the template at creation (a build of its own ending inside the scene's) and switches a sleeping object on.
    [ExecutionOrder(-200)]
    public sealed class BuildsWhileCreated : Recorder
    {
        public SceneObject? Template;
        public SceneObject? Sleeper;

        /// <summary>
        /// Both nested actions create their components at once, so those lines fall between this
        /// component's created and enabled lines.
        /// </summary>
        protected override void OnCreated()
        {
            base.OnCreated();
            SceneObject.Clone(Template!);
            Sleeper?.SetActive(true);
        }
    }

    [Fact]
    public void BuildsStartedByCreationHooksCreateTheirOwnAndLeaveTheSceneBatchWholeLoadAfterLoad()
    {
        var template = SceneObject.CreateTemplate("tpl");
        // Clones carry this label over, so a "copy" line comes from a clone made by the builder.
        template.AddComponent<LateRecorder>().Label = "copy";
        Scenes.Register("nested", _ =>
        {
            for (var i = 0; i < 3; i++)
            {
                Add<Recorder>("plain-" + i, "p" + i);
            }

            var sleeper = new SceneObject("sleeper");
            sleeper.SetActive(false);
            sleeper.AddComponent<MidRecorder>().Label = "woken";
            var builder = new SceneObject("builder").AddComponent<BuildsWhileCreated>();
            builder.Label = "builder";
            // Set after AddComponent, yet in time: the scene build holds back the creation hook
            // that reads it.
            builder.Template = template;
            builder.Sleeper = sleeper;
            Add<LateRecorder>("late", "late");
        });

        // "builder" comes first at -200. The clone and the woken sleeper jump ahead of the plain
        // ones because they are created from inside its hook, whatever their own order of 100 and
        // -70.
        string[] expected =
        [
            "builder.created", "copy.created", "copy.enabled", "woken.created", "woken.enabled", "builder.enabled",
            "p0.created", "p0.enabled", "p1.created", "p1.enabled", "p2.created", "p2.enabled", "late.created", "late.enabled",
        ];
        // Repeated loads would show anything left behind in the creation batch by the nested
        // builds of an earlier one.
        for (var load = 0; load < 3; load++)
        {
            HookLog.Lines.Clear();
            m_Host.LoadScene("nested");
            // From the second load on, unloading the previous scene logs disabled and destroyed
            // lines, which are filtered out to leave creation order.
            Assert.Equal(expected, HookLog.Lines.Where(l => !l.EndsWith(".disabled", StringComparison.Ordinal) && !l.EndsWith(".destroyed", StringComparison.Ordinal)));
        }
    }

    // Loads another scene at once from its destroy hook: an unload started inside an unload, which meets the hook's own
    // object again while its hook runs.
    public sealed class LoadsWhenDestroyed : Recorder
    {
        public string Scene = string.Empty;

        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            // Loads immediately, not at the end of the frame, so it runs while the outer unload is
            // still on the stack.
            Scenes.LoadNow(Scene);
        }
    }

    public sealed class DestroysItselfAgain : Recorder
    {
        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            // From the child this targets a tree already being destroyed, and from the root it
            // targets itself; neither may run a hook again.
            SceneObject.DestroyNow(SceneObject.Node.Root.SceneObject);
            SceneObject.DestroyNow(SceneObject);
        }
    }

    [Fact]
    public void DestroyHooksThatDestroyTheirOwnTreeAgainRunOnceAndTheTreeGoes()
    {
        SceneObject root = null!;
        Scenes.Register("again", _ =>
        {
            root = new SceneObject("root");
            var child = new SceneObject("child");
            child.Node.SetParent(root.Node);
            child.AddComponent<DestroysItselfAgain>().Label = "child";
            root.AddComponent<DestroysItselfAgain>().Label = "root";
        });
        m_Host.LoadScene("again");
        HookLog.Lines.Clear();

        SceneObject.DestroyNow(root);

        // The whole tree is disabled first, parent before child, and only then do the destroy
        // hooks run in the same order.
        Assert.Equal(["root.disabled", "child.disabled", "root.destroyed", "child.destroyed"], HookLog.Lines);
        Assert.True(root.IsDestroyed);
        Assert.Null(Scenes.FindRoot("root"));
    }

    [Fact]
    public void ASceneLoadedFromADestroyHookDuringAnUnloadLeavesEveryOldObjectDestroyedOnceAndTheOuterLoadWins()
    {
        Scenes.Register("outer-a", _ =>
        {
            var loader = new SceneObject("loader").AddComponent<LoadsWhenDestroyed>();
            loader.Label = "loader";
            loader.Scene = "inner-c";
            Add<Recorder>("a1", "a1");
            Add<Recorder>("a2", "a2");
        });
        Scenes.Register("inner-c", _ => Add<Recorder>("c1", "c1"));
        Scenes.Register("outer-b", _ => Add<Recorder>("b1", "b1"));
        m_Host.LoadScene("outer-a");
        HookLog.Lines.Clear();

        // Unloading outer-a runs the loader's hook, which loads inner-c in the middle; the call
        // must still finish with outer-b active.
        Scenes.LoadNow("outer-b");

        Assert.Equal("outer-b", Scenes.Active.Name);
        // Two unloads meet the same objects here, so a second destroyed line for any of them would
        // mean a hook ran twice.
        Assert.All(new[] { "loader", "a1", "a2" }, l => Assert.Single(HookLog.Lines, x => x == l + ".destroyed"));
        Assert.Single(HookLog.Lines, x => x == "b1.created");
        Assert.NotNull(Scenes.FindRoot("b1"));
        Assert.Null(Scenes.FindRoot("a1"));

        // The next unload starts from a clean slate: everything but what survives goes.
        Scenes.LoadNow("outer-b");
        Assert.Null(Scenes.FindRoot("c1"));
        // The log has not been cleared since the first load, so a single line also shows that b1
        // was not destroyed before this second one.
        Assert.Single(HookLog.Lines, x => x == "b1.destroyed");
    }

    [Fact]
    public void HooksThatReparentWhileASceneBuildsDoNotStopTheRestFromBeingCreated()
    {
        Scenes.Register("reparent", _ =>
        {
            var parent = new SceneObject("parent");
            var kept = new SceneObject("kept");
            kept.Node.SetParent(parent.Node);
            kept.AddComponent<Reparenter>();
            Add<Recorder>("after-1", "a1");
            Add<Recorder>("after-2", "a2");
        });
        m_Host.LoadScene("reparent");
        // The detached object logs nothing, as Reparenter is not a Recorder; the two added after
        // it show that the batch was not cut short.
        Assert.Equal(new[] { "a1.created", "a1.enabled", "a2.created", "a2.enabled" }, HookLog.Lines);
        Assert.Null(Scenes.FindRoot("kept")!.Node.Parent);
    }

    [Fact]
    public void ExceptionInAHookIsLoggedWhenTheHostSaysSo()
    {
        // Ends the shared host before starting one that catches hook exceptions. The class's
        // Dispose calls it again after the test, so HeadlessHost.Dispose has to accept a second
        // call.
        m_Host.Dispose();
        using var host = new HeadlessHost(new HeadlessHostOptions { ThrowOnHookException = false });
        new SceneObject("bad").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<Counter>();
        host.Step(3);
        // Thrower fails in each of the three frames, and its neighbour still gets every one of
        // them.
        Assert.Equal(3, good.Frames);
        Assert.Contains(host.LogLines, l => l.Contains("InvalidOperationException in Thrower.Frame", StringComparison.Ordinal));
    }

    public sealed class Counter : Behaviour
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }

    public sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
