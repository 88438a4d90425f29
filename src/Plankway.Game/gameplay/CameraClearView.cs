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

    // Each renderer's world-space bounding sphere, by registry slot, remade only when its node moved or its mesh
    // changed: most of a level stands still, and a sphere far from the eye and the sight line settles the question
    // without the box test's matrix work.
    // One buffer for the whole run: a level's camera takes it over and empties it when it goes, so neither a reload
    // nor a renderer of an old level is kept by it.
    private static SphereCache[] s_Spheres = Array.Empty<SphereCache>();

    // Which prop of the level's prop group each registry slot's renderer belongs to (-1: none), looked up again
    // only when the slot holds another renderer. A prop whose reach is nowhere near the eye or the sight line, and
    // whose parts have all faded back, is passed over without a look at where its spinning parts are now.
    private static MeshRenderer?[] s_PropOwner = Array.Empty<MeshRenderer?>();
    private static int[] s_Prop = Array.Empty<int>();

    // The registry's slots sorted, made again only when renderers came or went: those of no prop, and those of each
    // prop (prop p's from s_PropSlotStart[p]). A far prop's renderers are then not even read. The slots of props
    // still fading back are carried from frame to frame; s_Done keeps a slot to one judgement a frame.
    private static int[] s_Loose = Array.Empty<int>();
    private static int s_LooseCount;
    private static int[] s_PropSlots = Array.Empty<int>();
    private static int[] s_PropSlotStart = [0];
    private static int[] s_PropFill = Array.Empty<int>();
    private static int[] s_Fading = Array.Empty<int>();
    private static int[] s_NextFading = Array.Empty<int>();
    private static int s_FadingCount;
    private static int[] s_Done = Array.Empty<int>();
    private static int s_Pass;
    private static int s_SortedChanges = -1;
    private static int s_SortedBuild = -1;
    private static PropGroup? s_Group;

    // The runner's plank stack, judged a band of planks at a time: a band's box (in the stack's own space, made again
    // only when a plank comes, goes or moves within the stack) settles in one test that none of its planks is in the
    // way, and its planks are judged one by one only when it might be or one of them has not faded back. A tall stack
    // otherwise costs hundreds of box tests a frame, all of them saying "clear".
    private const int BandSize = 16;
    private const int ChainDepth = 3;
    private static Node? s_StackNode;
    private static int[] s_Stack = Array.Empty<int>();
    private static float[] s_StackKey = Array.Empty<float>();
    private static int s_StackCount;
    private static bool s_StackValid;
    private static Node?[] s_Chain = Array.Empty<Node?>();
    private static Vector3[] s_ChainPosition = Array.Empty<Vector3>();
    private static Quaternion[] s_ChainRotation = Array.Empty<Quaternion>();
    private static Vector3[] s_ChainScale = Array.Empty<Vector3>();
    private static Bounds[] s_StackBounds = Array.Empty<Bounds>();
    private static bool[] s_StackHasMesh = Array.Empty<bool>();
    private static Vector3[] s_BandMin = Array.Empty<Vector3>();
    private static Vector3[] s_BandMax = Array.Empty<Vector3>();
    private static bool[] s_BandShown = Array.Empty<bool>();

    /// <summary>How many of the runner's stacked planks were judged one by one in the last frame.</summary>
    internal static int StackPlanksJudged { get; private set; }

    /// <summary>How many planks the last frame counted in the runner's stack.</summary>
    internal static int StackPlanks => s_StackCount;

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Array.Clear(s_Spheres);
        Array.Clear(s_PropOwner);
        s_Group = null;
        s_SortedBuild = -1;
        s_FadingCount = 0;
        s_StackNode = null;
        s_StackCount = 0;
        s_StackValid = false;
        Array.Clear(s_Chain);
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
        if (s_Spheres.Length < renderers.Count)
        {
            // Room for the pools' objects coming and going on top of what the level holds now.
            s_Spheres = new SphereCache[Math.Max(512, renderers.Count * 2)];
            s_PropOwner = new MeshRenderer?[s_Spheres.Length];
            s_Prop = new int[s_Spheres.Length];
            s_Loose = new int[s_Spheres.Length];
            s_PropSlots = new int[s_Spheres.Length];
            s_Fading = new int[s_Spheres.Length];
            s_NextFading = new int[s_Spheres.Length];
            s_Done = new int[s_Spheres.Length];
            s_Stack = new int[s_Spheres.Length];
            s_StackKey = new float[s_Spheres.Length];
            s_Chain = new Node?[s_Spheres.Length * ChainDepth];
            s_ChainPosition = new Vector3[s_Chain.Length];
            s_ChainRotation = new Quaternion[s_Chain.Length];
            s_ChainScale = new Vector3[s_Chain.Length];
            s_StackBounds = new Bounds[s_Spheres.Length];
            s_StackHasMesh = new bool[s_Spheres.Length];
            var bands = (s_Spheres.Length / BandSize) + 1;
            s_BandMin = new Vector3[bands];
            s_BandMax = new Vector3[bands];
            s_BandShown = new bool[bands];
            s_SortedBuild = -1;
            s_FadingCount = 0;
        }

        var group = PropGroup.Current;
        if (!ReferenceEquals(group, s_Group))
        {
            Array.Clear(s_PropOwner);
            s_Group = group;
            s_SortedBuild = -1;
            s_FadingCount = 0;
        }

        s_Pass++;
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
        (s_Fading, s_NextFading) = (s_NextFading, s_Fading);
        var carried = s_FadingCount;
        s_FadingCount = 0;
        var stackNode = player.m_stair_content?.Node;
        if (registry.RendererChanges != s_SortedChanges || group.BuildCount != s_SortedBuild || !ReferenceEquals(stackNode, s_StackNode))
        {
            s_StackNode = stackNode;
            carried = SortSlots(renderers, group);
            s_SortedChanges = registry.RendererChanges;
            s_SortedBuild = group.BuildCount;
        }

        // What is not a prop, every frame; the props near the sight line; and the props still fading back.
        for (var k = 0; k < s_LooseCount; k++)
        {
            Judge(renderers, s_Loose[k], eye, runner, lens, step, prop: false);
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

            for (var k = s_PropSlotStart[p]; k < s_PropSlotStart[p + 1]; k++)
            {
                Judge(renderers, s_PropSlots[k], eye, runner, lens, step, prop: true);
            }
        }

        for (var k = 0; k < carried; k++)
        {
            Judge(renderers, s_NextFading[k], eye, runner, lens, step, prop: true);
        }
    }

    // Sorts the registry's slots into those of no prop and those of each prop, after renderers came or went (the
    // slots carried from last frame may have moved). Returns how many props' slots do not show fully (one switched
    // on again part-faded, or one fading), put in the list judged this frame.
    private static int SortSlots(IReadOnlyList<MeshRenderer> renderers, PropGroup group)
    {
        var props = group.PropCount;
        if (s_PropSlotStart.Length != props + 1)
        {
            s_PropSlotStart = new int[props + 1];
            s_PropFill = new int[props];
        }

        Array.Clear(s_PropSlotStart);
        s_LooseCount = 0;
        s_StackCount = 0;
        s_StackValid = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!ReferenceEquals(s_PropOwner[i], r))
            {
                s_PropOwner[i] = r;
                s_Prop[i] = group.PropOf(r.Node);
            }

            var p = s_Prop[i];
            if (p < 0)
            {
                // The road's pieces are what the camera moves over, never in its way.
                if (!r.SceneObject.CompareTag(PlayerControler.PathTag))
                {
                    if (InStack(r.Node))
                    {
                        s_Stack[s_StackCount++] = i;
                    }
                    else
                    {
                        s_Loose[s_LooseCount++] = i;
                    }
                }
            }
            else
            {
                s_PropSlotStart[p + 1]++;
            }
        }

        for (var p = 0; p < props; p++)
        {
            s_PropSlotStart[p + 1] += s_PropSlotStart[p];
            s_PropFill[p] = s_PropSlotStart[p];
        }

        var carried = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var p = s_Prop[i];
            if (p >= 0)
            {
                s_PropSlots[s_PropFill[p]++] = i;
                if (renderers[i].Fade != 1f)
                {
                    s_NextFading[carried++] = i;
                }
            }
        }

        return carried;
    }

    // Whether a renderer's node lies in the runner's stack, no deeper than the placements a band's box follows.
    private static bool InStack(Node node)
    {
        if (s_StackNode == null)
        {
            return false;
        }

        var n = node;
        for (var depth = 0; depth < ChainDepth && n != null; depth++)
        {
            if (ReferenceEquals(n.Parent, s_StackNode))
            {
                return true;
            }

            n = n.Parent;
        }

        return false;
    }

    private static void JudgeStack(IReadOnlyList<MeshRenderer> renderers, Vector3 eye, Vector3 runner, float lens, float step)
    {
        StackPlanksJudged = 0;
        if (s_StackCount == 0 || s_StackNode == null)
        {
            return;
        }

        if (!s_StackValid || !StackUnmoved(renderers))
        {
            BuildBands(renderers);
        }

        // The sight line as every plank's own test draws it, stopped short of the runner.
        var line = runner - eye;
        var length = line.Length();
        var hasLine = length > RunnerRadius + 1e-3f;
        var end = hasLine ? eye + (line * ((length - RunnerRadius) / length)) : eye;
        var margin = MathF.Max(lens, SmallLens);
        var toWorld = s_StackNode.LocalToWorld;
        var bands = (s_StackCount + BandSize - 1) / BandSize;
        for (var b = 0; b < bands; b++)
        {
            if (s_BandShown[b] && BandClear(s_BandMin[b], s_BandMax[b], toWorld, eye, end, hasLine, margin))
            {
                continue;
            }

            var shown = true;
            var last = Math.Min(s_StackCount, (b + 1) * BandSize);
            for (var m = b * BandSize; m < last; m++)
            {
                var slot = s_Stack[m];
                Judge(renderers, slot, eye, runner, lens, step, prop: false);
                shown &= renderers[slot].Fade == 1f;
            }

            StackPlanksJudged += last - (b * BandSize);
            s_BandShown[b] = shown;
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
    private static bool StackUnmoved(IReadOnlyList<MeshRenderer> renderers)
    {
        for (var m = 0; m < s_StackCount; m++)
        {
            var r = renderers[s_Stack[m]];
            var mesh = r.Holder?.Mesh;
            if ((mesh != null) != s_StackHasMesh[m] || (mesh != null && !mesh.Bounds.Equals(s_StackBounds[m])))
            {
                return false;
            }

            var n = r.Node;
            for (var j = 0; ; j++)
            {
                var k = (m * ChainDepth) + j;
                if (j == ChainDepth || n == null || !ReferenceEquals(s_Chain[k], n) || n.LocalPosition != s_ChainPosition[k] ||
                    n.LocalRotation != s_ChainRotation[k] || n.LocalScale != s_ChainScale[k])
                {
                    return false;
                }

                if (ReferenceEquals(n.Parent, s_StackNode))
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
    private static void BuildBands(IReadOnlyList<MeshRenderer> renderers)
    {
        for (var m = 0; m < s_StackCount; m++)
        {
            s_StackKey[m] = InStackSpace(renderers[s_Stack[m]].Node).Translation.Y;
        }

        Array.Sort(s_StackKey, s_Stack, 0, s_StackCount);
        var bands = (s_StackCount + BandSize - 1) / BandSize;
        for (var b = 0; b < bands; b++)
        {
            s_BandMin[b] = new Vector3(float.MaxValue);
            s_BandMax[b] = new Vector3(float.MinValue);
            s_BandShown[b] = false;
        }

        for (var m = 0; m < s_StackCount; m++)
        {
            var r = renderers[s_Stack[m]];
            var n = r.Node;
            for (var j = 0; j < ChainDepth; j++)
            {
                var k = (m * ChainDepth) + j;
                s_Chain[k] = n;
                s_ChainPosition[k] = n.LocalPosition;
                s_ChainRotation[k] = n.LocalRotation;
                s_ChainScale[k] = n.LocalScale;
                if (ReferenceEquals(n.Parent, s_StackNode) || j == ChainDepth - 1)
                {
                    break;
                }

                n = n.Parent!;
            }

            var mesh = r.Holder?.Mesh;
            s_StackHasMesh[m] = mesh != null;
            if (mesh == null)
            {
                continue;
            }

            var bounds = mesh.Bounds;
            s_StackBounds[m] = bounds;
            var toStack = InStackSpace(r.Node);
            var b = m / BandSize;
            for (var c = 0; c < 8; c++)
            {
                var corner = Vector3.Transform(
                    new Vector3((c & 1) == 0 ? bounds.Min.X : bounds.Max.X, (c & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (c & 4) == 0 ? bounds.Min.Z : bounds.Max.Z),
                    toStack);
                s_BandMin[b] = Vector3.Min(s_BandMin[b], corner);
                s_BandMax[b] = Vector3.Max(s_BandMax[b], corner);
            }
        }

        s_StackValid = true;
    }

    // A stacked node's placement in the stack's own space.
    private static Matrix4x4 InStackSpace(Node node)
    {
        var m = node.LocalMatrix;
        for (var n = node.Parent; n != null && !ReferenceEquals(n, s_StackNode); n = n.Parent)
        {
            m *= n.LocalMatrix;
        }

        return m;
    }

    // Judges one slot's renderer once a frame and moves its fade a step; a prop's renderer left short of showing
    // fully is judged again next frame.
    private static void Judge(IReadOnlyList<MeshRenderer> renderers, int i, Vector3 eye, Vector3 runner, float lens, float step, bool prop)
    {
        if (s_Done[i] == s_Pass)
        {
            return;
        }

        s_Done[i] = s_Pass;
        var r = renderers[i];
        var mesh = r.Holder?.Mesh;
        if (mesh == null || !r.IsActiveAndEnabled)
        {
            return;
        }

        var bounds = mesh.Bounds;
        var fade = r.Fade;
        ref var sphere = ref s_Spheres[i];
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
            s_Fading[s_FadingCount++] = i;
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
}
