using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Gameplay;

/// <summary>
/// Keeps the runner in sight: anything that comes between the camera and the runner (a pillar of an upper loop, the
/// stair column left behind after a climb), or so close to the lens that it would fill the screen (a coin passed at the
/// side), fades out, and fades back once it is clear. The road and the ground, far larger than any prop, never fade.
/// </summary>
public class CameraClearView : Behaviour
{
    /// <summary>How much of a faded object still shows.</summary>
    public const float FadedTo = 0.18f;

    /// <summary>How much still shows of an object at the lens: nothing, even a trace of it would fill the frame.</summary>
    public const float LensFadedTo = 0f;

    /// <summary>Objects whose surface comes closer than this to the lens fade.</summary>
    public const float NearLens = 0.9f;

    /// <summary>
    /// Small things (a coin, a plank pile: no farther than <see cref="SmallRadius"/> from their middle to a corner) fade
    /// from this far: up close a coin is a blob at the edge of the frame several times the size of one on the road.
    /// </summary>
    public const float SmallLens = 1.6f;

    /// <summary>See <see cref="SmallLens"/>.</summary>
    public const float SmallRadius = 0.3f;

    /// <summary>Objects this large in two directions (half-size) are scenery the camera moves over and never fade.</summary>
    public const float MaxRadius = 3f;

    /// <summary>What lies this close to the runner's middle is the runner itself or what it stands on.</summary>
    public const float RunnerRadius = 0.45f;

    /// <summary>Fade per second, out and back.</summary>
    public const float FadeSpeed = 6f;

    // The lens margin reaches ahead by as far as the camera travels while a fade runs its course: at running speed a
    // coin would otherwise be at the lens before it had faded. Capped so a jump of the camera (a new level) is no
    // speed.
    private const float LeadSeconds = (1f - FadedTo) / FadeSpeed;
    private const float MaxLead = 1.2f;

    private Vector3 m_LastEye;
    private bool m_HasLastEye;

    // One set of buffers for the whole run, each run its own (see Buffers): a level's camera takes it over and empties
    // it when it goes, so neither a reload nor a renderer of an old level is kept by it.
    private static readonly RunLocal<Buffers> s_Buffers = new(static () => new Buffers());

