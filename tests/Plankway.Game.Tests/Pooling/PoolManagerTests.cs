/*
 * Checks how the pool manager builds or adopts its objects, lends them out, takes them back and
 * reacts to a game reset. Unborn makes the manager on a switched-off object, a test or Pools fills
 * in the definition, and switching the object on starts the set-up, so the definition must be
 * complete by then. After that the tests follow objects between two lists per kind,
 * AvailableObjects and ActiveObjects. The free list is used from its end, which is why so many
 * assertions are about order.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Game.Tests.Effects;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Pooling;

public sealed class PoolManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own stage, and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly EffectsStage m_Stage = new(static () => { });

    public void Dispose() => m_Stage.Dispose();

    /// <summary>
    /// Clones carry the template's tag, so the tag tells which template a pooled object was made
    /// from.
    /// </summary>
    private static SceneObject Template(string i_Tag)
    {
        var t = SceneObject.CreateTemplate("Template " + i_Tag);
        t.Tag = i_Tag;
        return t;
    }

    // The manager's object, switched off until the test has laid out what the editor would have saved.
    private static (PoolManager Manager, SceneObject Obj) Unborn()
    {
        var obj = new SceneObject("Pools");
        // This has to come before AddComponent; on an active object the manager would set itself
        // up with no kinds defined.
        obj.SetActive(false);
        return (obj.AddComponent<PoolManager>(), obj);
    }

    private static PoolManager Pools(ePoolType i_Kind, PoolConfig i_Config)
    {
        var (manager, obj) = Unborn();
        manager.PoolItemsDefinition.Add(i_Kind, i_Config);
        obj.SetActive(true);
        return manager;
    }

    private static PoolManager Single(int i_Quantity, string i_Tag = "A") =>
        Pools(ePoolType.PerProject, new PoolConfig { Template = Template(i_Tag), InitialQuantity = i_Quantity });

    private static SceneObject Child(string i_Name, Node i_Parent, bool i_Active = true)
    {
        var o = new SceneObject(i_Name);
        o.Node.SetParent(i_Parent, false);
        o.SetActive(i_Active);
        return o;
    }

    private static List<SceneObject> Free(PoolManager i_Pools, ePoolType i_Kind = ePoolType.PerProject) => i_Pools.AvailableObjects[i_Kind].List;

    [Fact]
    public void ASavedHierarchyWithOneHolderPerKindIsAdoptedAsItStands()
    {
        var (manager, obj) = Unborn();
        var root = Child(PoolManagerBase.k_PoolHolderName, obj.Node);
        var holder = Child("PerProject", root.Node);
        var x = Child("anything", holder.Node);
        var y = Child("PerProject Pool 9", holder.Node, i_Active: false);
        manager.PoolHolder = root.Node;
        // Four are configured but only two were saved: adoption must not fill up to four, and it
        // leaves names and active states alone. That is why x is in the free list while still
        // switched on.
        manager.PoolItemsDefinition.Add(ePoolType.PerProject, new PoolConfig { Template = Template("A"), InitialQuantity = 4 });
        obj.SetActive(true);

        Assert.Equal([x, y], Free(manager));
        Assert.Empty(manager.ActiveObjects[ePoolType.PerProject].List);
        Assert.Same(holder.Node, manager.PoolHolderType[ePoolType.PerProject]);
        Assert.Equal("anything", x.Name);
        Assert.True(x.ActiveSelf);
        Assert.Equal(2, holder.Node.ChildCount);
    }

    [Fact]
    public void AKindAddedSinceTheSaveRebuildsOnlyThePoolRootAndSparesOtherChildrenOfTheObject()
    {
        var (manager, obj) = Unborn();
        var root = Child(PoolManagerBase.k_PoolHolderName, obj.Node);
        Child("PerProject", root.Node);
        var neighbour = Child("Another Manager's Things", obj.Node);
        manager.PoolHolder = root.Node;
        manager.PoolItemsDefinition.Add(ePoolType.PerProject, new PoolConfig { Template = Template("A"), InitialQuantity = 2 });
        // The saved root has no holder for Step. One missing holder is enough to have the whole
        // root replaced and both kinds built anew to their configured quantities.
        manager.PoolItemsDefinition.Add(ePoolType.Step, new PoolConfig { Template = Template("S"), InitialQuantity = 1 });
        obj.SetActive(true);

        Assert.True(root.IsDestroyed);
        Assert.False(neighbour.IsDestroyed);
        Assert.NotSame(root.Node, manager.PoolHolder);
        Assert.Equal(["PerProject", "Step"], manager.PoolHolder!.ChildList.Select(n => n.SceneObject.Name));
        Assert.Equal(2, manager.FreeCount(ePoolType.PerProject));
        Assert.Equal(1, manager.FreeCount(ePoolType.Step));
    }

    [Fact]
    public void ASavedAndReloadedDefinitionBuildsItsKindsInTheOrderTheyWereAdded()
    {
        var saved = new DictionaryPoolTypeListPoolConfig
        {
            { ePoolType.Step, new PoolConfig { Template = Template("S"), InitialQuantity = 1 } },
            { ePoolType.PerProject, new PoolConfig { Template = Template("A"), InitialQuantity = 2 } },
        };
        saved.BeforeSave();
        var (manager, obj) = Unborn();
        // Only the saved key and value data move to the new dictionary, so AfterLoad has to
        // restore both the entries and their order from them.
        manager.PoolItemsDefinition = new DictionaryPoolTypeListPoolConfig { keyData = saved.keyData, valueData = saved.valueData };
        manager.PoolItemsDefinition.AfterLoad();
        obj.SetActive(true);

        Assert.Equal(["Step", "PerProject"], manager.PoolHolder!.ChildList.Select(n => n.SceneObject.Name));
        Assert.Equal([ePoolType.Step, ePoolType.PerProject], manager.AvailableObjects.Keys);
        Assert.Equal(2, manager.FreeCount(ePoolType.PerProject));
    }

    [Fact]
    public void WithNoKindNothingIsBuiltAndAnExistingRootIsLeftAlone()
    {
        var (manager, obj) = Unborn();
        var root = Child(PoolManagerBase.k_PoolHolderName, obj.Node);
        var kept = Child("Kept", root.Node);
        // With an empty definition the set-up must not treat the existing root as out of date and
        // rebuild it.
        obj.SetActive(true);
        Assert.Empty(manager.AvailableObjects);
        Assert.Empty(manager.ActiveObjects);
        Assert.Empty(manager.PoolHolderType);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void ListModePrewarmsEveryTemplatePassByPassSkippingEmptyEntries()
    {
        // Three passes over two usable templates make six objects. The number in a name is the
        // pass, so A and B of one pass share it, and the null entry takes up neither a number nor
        // a place.
        var pools = Pools(ePoolType.PerProject, new PoolConfig { UseList = true, TemplateList = [Template("A"), null, Template("B")], InitialQuantity = 3 });
        var free = Free(pools);
        Assert.Equal(["A", "B", "A", "B", "A", "B"], free.Select(o => o.Tag));
        Assert.Equal(["PerProject Pool 0", "PerProject Pool 0", "PerProject Pool 1", "PerProject Pool 1", "PerProject Pool 2", "PerProject Pool 2"], free.Select(o => o.Name));
        Assert.All(free, o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Same(pools.PoolHolderType[ePoolType.PerProject], o.Node.Parent);
        });
    }

    [Fact]
    public void AnEmptyListPoolGrowsFromItsTemplatesOnlyAndOneWithNoTemplateNamesTheKind()
    {
        var pools = Pools(ePoolType.PerProject, new PoolConfig { UseList = true, TemplateList = [null, Template("B"), null] });
        // The pool starts empty and nothing is given back, so each of the six calls has to make a
        // clone. Two of the three entries are null; choosing one would fail at Tag.
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal("B", pools.Dequeue(ePoolType.PerProject)!.Tag);
        }

    }

    [Fact]
    public void AListPoolWithNoTemplateCannotGrowAndSaysWhichKind()
    {
        var empty = Pools(ePoolType.Step, new PoolConfig { UseList = true, TemplateList = [null] });
        // The error count is compared with its value before the call, so errors logged earlier do
        // not matter. A failed Dequeue returns null, logs one error and counts nothing as out.
        var errors = EngineLog.ErrorCount;
        Assert.Null(empty.Dequeue(ePoolType.Step));
        Assert.Equal(errors + 1, EngineLog.ErrorCount);
        Assert.Contains(m_Stage.Host.LogLines, l => l.Contains("Step", StringComparison.Ordinal) && l.Contains("TemplateList", StringComparison.Ordinal));
        Assert.Equal(0, empty.OutCount(ePoolType.Step));
    }

    [Fact]
    public void SingleTemplateModeHandsOutTheLastFreeObjectFirst()
    {
        var pools = Single(5);
        // The copy keeps the original order, because Dequeue takes objects off the live list. From
        // five free objects it hands out indices 4, 3 and 2, which leaves index 1 for the call
        // with a position.
        var free = Free(pools).ToList();
        var taken = new[] { pools.Dequeue(ePoolType.PerProject), pools.Dequeue(ePoolType.PerProject), pools.Dequeue(ePoolType.PerProject) };
        Assert.Equal([free[4], free[3], free[2]], taken);
        Assert.All(taken, o => Assert.True(o!.ActiveSelf));
        Assert.Equal(taken, pools.ActiveObjects[ePoolType.PerProject].List);

        var placed = pools.Dequeue(ePoolType.PerProject, new Vector3(1f, 2f, 3f))!;
        Assert.Same(free[1], placed);
        Assert.Equal(new Vector3(1f, 2f, 3f), placed.Node.Position);
    }

    [Fact]
    public void GivingAnObjectBackTwiceKeepsItOnce()
    {
        var pools = Single(2);
        var o = pools.Dequeue(ePoolType.PerProject)!;
        pools.Queue(ePoolType.PerProject, o);
        // The second return must change nothing. A duplicate entry would make three free objects
        // out of two and later lend the same one to two users.
        pools.Queue(ePoolType.PerProject, o);
        Assert.Equal(2, pools.FreeCount(ePoolType.PerProject));
        Assert.Single(Free(pools), x => ReferenceEquals(x, o));
        Assert.Equal(0, pools.OutCount(ePoolType.PerProject));
    }

    [Fact]
    public void AnEmptyPoolGrowsByACloneThatIsOutAndStaysInThePoolAfterAReset()
    {
        var pools = Single(0);
        var made = pools.Dequeue(ePoolType.PerProject)!;
        // A clone made on demand has no number after the prefix, unlike the prewarmed ones.
        Assert.Equal("PerProject Pool ", made.Name);
        Assert.Equal("A", made.Tag);
        Assert.True(made.ActiveSelf);
        Assert.Equal(1, pools.OutCount(ePoolType.PerProject));
        Assert.Equal(0, pools.FreeCount(ePoolType.PerProject));

        m_Stage.ResetGame();
        // The reset puts the grown clone in the free list, so the pool stays one larger and the
        // next Dequeue reuses it instead of cloning.
        Assert.Equal([made], Free(pools));
        Assert.Equal(0, pools.OutCount(ePoolType.PerProject));
        Assert.Same(made, pools.Dequeue(ePoolType.PerProject));
    }

    [Fact]
    public void AResetTakesBackEveryObjectOutInReverseOrderAndLeavesTheFreeOnesAlone()
    {
        var pools = Single(4);
        var elsewhere = new SceneObject("Elsewhere");
        var first = pools.Dequeue(ePoolType.PerProject)!;
        var second = pools.Dequeue(ePoolType.PerProject)!;
        var third = pools.Dequeue(ePoolType.PerProject)!;
        // Each object gets a foreign parent, a position and a rotation, so that the reset has all
        // three to undo.
        foreach (var o in new[] { first, second, third })
        {
            o.Node.SetParent(elsewhere.Node, false);
            o.Node.Position = new Vector3(5f, 6f, 7f);
            o.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        }

        var untouched = Free(pools)[0];
        m_Stage.ResetGame();

        // The objects out are taken back from the last to the first and added behind the free one.
        // The first object lent therefore ends up last in the list and is the next to go out, as
        // before the reset.
        Assert.Equal([untouched, third, second, first], Free(pools));
        Assert.Equal("PerProject Pool 0", untouched.Name);
        foreach (var o in new[] { first, second, third })
        {
            Assert.False(o.ActiveSelf);
            Assert.Equal(Vector3.Zero, o.Node.Position);
            Assert.Equal(Quaternion.Identity, o.Node.Rotation);
            Assert.Same(pools.PoolHolderType[ePoolType.PerProject], o.Node.Parent);
            // Giving an object back renames it without its number; the untouched one keeps its 0.
            Assert.Equal("PerProject Pool ", o.Name);
        }

        Assert.Same(first, pools.Dequeue(ePoolType.PerProject));
    }

    [Fact]
    public void DestroyedPooledObjectsAreDroppedRatherThanHandedOutOrReset()
    {
        var pools = Single(3);
        var free = Free(pools).ToList();
        // The destroyed object is at the end of the free list, where Dequeue looks first, so it
        // has to be passed over to reach index 1.
        SceneObject.DestroyNow(free[2]);
        var taken = pools.Dequeue(ePoolType.PerProject)!;
        Assert.Same(free[1], taken);

        // Now an object is destroyed while it is out: the reset drops it from the active list
        // without freeing it, and a later Queue of it is ignored. Only index 0 of the original
        // three remains.
        SceneObject.DestroyNow(taken);
        m_Stage.ResetGame();
        Assert.Equal([free[0]], Free(pools));
        Assert.Equal(0, pools.OutCount(ePoolType.PerProject));
        pools.Queue(ePoolType.PerProject, taken);
        Assert.Equal([free[0]], Free(pools));
    }

    [Fact]
    public void AnyObjectGivenBackJoinsThePool()
    {
        var pools = Single(0);
        var stray = new SceneObject("Stray");
        // The pool did not make this object, yet Queue switches it off, renames it and lends it
        // out like its own.
        pools.Queue(ePoolType.PerProject, stray);
        Assert.False(stray.ActiveSelf);
        Assert.Equal("PerProject Pool ", stray.Name);
        Assert.Same(stray, pools.Dequeue(ePoolType.PerProject));
    }

    [Fact]
    public void AKindThatIsNotConfiguredIsRefusedByNameAndChangesNothing()
    {
        var pools = Single(1);
        // Both directions throw for an unknown kind instead of creating a pool for it, and the
        // message names the kind. The configured pool keeps its one free object.
        var e = Assert.Throws<KeyNotFoundException>(() => pools.Dequeue(ePoolType.CoinBurst));
        Assert.Contains("CoinBurst", e.Message, StringComparison.Ordinal);
        Assert.Throws<KeyNotFoundException>(() => pools.Queue(ePoolType.CoinBurst, new SceneObject("x")));
        Assert.Equal(1, pools.FreeCount(ePoolType.PerProject));
    }
}
