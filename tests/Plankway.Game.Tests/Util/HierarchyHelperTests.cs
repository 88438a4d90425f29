/*
 * Builds small trees of scene objects on a headless engine host and checks the helpers that
 * search, switch, label and move them. The constructor starts the host and loads an empty scene
 * before each test, so there is a running scene for the objects a test makes, and Dispose shuts
 * the host down. Several searches look alike but differ in visiting order and in whether the start
 * counts, so the trees repeat names on purpose to tell them apart. The last tests cover shuffling,
 * store links and the Debug front.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Util;

/// <summary>
/// An empty component that gives the typed lookups something to find, or to miss, on an object
/// whose name already matches.
/// </summary>
public sealed class Marker : Component
{
}

public sealed class HierarchyHelperTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public HierarchyHelperTests()
    {
        m_Host = new HeadlessHost();
        // The scene builder does nothing, so a test meets only the objects it creates.
        EngineScenes.Register("hierarchy", _ => { });
        m_Host.LoadScene("hierarchy");
    }

    public void Dispose() => m_Host.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Node.SetParent(parent.Node, false);
        return child;
    }

    [Fact]
    public void DeepChildTriesDirectChildrenBeforeGrandchildrenAndNeverTheStart()
    {
        var root = new SceneObject("X");
        var b = Child(root, "B");
        var deepX = Child(b, "X");
        var c = Child(root, "C");
        var cx = Child(c, "X");
        // After the renames root has the children B, which holds an X, and C, now itself called X.
        // A depth-first walk would meet deepX first; the expected answer is the direct child c.
        c.Name = "X";
        cx.Name = "Y";

        Assert.Same(c.Node, root.Node.FindDeepChild("X"));
        Assert.Same(deepX.Node, b.Node.FindDeepChild("X"));
        Assert.Null(root.Node.FindDeepChild("missing"));
        Assert.Null(((Node?)null).FindDeepChild("X"));
        Assert.Same(c, root.Node.FindDeepChild<SceneObject>("X"));
        // The name picks the node first and the component is looked up on it afterwards, so a
        // match without a Marker gives null.
        Assert.Null(root.Node.FindDeepChild<Marker>("X"));
        var marker = cx.AddComponent<Marker>();
        Assert.Same(marker, root.Node.FindDeepChild<Marker>("Y"));
    }

    [Fact]
    public void SearchMatchesTheStartFirstThenPreOrder()
    {
        var root = new SceneObject("Target");
        var a = Child(root, "A");
        var deep = Child(a, "Target2");
        Child(root, "Target2");

        Assert.Same(root.Node, root.Node.Search("Target"));
        // Search goes down into A before looking at root's second child, so the deeper Target2
        // wins. FindDeepChild would take the direct child, and it leaves out the start, as the
        // last assertion shows.
        Assert.Same(deep.Node, root.Node.Search("Target2"));
        Assert.Null(root.Node.FindDeepChild("Target"));
    }

    [Fact]
    public void FindObjectTakesTheLastMatchAndHonoursInactiveAndGlobal()
    {
        var top = new SceneObject("Top");
        var start = Child(top, "Start");
        var first = Child(start, "Item");
        var holder = Child(start, "Holder");
        var second = Child(holder, "Item");
        var outside = Child(top, "Item");

        // Two objects below start are called Item, and the later one in tree order wins. The first
        // flag admits inactive objects and the second widens the search beyond start, which brings
        // in outside as the last match.
        Assert.Same(second, start.FindObject<SceneObject>("Item", false, false));
        Assert.Same(outside, start.FindObject<SceneObject>("Item", false, true));

        // Switching off holder hides second too, although second's own flag is still on, so the
        // answer falls back to first.
        holder.SetActive(false);
        Assert.Same(first, start.FindObject<SceneObject>("Item", false, false));
        Assert.Same(second, start.FindObject<SceneObject>("Item", true, false));
        Assert.Null(start.FindObject<SceneObject>("None", true, true));
    }

    [Fact]
    public void ParentSearchClimbsAtMostDeepMinusOneLevels()
    {
        var a = new SceneObject("A");
        Child(a, "Wanted");
        var b = Child(a, "B");
        var c = Child(b, "C");

        Assert.Same(a.Node, c.Node.FindParentThatHasChild("Wanted", 3));
        // The limit of 2 allows one step up, to B, which has no Wanted child but is returned
        // anyway. A result is therefore no proof of a match; callers must check for the child
        // themselves.
        Assert.Same(b.Node, c.Node.FindParentThatHasChild("Wanted", 2));
        // The climb ends at the topmost node when levels run out, and that node is the answer.
        Assert.Same(a.Node, c.Node.FindParentThatHasChild("Nothing", 10));
    }

    [Fact]
    public void ActivationHelpersReachChildrenOrTheWholeTree()
    {
        var o = new SceneObject("O");
        var child = Child(o, "Child");
        var grandchild = Child(child, "Grandchild");

        // Only the direct children change here: the object itself and the grandchild keep their
        // own flags. ActivateChildren below switches the object and its whole tree.
        o.SetActiveRecursivelyF(false, false);
        Assert.True(o.ActiveSelf);
        Assert.False(child.ActiveSelf);
        Assert.True(grandchild.ActiveSelf);

        o.ActivateChildren(false);
        Assert.False(o.ActiveSelf || child.ActiveSelf || grandchild.ActiveSelf);
        o.ActivateChildren(true);
        Assert.True(o.ActiveSelf && child.ActiveSelf && grandchild.ActiveSelf);
    }

    [Fact]
    public void LayersAndPathsAndTags()
    {
        var o = new SceneObject("Root");
        var child = Child(o, "Child");
        var leaf = Child(child, "Leaf");

        o.Node.SetLayerRecursively(5);
        Assert.Equal(5, leaf.Layer);
        // A layer of -1 is ignored, so the 5 set before stays.
        o.Node.SetLayerRecursively(-1);
        Assert.Equal(5, child.Layer);

        Assert.Equal("Root > Child > Leaf", leaf.ToStringParentHierarchy());
        Assert.Equal(string.Empty, ((SceneObject?)null).ToStringParentHierarchy());

        leaf.Tag = "Coin";
        var marker = leaf.AddComponent<Marker>();
        child.Tag = "Coin";
        var onRoot = o.AddComponent<Marker>();
        // The result has one entry per tagged object, with null where the component is missing:
        // child has no Marker, leaf has one. The Marker on the root is left out because the root
        // is not tagged.
        Assert.Equal([null, marker], onRoot.GetComponenetsInChildrenByTagSafe<Marker>("Coin"));

        // The first tagged object wins even when it lacks the component.
        Assert.Null(o.FindObjectTag<Marker>("Coin", false, false));
        // The start itself counts in this search, whereas GetComponentInChildrenNoRoot skips the
        // Marker on its own start and finds nothing below leaf.
        Assert.Same(marker, leaf.FindObjectTag<Marker>("Coin", false, false));
        Assert.Same(marker, o.Node.GetComponentInChildrenNoRoot<Marker>());
        Assert.Null(leaf.Node.GetComponentInChildrenNoRoot<Marker>());
    }

    [Fact]
    public void ResetAndPlacementShortcuts()
    {
        var o = new SceneObject("Moved");
        o.Node.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        o.Node.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        // Starting from (1, 2, 3), adding 1 to Y and setting X to 9 gives (9, 3, 3). The object
        // has no parent, so local and world position agree.
        o.Node.AddY(1f);
        o.Node.SetX(9f);
        o.Node.SetLocalScaleZ(4f);
        Assert.Equal(new System.Numerics.Vector3(9, 3, 3), o.Node.Position);
        Assert.Equal(4f, o.Node.LocalScale.Z);
        Assert.Equal(3f, o.Node.GetPositionY());

        o.Node.Reset();
        Assert.Equal(System.Numerics.Vector3.Zero, o.Node.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, o.Node.LocalScale);
    }

    [Fact]
    public void ShuffleKeepsEveryElement()
    {
        var list = Enumerable.Range(0, 50).ToList();
        list.Shuffle();
        // Sorting before comparing shows that nothing was lost or repeated. The order itself is
        // not checked, since a random shuffle may return any order.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        Assert.InRange(new[] { 4, 5, 6 }.ToList().GetRandomItem(), 4, 6);
    }

    [Fact]
    public void StoreLinksOpenTheStorePageOnlyWithAPlayIdentifier()
    {
        // No registry in this scene: the page still opens and nothing fails.
        Utils.OpenUrlStore(string.Empty, "123");
        Assert.Empty(AppHost.OpenedUrls);

        Utils.OpenUrlStore("a.b.c", "123");
        Utils.OpenCrossPromoUrlStore("x.y", "");
        Assert.Equal(["market://details?id=a.b.c", "market://details?id=x.y"], AppHost.OpenedUrls);
    }

    [Fact]
    public void DebugFrontWritesNothingToTheEngineLog()
    {
        // The host may already have logged something while starting, so the test compares with
        // this count and not with zero.
        var before = m_Host.LogLines.Count;
        Debug.Log("hidden");
        Debug.LogWarningFormat("{0}", 1);
        Debug.LogError("hidden");
        Debug.LogException(new InvalidOperationException());
        Debug.Assert(false, "hidden");
        Assert.Equal(before, m_Host.LogLines.Count);
        Assert.Equal(AppHost.IsDebugBuild, Debug.isDebugBuild);
    }
}
