/*
 * Exercises the ways an object can stay unique: the scene singleton, the lazily made singleton and
 * the component that keeps an object across scene loads. Small probe components write their hooks
 * to a static log or counter, and the tests build scenes through registered builders, step a
 * headless host and compare the log. Adoption, persistence and shutdown live in static state, so
 * each test starts with a new host, an empty log and a lowered shutdown flag.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Core;

public sealed class CountingManager : Singleton<CountingManager>
{
    /// <summary>
    /// Shared by the manager and EarlyReader, so the order of entries shows which component ran
    /// first.
    /// </summary>
    public static readonly List<string> Log = new();

    public string Label = string.Empty;

    public int Counter;

    /// <summary>
    /// Opens the inherited flag to the tests, which check that a duplicate has marked itself as
    /// well as lost its object.
    /// </summary>
    public bool IsMarkedDestroyed => m_IsDestroyed;

    protected override void OnAwakeEvent()
    {
        base.OnAwakeEvent();
        Log.Add("awake:" + Label);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        Log.Add("first:" + Label);
    }
}

/// <summary>
/// The low order makes this component's creation hook run ahead of the manager's, which forces
/// Instance to find a manager that has not yet done its own creation work.
/// </summary>
[ExecutionOrder(-500)]
public sealed class EarlyReader : Behaviour
{
    public CountingManager? Seen;

    protected override void OnCreated()
    {
        base.OnCreated();
        Seen = CountingManager.Instance;
        CountingManager.Log.Add("early read:" + Seen.Label);
    }
}

public sealed class PooledThing : MonoSingletonExt<PooledThing>
{
    /// <summary>
    /// Counts Init calls: 1 on the adopted instance, 0 on a later duplicate.
    /// </summary>
    public int Inits;

    public override void Init()
    {
        base.Init();
        Inits++;
    }
}

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public SingletonTests()
    {
        CountingManager.Log.Clear();
        // The flag is static and the quit test leaves it raised; while it is up the getter returns
        // null, so it is lowered both before and after each test.
        PooledThing.IsShuttingDown = false;
        m_Host = new HeadlessHost();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        PooledThing.IsShuttingDown = false;
    }

    private static CountingManager Manager(string objectName, string label, bool persist = false, Node? parent = null)
    {
        var obj = new SceneObject(objectName);
        if (parent != null)
        {
            obj.Node.SetParent(parent, false);
        }

        var manager = obj.AddComponent<CountingManager>();
        // Set after AddComponent, yet the scene tests expect it in the awake entry: inside a scene
        // builder the creation hooks wait until the builder has finished.
        manager.Label = label;
        manager.DontDestroyLoad = persist;
        return manager;
    }

    [Fact]
    public void FirstCreatedIsAdoptedAndTheDuplicateRemovesItselfWithoutItsCreationWork()
    {
        CountingManager? second = null;
        EngineScenes.Register("two", _ =>
        {
            Manager("First", "first");
            second = Manager("Second", "second");
        });

        m_Host.LoadScene("two");
        m_Host.Step(2);

        Assert.Equal("first", CountingManager.Instance.Label);
        Assert.True(second!.IsMarkedDestroyed);
        Assert.True(second.SceneObject.IsDestroyed);
        // Only the first manager logged anything: the duplicate removed itself before its awake
        // and first-frame work.
        Assert.Equal(["awake:first", "first:first"], CountingManager.Log);
        Assert.Null(EngineScenes.FindRoot("Second"));
    }

    [Fact]
    public void EarlyReaderAdoptsTheSceneInstanceWhichStillDoesItsCreationWorkOnce()
    {
        EarlyReader? reader = null;
        EngineScenes.Register("early", _ =>
        {
            Manager("Registry", "scene");
            // Added after the manager, but its order of -500 lets it run first, so the log starts
            // with the early read.
            reader = new SceneObject("Reader").AddComponent<EarlyReader>();
        });

        m_Host.LoadScene("early");

        // The single awake entry shows that adoption through the getter neither skips the
        // manager's creation work nor repeats it.
        Assert.Equal(["early read:scene", "awake:scene"], CountingManager.Log);
        Assert.Same(reader!.Seen, CountingManager.Instance);
        Assert.False(CountingManager.IsInstanceNull);
    }

    [Fact]
    public void AskingWithNoneInTheSceneMakesANamedBareInstance()
    {
        EngineScenes.Register("empty", _ => { });
        m_Host.LoadScene("empty");

        var made = CountingManager.Instance;

        Assert.Equal("[Singleton] " + typeof(CountingManager).FullName, made.SceneObject.Name);
        Assert.EndsWith("Plankway.Game.Tests.Core.CountingManager", made.SceneObject.Name, StringComparison.Ordinal);
        Assert.Same(made, CountingManager.Instance);
        // The label is empty because the getter made this instance and nothing configured it.
        Assert.Equal(["awake:"], CountingManager.Log);
    }

    [Fact]
    public void APersistentRegistryKeepsItsStateAndTheReloadedCopyDoesNoWork()
    {
        EngineScenes.Register("level", _ =>
        {
            var registry = new SceneObject("Managers");
            Manager("Storage", "kept", persist: true, parent: registry.Node);
        });

        m_Host.LoadScene("level");
        m_Host.Step();
        var kept = CountingManager.Instance;
        kept.Counter = 41;
        // It was built under the Managers node; becoming persistent moved it to the root, out of
        // reach of its old parent's unloading.
        Assert.Null(kept.Node.Parent);
        Assert.True(kept.SceneObject.SurvivesSceneLoads);

        // Emptied so that whatever appears after the reload would have to come from the reloaded
        // copy.
        CountingManager.Log.Clear();
        EngineScenes.Load("level");
        m_Host.Step(3);

        Assert.Same(kept, CountingManager.Instance);
        Assert.Equal(41, CountingManager.Instance.Counter);
        Assert.Empty(CountingManager.Log);
        var all = new List<CountingManager>();
        EngineScenes.FindAll(all, true);
        Assert.Single(all);
    }

    [Fact]
    public void WithoutPersistenceAReloadAdoptsTheNewCopy()
    {
        EngineScenes.Register("plain", _ => Manager("Storage", "scene"));
        m_Host.LoadScene("plain");
        var first = CountingManager.Instance;

        EngineScenes.Load("plain");
        m_Host.Step(2);

        Assert.NotSame(first, CountingManager.Instance);
        Assert.True(CountingManager.IsInstanceNull == false);
        // One awake entry for each load: the old manager went with its scene and the new one did
        // its full creation work.
        Assert.Equal(2, CountingManager.Log.Count(l => l == "awake:scene"));
    }

    [Fact]
    public void PersistAcrossScenesKeysOnNameAndSiblingIndex()
    {
        EngineScenes.Register("blank", _ => { });
        m_Host.LoadScene("blank");
        var left = new SceneObject("Left");
        var right = new SceneObject("Right");
        var first = new SceneObject("Music");
        // Each Music object is the first child of a different parent, so both have sibling index 0
        // and both produce the key Music_0. The second is therefore taken for a copy and
        // destroyed, although it stands elsewhere in the tree.
        first.Node.SetParent(left.Node, false);
        var second = new SceneObject("Music");
        second.Node.SetParent(right.Node, false);

        first.AddComponent<PersistAcrossScenes>();
        second.AddComponent<PersistAcrossScenes>();

        Assert.True(first.SurvivesSceneLoads);
        Assert.True(second.IsDestroyed);
        Assert.Equal(["Music_0"], PersistAcrossScenes.PersistentObjects);
    }

    [Fact]
    public void TheCopyOfAKeptObjectThatComesWithAReloadRemovesItself()
    {
        EngineScenes.Register("keep", _ =>
        {
            // Takes root index 0, so Music gets index 1 and the key Music_1. On reload the copy
            // must arrive at the same index to be recognised.
            new SceneObject("Before");
            new SceneObject("Music").AddComponent<PersistAcrossScenes>();
        });

        m_Host.LoadScene("keep");
        var kept = EngineScenes.FindFirst<PersistAcrossScenes>()!.SceneObject;
        Assert.Contains("Music_1", PersistAcrossScenes.PersistentObjects);

        EngineScenes.Load("keep");
        m_Host.Step(2);

        var afterReload = new List<PersistAcrossScenes>();
        EngineScenes.FindAll(afterReload, true);
        Assert.Single(afterReload);
        Assert.Same(kept, afterReload[0].SceneObject);
    }

    [Fact]
    public void PersistentKeysAreForgottenAtQuit()
    {
        EngineScenes.Register("keep1", _ => new SceneObject("Keeper").AddComponent<PersistAcrossScenes>());
        m_Host.LoadScene("keep1");
        Assert.Contains("Keeper_0", PersistAcrossScenes.PersistentObjects);

        m_Host.Runtime.Quit();
        // The keys are dropped while the quit is processed, which takes a step after the request.
        m_Host.Step();

        Assert.Empty(PersistAcrossScenes.PersistentObjects);
    }

    [Fact]
    public void LazySingletonIsMadeOnceAndIsGoneAfterQuit()
    {
        EngineScenes.Register("pool", _ => { });
        m_Host.LoadScene("pool");

        var made = PooledThing.instance;
        Assert.NotNull(made);
        Assert.Equal("Temp Instance of " + typeof(PooledThing).FullName, made.SceneObject.Name);
        Assert.Equal(1, made.Inits);
        Assert.Same(made, PooledThing.instance);

        var duplicate = new SceneObject("Extra").AddComponent<PooledThing>();
        // Unlike the scene singleton, a second lazy singleton is left alive; it is just not
        // initialised.
        Assert.Equal(0, duplicate.Inits);
        Assert.False(duplicate.IsDestroyed);

        m_Host.Runtime.Quit();
        m_Host.Step();

        Assert.True(PooledThing.IsShuttingDown);
        Assert.Null(PooledThing.instance);
        var objects = new List<SceneObject>();
        EngineScenes.GetRootObjects(objects);
        // Reading the getter after quit must not create a replacement, so no temporary object
        // other than the first may be among the roots.
        Assert.DoesNotContain(objects, o => o.Name.StartsWith("Temp Instance of ", StringComparison.Ordinal) && !ReferenceEquals(o, made.SceneObject));
    }
}
