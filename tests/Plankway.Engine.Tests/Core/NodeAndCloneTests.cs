/*
 * Checks the scene tree's transforms and lookups, and what SceneObject.Clone carries over from a
 * template. The node tests place objects by hand and compare world and local positions through
 * Near. The clone tests fill Holder or Values components on templates, clone them, and compare
 * each field with the source: references inside the template must point into the copy, outside
 * ones must stay, and collections must be separate. The last test repeats this over a tree of 37
 * leaves and checks that the copied leaves do not share child storage.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Tests.Core;

/// <summary>
/// Each test runs in its own host, since xUnit creates a new instance of the class per test.
/// </summary>
public sealed class NodeAndCloneTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Compares by distance because rotation and scale leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Angles must come back in the form they went in: 350 and 270 stay positive and do not return
    /// as -10 and -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 10f, 5f)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var e = EulerMath.ToEuler(EulerMath.FromEuler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void YawNinetyTurnsForwardToPlusX()
    {
        var o = new SceneObject("o");
        o.Node.EulerAngles = new Vector3(0, 90, 0);
        // Unrotated forward is +Z and right is +X, so a quarter turn about Y brings them to +X and
        // -Z.
        Near(Vector3.UnitX, o.Node.Forward);
        Near(-Vector3.UnitZ, o.Node.Right);
    }

    [Fact]
    public void WorldPlacementComposesThroughParents()
    {
        var parent = new SceneObject("p");
        parent.Node.Position = new Vector3(10, 0, 0);
        parent.Node.EulerAngles = new Vector3(0, 90, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Node.SetParent(parent.Node, keepWorld: false);
        child.Node.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by the 90 degree yaw to (2, 0,
        // 0) and moved by (10, 0, 0), giving (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Node.Position);
        Near(new Vector3(0, 0, 1), parent.Node.InverseTransformPoint(child.Node.Position) * 1f, 1e-3f);

        // Re-parenting keeps the world placement unless told otherwise.
        var other = new SceneObject("o");
        other.Node.Position = new Vector3(0, 5, 0);
        child.Node.SetParent(other.Node, keepWorld: true);
        Near(new Vector3(12, 0, 0), child.Node.Position);
        var localUnderOther = child.Node.LocalPosition;
        // The new parent sits at (0, 5, 0) without rotation or scale, so keeping the world
        // position (12, 0, 0) means a local position of (12, -5, 0).
        Near(new Vector3(12, -5, 0), localUnderOther);
        child.Node.SetParent(parent.Node, keepWorld: false);
        // With keepWorld false the local numbers stay, and the child moves in the world instead.
        Near(localUnderOther, child.Node.LocalPosition);
        child.Node.DetachToTop();
        Assert.Null(child.Node.Parent);
        // Detaching keeps the world placement: (12, -5, 0) scaled to (24, -10, 0), turned to (0,
        // -10, -24) and moved to (10, -10, -24).
        Near(parent.Node.TransformPoint(localUnderOther), child.Node.Position);
        var roots = new List<SceneObject>();
        Scenes.GetRootObjects(roots);
        Assert.Contains(child, roots);
    }

    [Fact]
    public void FindChildByNameOrPathAndSiblingOrder()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var deep = new SceneObject("deep");
        a.Node.SetParent(root.Node);
        b.Node.SetParent(root.Node);
        deep.Node.SetParent(b.Node);
        Assert.Same(b.Node, root.Node.Find("b"));
        Assert.Same(deep.Node, root.Node.Find("b/deep"));
        // A bare name matches direct children; "deep" is a grandchild, so it needs the path
        // "b/deep". A failed lookup gives null and does not throw.
        Assert.Null(root.Node.Find("deep"));
        Assert.Null(root.Node.Find("b/missing"));
        Assert.Equal(1, b.Node.SiblingIndex);
        // Moves b from second to first place among root's children, which shifts a back.
        b.Node.SiblingIndex = 0;
        Assert.Same(b.Node, root.Node.GetChild(0));
    }

    /// <summary>
    /// One field for each case the clone has to tell apart: references inside and outside the
    /// copied tree, plain values, collections, a field-copied class and a field to skip.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public SceneObject? Inner;
        public Node? InnerNode;
        public Holder? Peer;
        public SceneObject? Outside;
        public int Number;
        public List<SceneObject> Items = new();
        public int[] Values = Array.Empty<int>();
        public Payload Data = new();

        /// <summary>
        /// Marks the field as one the clone leaves out, so the copy keeps its default of 0 although
        /// the template holds 99.
        /// </summary>
        [NonSerialized]
        public int RunTimeOnly;

        public bool Created;

        /// <summary>
        /// Records that the creation hook ran, which lets the tests tell a sleeping component from
        /// a live one.
        /// </summary>
        protected override void OnCreated() => Created = true;
    }

    public sealed class Payload : IClonedByFields
    {
        public string Text = string.Empty;
    }

    [Fact]
    public void CloneRemapsInnerReferencesKeepsOuterOnesAndCopiesCollections()
    {
        var outside = new SceneObject("world");
        var template = SceneObject.CreateTemplate("tpl");
        template.Tag = "Stair";
        var child = SceneObject.CreateTemplate("child");
        child.Node.SetParent(template.Node, keepWorld: false);
        child.Node.LocalPosition = new Vector3(0, 1, 0);
        var holder = template.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        holder.Inner = child;
        holder.InnerNode = child.Node;
        holder.Peer = childHolder;
        holder.Outside = outside;
        holder.Number = 7;
        holder.Items.Add(child);
        holder.Values = new[] { 1, 2 };
        holder.Data.Text = "hello";
        holder.RunTimeOnly = 99;
        // A template's components do not get their creation hook, even though the object is
        // active.
        Assert.False(holder.Created);

        var copy = SceneObject.Clone(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var h = copy.GetComponent<Holder>()!;
        // The expected target for Inner, InnerNode, Peer and Items, which on the template all lead
        // to the original child.
        var copiedChild = copy.Node.Find("child")!.SceneObject;
        Assert.NotSame(holder, h);
        Assert.True(h.Created);
        Assert.Equal("Stair", copy.Tag);
        Assert.Same(copiedChild, h.Inner);
        Assert.Same(copiedChild.Node, h.InnerNode);
        Assert.Same(copiedChild.GetComponent<Holder>(), h.Peer);
        Assert.Same(outside, h.Outside);
        Assert.Equal(7, h.Number);
        Assert.Equal(new[] { copiedChild }, h.Items);
        Assert.NotSame(holder.Items, h.Items);
        Assert.NotSame(holder.Values, h.Values);
        Assert.Equal("hello", h.Data.Text);
        Assert.NotSame(holder.Data, h.Data);
        Assert.Equal(0, h.RunTimeOnly);
        // The copied child keeps its local (0, 1, 0) under a root placed at (5, 0, 0), so its
        // world position is (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copiedChild.Node.Position);
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void CloneOfAnInactiveTemplateStaysAsleepUntilActivated()
    {
        var template = SceneObject.CreateTemplate("tpl");
        template.SetActive(false);
        var h = template.AddComponent<Holder>();
        _ = h;
        var copy = SceneObject.Clone(template);
        var ch = copy.GetComponent<Holder>()!;
        // The inactive state is copied too, and it holds back the creation hook until
        // SetActive(true).
        Assert.False(ch.Created);
        copy.SetActive(true);
        Assert.True(ch.Created);
    }

    /// <summary>
    /// Keeps its state in private fields, one of them read-only, so a clone of a derived class has
    /// to reach fields that the derived class cannot name.
    /// </summary>
    public abstract class ValueBase : Behaviour
    {
        private Vector3 m_Hidden;
        private readonly float m_Fixed;

        protected ValueBase(float fixedValue) => m_Fixed = fixedValue;

        public Vector3 Hidden
        {
            get => m_Hidden;
            set => m_Hidden = value;
        }

        public float Fixed => m_Fixed;
    }

    /// <summary>
    /// A struct with a reference inside, so copying it as a value must also keep the marker, which
    /// lies outside the template.
    /// </summary>
    public readonly record struct Span2(float From, float To, SceneObject? Marker);

    public sealed class Values : ValueBase
    {
        /// <summary>
        /// AddComponent creates the component without arguments, so a clone starts with m_Fixed at
        /// 0 and has to receive the template's value separately.
        /// </summary>
        public Values()
            : base(0f)
        {
        }

        public Values(float fixedValue)
            : base(fixedValue)
        {
        }

        public int Count;
        public bool Flag;
        public DayOfWeek Day;
        public float? Maybe;
        public Color Tint;
        public Quaternion Turn;
        public string Label = string.Empty;
        public Span2 Range;
        public SceneObject? Self;
    }

    [Fact]
    public void CloneCopiesEveryKindOfValueFieldAndEachCopyRemapsToItselfOnly()
    {
        var marker = new SceneObject("marker");
        var template = SceneObject.CreateTemplate("tpl");
        var v = template.AddComponent<Values>();
        v.Hidden = new Vector3(1, 2, 3);
        v.Count = -4;
        v.Flag = true;
        v.Day = DayOfWeek.Friday;
        v.Maybe = 2.5f;
        v.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        v.Turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        v.Label = "seven";
        v.Range = new Span2(1f, 9f, marker);
        v.Self = template;

        // A read-only field set by a constructor the clone does not call.
        var readOnlyTemplate = SceneObject.CreateTemplate("fixed");
        // Reflection is used because the field is private and read-only. Setting it to 6 gives the
        // template a value that the parameterless constructor would not produce.
        typeof(ValueBase).GetField("m_Fixed", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(readOnlyTemplate.AddComponent<Values>(), 6f);

        // Cloned twice from one template, to show that remapping for the first copy leaves nothing
        // behind that the second would pick up.
        var first = SceneObject.Clone(template);
        var second = SceneObject.Clone(template);
        foreach (var copy in new[] { first, second })
        {
            var c = copy.GetComponent<Values>()!;
            Assert.Equal((v.Hidden, v.Count, v.Flag, v.Day, v.Maybe, v.Tint, v.Turn, v.Label, v.Range), (c.Hidden, c.Count, c.Flag, c.Day, c.Maybe, c.Tint, c.Turn, c.Label, c.Range));
            // Self points to the template's root, so in each copy it must be that copy's root, not
            // the template or the other copy.
            Assert.Same(copy, c.Self);
        }

        Assert.Equal(6f, SceneObject.Clone(readOnlyTemplate).GetComponent<Values>()!.Fixed);
    }
    [Fact]
    public void ACloneOfAWideTreeKeepsEveryChildAndComponentInOrderAndItsLeavesGrowChildrenOfTheirOwn()
    {
        var template = SceneObject.CreateTemplate("row");
        for (var i = 0; i < 37; i++)
        {
            var leaf = SceneObject.CreateTemplate("leaf " + i);
            leaf.Node.SetParent(template.Node, keepWorld: false);
            // Leaf i gets i % 6 + 1 holders numbered from 100 * i: leaf 8 gets three, numbered
            // 800, 801 and 802. Uneven counts make a component given to the wrong leaf or in the
            // wrong order show up.
            for (var k = 0; k <= i % 6; k++)
            {
                leaf.AddComponent<Holder>().Number = (100 * i) + k;
            }
        }

        // One leaf in the middle gets an array of its own, to check that collections are also
        // copied below the root.
        template.Node.GetChild(3).SceneObject.GetComponent<Holder>()!.Values = [4, 5];

        var copy = SceneObject.Clone(template);

        // Compares names by position, so a missing, extra or swapped child fails here.
        Assert.Equal(Enumerable.Range(0, 37).Select(i => "leaf " + i), Enumerable.Range(0, copy.Node.ChildCount).Select(i => copy.Node.GetChild(i).SceneObject.Name));
        for (var i = 0; i < 37; i++)
        {
            Assert.Equal(Enumerable.Range(0, (i % 6) + 1).Select(k => (100 * i) + k), copy.Node.GetChild(i).SceneObject.Components.Cast<Holder>().Select(h => h.Number));
        }

        var copied = copy.Node.GetChild(3).SceneObject.GetComponent<Holder>()!;
        Assert.Equal([4, 5], copied.Values);
        Assert.NotSame(template.Node.GetChild(3).SceneObject.GetComponent<Holder>()!.Values, copied.Values);

        // A child given to one copied leaf is that leaf's alone.
        new SceneObject("twig").Node.SetParent(copy.Node.GetChild(5), keepWorld: false);
        // Reserving room on the neighbouring leaf must not disturb the twig just added to leaf 5,
        // nor count as having children.
        copy.Node.GetChild(6).EnsureChildCapacity(8);
        Assert.Equal(1, copy.Node.GetChild(5).ChildCount);
        Assert.Equal("twig", copy.Node.GetChild(5).GetChild(0).SceneObject.Name);
        // Leaf 5 is the one leaf that was given a child. A child list shared between leaves would
        // make the twig appear under others, under the template's leaves or under a new object,
        // which the following checks rule out.
        Assert.All(Enumerable.Range(0, 37).Where(i => i != 5), i => Assert.Equal(0, copy.Node.GetChild(i).ChildCount));
        Assert.All(Enumerable.Range(0, 37), i => Assert.Equal(0, template.Node.GetChild(i).ChildCount));
        Assert.Equal(0, new SceneObject("fresh").Node.ChildCount);
    }
}