    [NonSerialized]
    private Buffers m_B = null!;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_B = s_Buffers.Value;
    }

    // The runner's plank stack, judged a band of planks at a time: a band's box (in the stack's own space, made again
    // only when a plank comes, goes or moves within the stack) settles in one test that none of its planks is in the
    // way, and its planks are judged one by one only when it might be or one of them has not faded back. A tall stack
    // otherwise costs hundreds of box tests a frame, all of them saying "clear".
    private const int BandSize = 16;
    private const int ChainDepth = 3;

    /// <summary>How many of the runner's stacked planks were judged one by one in the last frame.</summary>
    internal static int StackPlanksJudged => s_Buffers.Value.StackPlanksJudged;

    /// <summary>How many planks the last frame counted in the runner's stack.</summary>
    internal static int StackPlanks => s_Buffers.Value.StackCount;

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Array.Clear(m_B.Spheres);
        Array.Clear(m_B.PropOwner);
        m_B.Group = null;
        m_B.SortedBuild = -1;
        m_B.FadingCount = 0;
        m_B.StackNode = null;
        m_B.StackCount = 0;
        m_B.StackValid = false;
        Array.Clear(m_B.Chain);
        m_HasLastEye = false;
    }

    protected override void OnAfterFrame()
    {
        var player = PlayerControler.instance;
        var registry = RenderRegistry.Current;
        if (player == null || registry == null)
        {
            return;
        }

        var eye = Node.Position;
        var runner = player.Node.Position + new Vector3(0f, 0.3f, 0f);
        var dt = Clock.DeltaTime;
        var step = dt * FadeSpeed;
        var lead = m_HasLastEye && dt > 0f ? MathF.Min(MaxLead, Vector3.Distance(eye, m_LastEye) / dt * LeadSeconds) : 0f;
        var lens = NearLens + lead;
        m_LastEye = eye;
        m_HasLastEye = true;
        var renderers = registry.Renderers;
        if (m_B.Spheres.Length < renderers.Count)
        {
            // Room for the pools' objects coming and going on top of what the level holds now.
            m_B.Spheres = new SphereCache[Math.Max(512, renderers.Count * 2)];
            m_B.PropOwner = new MeshRenderer?[m_B.Spheres.Length];
            m_B.Prop = new int[m_B.Spheres.Length];
            m_B.Loose = new int[m_B.Spheres.Length];
            m_B.PropSlots = new int[m_B.Spheres.Length];
            m_B.Fading = new int[m_B.Spheres.Length];
            m_B.NextFading = new int[m_B.Spheres.Length];
            m_B.Done = new int[m_B.Spheres.Length];
            m_B.Stack = new int[m_B.Spheres.Length];
            m_B.StackKey = new float[m_B.Spheres.Length];
            m_B.Chain = new Node?[m_B.Spheres.Length * ChainDepth];
            m_B.ChainPosition = new Vector3[m_B.Chain.Length];
            m_B.ChainRotation = new Quaternion[m_B.Chain.Length];
            m_B.ChainScale = new Vector3[m_B.Chain.Length];
            m_B.StackBounds = new Bounds[m_B.Spheres.Length];
            m_B.StackHasMesh = new bool[m_B.Spheres.Length];
            var bands = (m_B.Spheres.Length / BandSize) + 1;
            m_B.BandMin = new Vector3[bands];
            m_B.BandMax = new Vector3[bands];
            m_B.BandShown = new bool[bands];
            m_B.SortedBuild = -1;
            m_B.FadingCount = 0;
        }

        var group = PropGroup.Current;
        if (!ReferenceEquals(group, m_B.Group))
        {
            Array.Clear(m_B.PropOwner);
            m_B.Group = group;
            m_B.SortedBuild = -1;
            m_B.FadingCount = 0;
        }

        m_B.Pass++;
        if (group == null || !group.EnsureBuilt())
        {
            for (var i = 0; i < renderers.Count; i++)
            {
                Judge(renderers, i, eye, runner, lens, step, prop: false);
            }

            return;
        }

        // Everything that could come within the lens margin of the eye or touch the sight line stands over this
        // stretch of ground.
        var margin = new Vector2(MathF.Max(lens, SmallLens) + 0.01f);
        var a = new Vector2(eye.X, eye.Z);
        var b = new Vector2(runner.X, runner.Z);
        group.MarkNear(Vector2.Min(a, b) - margin, Vector2.Max(a, b) + margin);

        // Last frame's props still fading are this frame's to judge; what is judged now fills the other list.
        (m_B.Fading, m_B.NextFading) = (m_B.NextFading, m_B.Fading);
        var carried = m_B.FadingCount;
        m_B.FadingCount = 0;
        var stackNode = player.m_stair_content?.Node;
        if (registry.RendererChanges != m_B.SortedChanges || group.BuildCount != m_B.SortedBuild || !ReferenceEquals(stackNode, m_B.StackNode))
        {
            m_B.StackNode = stackNode;
            carried = SortSlots(renderers, group);
            m_B.SortedChanges = registry.RendererChanges;
            m_B.SortedBuild = group.BuildCount;
        }

        // What is not a prop, every frame; the props near the sight line; and the props still fading back.
        for (var k = 0; k < m_B.LooseCount; k++)
        {
            Judge(renderers, m_B.Loose[k], eye, runner, lens, step, prop: false);
        }

        JudgeStack(renderers, eye, runner, lens, step);

        // A prop over that stretch whose every pose keeps clear of the lens margin and the sight line is passed over:
        // its parts still fading back are in the carried list.
        var farMargin = MathF.Max(lens, SmallLens) + 0.01f;
        for (var n = 0; n < group.NearCount; n++)
        {
            var p = group.NearProp(n);
            if (group.ClearOf(p, eye, runner, farMargin))
            {
                continue;
            }

            for (var k = m_B.PropSlotStart[p]; k < m_B.PropSlotStart[p + 1]; k++)
            {
                Judge(renderers, m_B.PropSlots[k], eye, runner, lens, step, prop: true);
            }
        }

        for (var k = 0; k < carried; k++)
        {
            Judge(renderers, m_B.NextFading[k], eye, runner, lens, step, prop: true);
        }
    }

    // Sorts the registry's slots into those of no prop and those of each prop, after renderers came or went (the
    // slots carried from last frame may have moved). Returns how many props' slots do not show fully (one switched
    // on again part-faded, or one fading), put in the list judged this frame.
    private int SortSlots(IReadOnlyList<MeshRenderer> renderers, PropGroup group)
    {
        var props = group.PropCount;
        if (m_B.PropSlotStart.Length != props + 1)
        {
            m_B.PropSlotStart = new int[props + 1];
            m_B.PropFill = new int[props];
        }

        Array.Clear(m_B.PropSlotStart);
        m_B.LooseCount = 0;
        m_B.StackCount = 0;
        m_B.StackValid = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!ReferenceEquals(m_B.PropOwner[i], r))
            {
                m_B.PropOwner[i] = r;
                m_B.Prop[i] = group.PropOf(r.Node);
            }

            var p = m_B.Prop[i];
            if (p < 0)
            {
                // The road's pieces are what the camera moves over, never in its way.
                if (!r.SceneObject.CompareTag(PlayerControler.PathTag))
                {
                    if (InStack(r.Node))
                    {
                        m_B.Stack[m_B.StackCount++] = i;
                    }
                    else
                    {
                        m_B.Loose[m_B.LooseCount++] = i;
                    }
                }
            }
            else
            {
                m_B.PropSlotStart[p + 1]++;
            }
        }

        for (var p = 0; p < props; p++)
        {
            m_B.PropSlotStart[p + 1] += m_B.PropSlotStart[p];
            m_B.PropFill[p] = m_B.PropSlotStart[p];
        }

        var carried = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var p = m_B.Prop[i];
            if (p >= 0)
            {
                m_B.PropSlots[m_B.PropFill[p]++] = i;
                if (renderers[i].Fade != 1f)
                {
                    m_B.NextFading[carried++] = i;
                }
            }
        }

        return carried;
    }

    // Whether a renderer's node lies in the runner's stack, no deeper than the placements a band's box follows.
    private bool InStack(Node node)
    {
        if (m_B.StackNode == null)
        {
            return false;
        }

        var n = node;
        for (var depth = 0; depth < ChainDepth && n != null; depth++)
        {
            if (ReferenceEquals(n.Parent, m_B.StackNode))
            {
                return true;
            }

            n = n.Parent;
        }

        return false;
    }

    private void JudgeStack(IReadOnlyList<MeshRenderer> renderers, Vector3 eye, Vector3 runner, float lens, float step)
    {
        m_B.StackPlanksJudged = 0;
        if (m_B.StackCount == 0 || m_B.StackNode == null)
        {
            return;
        }

        if (!m_B.StackValid || !StackUnmoved(renderers))
        {
            BuildBands(renderers);
        }

        // The sight line as every plank's own test draws it, stopped short of the runner.
        var line = runner - eye;
        var length = line.Length();
        var hasLine = length > RunnerRadius + 1e-3f;
        var end = hasLine ? eye + (line * ((length - RunnerRadius) / length)) : eye;
        var margin = MathF.Max(lens, SmallLens);
        var toWorld = m_B.StackNode.LocalToWorld;
        var bands = (m_B.StackCount + BandSize - 1) / BandSize;
        for (var b = 0; b < bands; b++)
        {
            if (m_B.BandShown[b] && BandClear(m_B.BandMin[b], m_B.BandMax[b], toWorld, eye, end, hasLine, margin))
            {
                continue;
            }

            var shown = true;
            var last = Math.Min(m_B.StackCount, (b + 1) * BandSize);
            for (var m = b * BandSize; m < last; m++)
            {
                var slot = m_B.Stack[m];
                Judge(renderers, slot, eye, runner, lens, step, prop: false);
                shown &= renderers[slot].Fade == 1f;
            }

            m_B.StackPlanksJudged += last - (b * BandSize);
            m_B.BandShown[b] = shown;
        }
    }

    // True when a band's box, carried to the world as the box around its carried corners, is farther from the eye than
    // any plank's lens margin and off the sight line: then no plank within it can be in the way, whatever its own test.
    private static bool BandClear(Vector3 min, Vector3 max, Matrix4x4 toWorld, Vector3 eye, Vector3 end, bool hasLine, float margin)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var c = 0; c < 8; c++)
        {
            var corner = Vector3.Transform(
                new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z), toWorld);
            lo = Vector3.Min(lo, corner);
            hi = Vector3.Max(hi, corner);
        }

        // A little room for the rounding of the planks' own tests.
        var box = new Bounds((lo + hi) * 0.5f, hi - lo + new Vector3(2e-3f));
        if (Vector3.Distance(Vector3.Clamp(eye, box.Min, box.Max), eye) < margin)
        {
            return false;
        }

        return !hasLine || !SegmentHitsBox(box, eye, end);
    }

    // Whether every stacked plank still has the mesh and the placement within the stack its band's box was made from.
    private bool StackUnmoved(IReadOnlyList<MeshRenderer> renderers)
    {
        for (var m = 0; m < m_B.StackCount; m++)
        {
            var r = renderers[m_B.Stack[m]];
            var mesh = r.Holder?.Mesh;
            if ((mesh != null) != m_B.StackHasMesh[m] || (mesh != null && !mesh.Bounds.Equals(m_B.StackBounds[m])))
            {
                return false;
            }

            var n = r.Node;
            for (var j = 0; ; j++)
            {
                var k = (m * ChainDepth) + j;
                if (j == ChainDepth || n == null || !ReferenceEquals(m_B.Chain[k], n) || n.LocalPosition != m_B.ChainPosition[k] ||
                    n.LocalRotation != m_B.ChainRotation[k] || n.LocalScale != m_B.ChainScale[k])
                {
                    return false;
                }

                if (ReferenceEquals(n.Parent, m_B.StackNode))
                {
                    break;
                }

                n = n.Parent;
            }
        }

        return true;
    }

    // Orders the stacked planks from the bottom up (so a band is a stretch of the stack, not planks scattered up it),
    // notes each one's placement within the stack and makes each band's box.
    private void BuildBands(IReadOnlyList<MeshRenderer> renderers)
    {
        for (var m = 0; m < m_B.StackCount; m++)
        {
            m_B.StackKey[m] = InStackSpace(renderers[m_B.Stack[m]].Node).Translation.Y;
        }

        Array.Sort(m_B.StackKey, m_B.Stack, 0, m_B.StackCount);
        var bands = (m_B.StackCount + BandSize - 1) / BandSize;
        for (var b = 0; b < bands; b++)
        {
            m_B.BandMin[b] = new Vector3(float.MaxValue);
            m_B.BandMax[b] = new Vector3(float.MinValue);
            m_B.BandShown[b] = false;
        }

        for (var m = 0; m < m_B.StackCount; m++)
        {
            var r = renderers[m_B.Stack[m]];
            var n = r.Node;
            for (var j = 0; j < ChainDepth; j++)
            {
                var k = (m * ChainDepth) + j;
                m_B.Chain[k] = n;
                m_B.ChainPosition[k] = n.LocalPosition;
                m_B.ChainRotation[k] = n.LocalRotation;
                m_B.ChainScale[k] = n.LocalScale;
                if (ReferenceEquals(n.Parent, m_B.StackNode) || j == ChainDepth - 1)
                {
                    break;
                }

                n = n.Parent!;
            }

            var mesh = r.Holder?.Mesh;
            m_B.StackHasMesh[m] = mesh != null;
            if (mesh == null)
            {
                continue;
            }

            var bounds = mesh.Bounds;
            m_B.StackBounds[m] = bounds;
            var toStack = InStackSpace(r.Node);
            var b = m / BandSize;
            for (var c = 0; c < 8; c++)
            {
                var corner = Vector3.Transform(
                    new Vector3((c & 1) == 0 ? bounds.Min.X : bounds.Max.X, (c & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (c & 4) == 0 ? bounds.Min.Z : bounds.Max.Z),
                    toStack);
                m_B.BandMin[b] = Vector3.Min(m_B.BandMin[b], corner);
                m_B.BandMax[b] = Vector3.Max(m_B.BandMax[b], corner);
            }
        }

        m_B.StackValid = true;
    }

    // A stacked node's placement in the stack's own space.
    private Matrix4x4 InStackSpace(Node node)
    {
        var m = node.LocalMatrix;
        for (var n = node.Parent; n != null && !ReferenceEquals(n, m_B.StackNode); n = n.Parent)
        {
            m *= n.LocalMatrix;
        }

        return m;
    }

    // Judges one slot's renderer once a frame and moves its fade a step; a prop's renderer left short of showing
    // fully is judged again next frame.
    private void Judge(IReadOnlyList<MeshRenderer> renderers, int i, Vector3 eye, Vector3 runner, float lens, float step, bool prop)
    {
        if (m_B.Done[i] == m_B.Pass)
        {
            return;
        }

        m_B.Done[i] = m_B.Pass;
        var r = renderers[i];
        var mesh = r.Holder?.Mesh;
        if (mesh == null || !r.IsActiveAndEnabled)
        {
            return;
        }

        var bounds = mesh.Bounds;
        var fade = r.Fade;
        ref var sphere = ref m_B.Spheres[i];
        var version = r.Node.Version;
        if (!ReferenceEquals(sphere.Renderer, r) || sphere.Version != version || !sphere.Bounds.Equals(bounds))
        {
            sphere = new SphereCache(r, version, bounds, r.Node.LocalToWorld, IsScenery(bounds, r.Node));
        }

        var target = sphere.SurelyClear(eye, runner, MathF.Max(lens, SmallLens)) || !InTheWay(bounds, r.Node, eye, runner, lens)
            ? 1f
            : AtTheLens(bounds, r.Node, eye, lens) ? LensFadedTo : FadedTo;
        if (fade != target)
        {
            fade = fade < target ? MathF.Min(target, fade + step) : MathF.Max(target, fade - step);
            r.Fade = fade;
        }

        if (prop && fade != 1f)
        {
            m_B.Fading[m_B.FadingCount++] = i;
        }
    }

    private readonly struct SphereCache
    {
        public readonly MeshRenderer? Renderer;
        public readonly long Version;
        public readonly Bounds Bounds;
        private readonly Vector3 m_Centre;
        private readonly float m_Radius;

        private readonly bool m_Scenery;

        public SphereCache(MeshRenderer renderer, long version, Bounds bounds, Matrix4x4 toWorld, bool scenery)
        {
            Renderer = renderer;
            m_Scenery = scenery;
            Version = version;
            Bounds = bounds;
            m_Centre = Vector3.Transform(bounds.Center, toWorld);

            // Every corner of the box lies within the sum of its half-axes carried to world space, whatever the
            // rotation, scale or skew of the node.
            var e = bounds.Extents;
            m_Radius = (MathF.Abs(e.X) * new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length()) +
                (MathF.Abs(e.Y) * new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length()) +
                (MathF.Abs(e.Z) * new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length()) + 1e-3f;
        }

        /// <summary>
        /// True when the box test would surely find the object out of the way: scenery, or an object whose middle is
        /// within the runner's reach, or one wholly farther than the lens margin from the eye and clear of the sight
        /// line. False means only that the box test must decide.
        /// </summary>
        public bool SurelyClear(Vector3 eye, Vector3 runner, float lens)
        {
            if (m_Scenery || Vector3.Distance(m_Centre, runner) < RunnerRadius)
            {
                // The box's middle is one of its points: its nearest point to the runner is nearer still.
                return true;
            }

            if (Vector3.Distance(m_Centre, eye) < m_Radius + lens)
            {
                return false;
            }

            var line = runner - eye;
            var lengthSquared = line.LengthSquared();
            var t = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(m_Centre - eye, line) / lengthSquared, 0f, 1f) : 0f;
            return Vector3.Distance(m_Centre, eye + (line * t)) >= m_Radius;
        }
    }

    /// <summary>
    /// Whether an object with these mesh bounds hides the runner from the eye or crowds the lens (comes nearer to it
    /// than <paramref name="nearLens"/>).
    /// </summary>
    public static bool InTheWay(Bounds bounds, Node node, Vector3 eye, Vector3 runner, float nearLens = NearLens)
    {
        ArgumentNullException.ThrowIfNull(node);

        if (IsScenery(bounds, node))
        {
            return false;
        }

        // Tested in the object's own space, where its bounds are a box: thin tall pillars are judged by their shape.
        var toLocal = node.WorldToLocal;
        var toWorld = node.LocalToWorld;
        if (Vector3.Distance(ClosestOnBox(bounds, Vector3.Transform(runner, toLocal), toWorld), runner) < RunnerRadius)
        {
            // The runner itself, what it carries and what it stands on.
            return false;
        }

        if (AtTheLens(bounds, node, eye, nearLens))
        {
            return true;
        }

        // The sight line from the eye to the runner, stopped short of the runner so what it stands on stays.
        var line = runner - eye;
        var length = line.Length();
        if (length <= RunnerRadius + 1e-3f)
        {
            return false;
        }

        var end = eye + (line * ((length - RunnerRadius) / length));
        return SegmentHitsBox(bounds, Vector3.Transform(eye, toLocal), Vector3.Transform(end, toLocal));
    }

    internal static bool AtTheLens(Bounds bounds, Node node, Vector3 eye, float nearLens = NearLens)
    {
        var scale = node.LossyScale;
        var small = (bounds.Extents * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z))).Length() <= SmallRadius;
        var margin = small ? MathF.Max(nearLens, SmallLens) : nearLens;
        return Vector3.Distance(ClosestOnBox(bounds, Vector3.Transform(eye, node.WorldToLocal), node.LocalToWorld), eye) < margin;
    }

    // Scenery that spreads out in two directions (the road, the ground) is what the camera moves over, never in the
    // way; a pillar or a staircase column is long in one direction only.
    private static bool IsScenery(Bounds bounds, Node node)
    {
        var scale = node.LossyScale;
        var e = bounds.Extents * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        return SecondLargest(e.X, e.Y, e.Z) > MaxRadius || node.SceneObject.CompareTag(PlayerControler.PathTag);
    }

    private static float SecondLargest(float a, float b, float c) => MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));

    /// <summary>The point of the box nearest to a local point, back in world space.</summary>
    private static Vector3 ClosestOnBox(Bounds box, Vector3 local, Matrix4x4 toWorld) =>
        Vector3.Transform(Vector3.Clamp(local, box.Min, box.Max), toWorld);

    /// <summary>Slab test of a segment against a box, both in the box's space.</summary>
    private static bool SegmentHitsBox(Bounds box, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float enter = 0f, leave = 1f;
        var min = box.Min;
        var max = box.Max;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            var v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-8f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (lo - o) / v;
            var t2 = (hi - o) / v;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            if (enter > leave)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The run's buffers of the sight-line check.</summary>
    private sealed class Buffers
    {
        // Each renderer's world-space bounding sphere, by registry slot, remade only when its node moved or its mesh
        // changed: most of a level stands still, and a sphere far from the eye and the sight line settles the question
        // without the box test's matrix work.
        internal SphereCache[] Spheres = Array.Empty<SphereCache>();

        // Which prop of the level's prop group each registry slot's renderer belongs to (-1: none), looked up again
        // only when the slot holds another renderer. A prop whose reach is nowhere near the eye or the sight line, and
        // whose parts have all faded back, is passed over without a look at where its spinning parts are now.
        internal MeshRenderer?[] PropOwner = Array.Empty<MeshRenderer?>();
        internal int[] Prop = Array.Empty<int>();

        // The registry's slots sorted, made again only when renderers came or went: those of no prop, and those of each
        // prop (prop p's from PropSlotStart[p]). A far prop's renderers are then not even read. The slots of props
        // still fading back are carried from frame to frame; Done keeps a slot to one judgement a frame.
        internal int[] Loose = Array.Empty<int>();
        internal int LooseCount;
        internal int[] PropSlots = Array.Empty<int>();
        internal int[] PropSlotStart = [0];
        internal int[] PropFill = Array.Empty<int>();
        internal int[] Fading = Array.Empty<int>();
        internal int[] NextFading = Array.Empty<int>();
        internal int FadingCount;
        internal int[] Done = Array.Empty<int>();
        internal int Pass;
        internal int SortedChanges = -1;
        internal int SortedBuild = -1;
        internal PropGroup? Group;

        // The runner's stack, in bands (see BandSize).
        internal Node? StackNode;
        internal int[] Stack = Array.Empty<int>();
        internal float[] StackKey = Array.Empty<float>();
        internal int StackCount;
        internal bool StackValid;
        internal Node?[] Chain = Array.Empty<Node?>();
        internal Vector3[] ChainPosition = Array.Empty<Vector3>();
        internal Quaternion[] ChainRotation = Array.Empty<Quaternion>();
        internal Vector3[] ChainScale = Array.Empty<Vector3>();
        internal Bounds[] StackBounds = Array.Empty<Bounds>();
        internal bool[] StackHasMesh = Array.Empty<bool>();
        internal Vector3[] BandMin = Array.Empty<Vector3>();
        internal Vector3[] BandMax = Array.Empty<Vector3>();
        internal bool[] BandShown = Array.Empty<bool>();
        internal int StackPlanksJudged;
    }
}
