using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Physics;
using Plankway.Engine.Rendering;
using TarvelSDKSlim;

namespace Plankway.Game.Gameplay;

/// <summary>
/// Sits on the object that holds a track's props, one child per prop. The props stand where the track put them
/// (they only spin, bob or swing about that spot), so where each one can reach is worked out once, when the level
/// loads, into a grid over the ground: what looks for props near a point (the camera's sight line) reads a few
/// cells instead of every prop of the track. While a run is on, the props out of sight (past the fog, or behind the
/// camera) hold their spin and bob until they come back into view: only animations that move nothing the runner can
/// touch are held, so play goes the same.
/// </summary>
public class PropGroup : Behaviour
{
    /// <summary>The side of a grid cell, in world units.</summary>
    public const float CellSize = 6f;

    // A long track spreads over a large ground: past this many cells the cells grow instead.
    private const int MaxCells = 1 << 16;

    private static readonly RunLocal<PropGroup?> s_RunCurrent = new();

    /// <summary>The props of the level now playing.</summary>
    public static PropGroup? Current
    {
        get => s_RunCurrent.Value;
        private set => s_RunCurrent.Value = value;
    }

    [NonSerialized] private Dictionary<Node, int>? m_PropOf;
    [NonSerialized] private int[] m_CellStart = [];
    [NonSerialized] private int[] m_CellItems = [];
    [NonSerialized] private int[] m_Seen = [];
    [NonSerialized] private int[] m_Near = [];
    [NonSerialized] private int m_NearCount;
    [NonSerialized] private int m_Stamp;
    [NonSerialized] private float m_MinX, m_MinZ, m_Cell = CellSize;
    [NonSerialized] private int m_Columns, m_Rows;
    [NonSerialized] private long m_BuiltVersion = long.MinValue;
    [NonSerialized] private Vector3[] m_Anchor = [];
    [NonSerialized] private float[] m_Reach = [];
    [NonSerialized] private bool[] m_Awake = [];
    [NonSerialized] private AnimatorBase[] m_Animators = [];
    [NonSerialized] private int[] m_AnimatorStart = [0];

    /// <summary>How many props hold their animations now.</summary>
    public int HeldCount { get; private set; }

    /// <summary>How many times the grid was built: what keeps lists by prop makes them again when it changes.</summary>
    public int BuildCount { get; private set; }

    /// <summary>How many props the grid holds (0 until it is built).</summary>
    public int PropCount => m_Seen.Length;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Current = this;
    }

    protected override void OnDisabled()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }

        base.OnDisabled();
    }

    /// <summary>
    /// True when the grid holds the props as they stand now. It is (re)built here when missing or when the group
    /// itself was moved; building allocates, so it is done while the level settles, never again in steady play.
    /// </summary>
    public bool EnsureBuilt()
    {
        var version = Node.Version;
        if (m_PropOf != null && version == m_BuiltVersion)
        {
            return true;
        }

        Build();
        BuildCount++;
        m_BuiltVersion = version;
        return true;
    }

    protected override void OnAfterFrame()
    {
        base.OnAfterFrame();
        var camera = Camera.Main;
        EnsureBuilt();

        // Past the results the camera may turn anywhere: everything plays again.
        var playing = camera != null && GameManager.Mode == GameManager.e_EnumGameMode.Playing;
        var eye = camera?.Node.Position ?? Vector3.Zero;
        var forward = camera?.Node.Forward ?? Vector3.UnitZ;
        var far = camera?.FogEnd ?? 0f;
        for (var i = 0; i < m_Awake.Length; i++)
        {
            if (m_AnimatorStart[i] == m_AnimatorStart[i + 1])
            {
                continue;
            }

            var awake = !playing || InSight(m_Anchor[i] - eye, m_Reach[i], forward, far);
            if (awake == m_Awake[i])
            {
                continue;
            }

            m_Awake[i] = awake;
            HeldCount += awake ? -1 : 1;
            for (var k = m_AnimatorStart[i]; k < m_AnimatorStart[i + 1]; k++)
            {
                var animator = m_Animators[k];
                if (animator.Tween.Tween is { } tween)
                {
                    if (!awake)
                    {
                        tween.Pause();
                    }
                    else if (animator.IsPlaying)
                    {
                        tween.Play();
                    }
                }
            }
        }
    }

    // Within the fog and not wholly behind the camera (a margin of a unit past the prop's reach).
    private static bool InSight(Vector3 fromEye, float reach, Vector3 forward, float far) =>
        fromEye.LengthSquared() <= (far + reach) * (far + reach) && Vector3.Dot(fromEye, forward) >= -(reach + 1f);

    /// <summary>The prop a node belongs to (its child of this group, or that child's own), or -1.</summary>
    public int PropOf(Node i_Node)
    {
        ArgumentNullException.ThrowIfNull(i_Node);
        if (m_PropOf == null)
        {
            return -1;
        }

        for (var n = i_Node; n != null; n = n.Parent)
        {
            if (ReferenceEquals(n.Parent, Node))
            {
                return m_PropOf.TryGetValue(n, out var index) ? index : -1;
            }
        }

        return -1;
    }

    /// <summary>
    /// Marks every prop that can reach into the ground rectangle from <paramref name="i_Min"/> to
    /// <paramref name="i_Max"/> (x and z; heights are ignored, which only marks more). Returns the mark to compare
    /// with <see cref="Mark"/>; earlier marks are forgotten.
    /// </summary>
    public int MarkNear(Vector2 i_Min, Vector2 i_Max)
    {
        m_NearCount = 0;
        m_Stamp++;
        if (m_Stamp == int.MaxValue)
        {
            Array.Clear(m_Seen);
            m_Stamp = 1;
        }

        if (m_Columns == 0)
        {
            return m_Stamp;
        }

        var c0 = Math.Clamp((int)MathF.Floor((i_Min.X - m_MinX) / m_Cell), 0, m_Columns - 1);
        var c1 = Math.Clamp((int)MathF.Floor((i_Max.X - m_MinX) / m_Cell), 0, m_Columns - 1);
        var r0 = Math.Clamp((int)MathF.Floor((i_Min.Y - m_MinZ) / m_Cell), 0, m_Rows - 1);
        var r1 = Math.Clamp((int)MathF.Floor((i_Max.Y - m_MinZ) / m_Cell), 0, m_Rows - 1);
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                var cell = (r * m_Columns) + c;
                for (var k = m_CellStart[cell]; k < m_CellStart[cell + 1]; k++)
                {
                    var prop = m_CellItems[k];
                    if (m_Seen[prop] != m_Stamp)
                    {
                        m_Seen[prop] = m_Stamp;
                        m_Near[m_NearCount++] = prop;
                    }
                }
            }
        }

        return m_Stamp;
    }

    /// <summary>
    /// Whether every pose of a prop stays farther than <paramref name="i_Margin"/> from <paramref name="i_Eye"/> and off
    /// the segment from there to <paramref name="i_To"/>: the ball of its reach about its anchor, in all three directions.
    /// </summary>
    public bool ClearOf(int i_Prop, Vector3 i_Eye, Vector3 i_To, float i_Margin)
    {
        var anchor = m_Anchor[i_Prop];
        var reach = m_Reach[i_Prop];
        var fromEye = anchor - i_Eye;
        if (fromEye.LengthSquared() < (reach + i_Margin) * (reach + i_Margin))
        {
            return false;
        }

        var line = i_To - i_Eye;
        var lengthSquared = line.LengthSquared();
        var t = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(fromEye, line) / lengthSquared, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(anchor, i_Eye + (line * t)) >= reach * reach;
    }

    /// <summary>How many props (children of this group) carry the tag, taken or not.</summary>
    public int CountTagged(string i_Tag)
    {
        var count = 0;
        for (var i = 0; i < Node.ChildCount; i++)
        {
            count += Node.GetChild(i).SceneObject.CompareTag(i_Tag) ? 1 : 0;
        }

        return count;
    }

    /// <summary>The plank pickups among the props, and the planks they hold together.</summary>
    public (int Pickups, int Planks) CountPlanks()
    {
        var pickups = 0;
        var planks = 0;
        for (var i = 0; i < Node.ChildCount; i++)
        {
            if (Node.GetChild(i).SceneObject.GetComponent<StairHandler>() is { } pickup)
            {
                pickups++;
                planks += Math.Max(0, pickup.TotalStair);
            }
        }

        return (pickups, planks);
    }

    /// <summary>How many props the last <see cref="MarkNear"/> marked.</summary>
    public int NearCount => m_NearCount;

    /// <summary>The <paramref name="i_Index"/>th prop the last <see cref="MarkNear"/> marked.</summary>
    public int NearProp(int i_Index) => m_Near[i_Index];

    /// <summary>The last mark <see cref="MarkNear"/> gave the prop.</summary>
    public int Mark(int i_Prop) => m_Seen[i_Prop];

    private void Build()
    {
        // What a grid made before holds plays again first: the new one starts with everything awake.
        for (var i = 0; i < m_Awake.Length; i++)
        {
            for (var k = m_AnimatorStart[i]; k < m_AnimatorStart[i + 1] && !m_Awake[i]; k++)
            {
                if (m_Animators[k].IsPlaying)
                {
                    m_Animators[k].Tween.Tween?.Play();
                }
            }
        }

        var count = Node.ChildCount;
        m_PropOf = new Dictionary<Node, int>(count);
        m_Seen = new int[count];
        m_Near = new int[count];
        m_NearCount = 0;
        m_Stamp = 0;
        var centres = new Vector2[count];
        var reach = new float[count];
        m_Anchor = new Vector3[count];
        m_Awake = new bool[count];
        Array.Fill(m_Awake, true);
        HeldCount = 0;
        m_AnimatorStart = new int[count + 1];
        var animators = new List<AnimatorBase>();
        var found = new List<AnimatorBase>();
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            var root = Node.GetChild(i);
            m_PropOf[root] = i;
            var anchor = root.Position;
            var radius = 0f;
            Reach(root, anchor, ref radius);

            // A spinning part turns about a pivot of its own, not the prop's anchor, and a bobbing one moves a little:
            // twice the reach found as it stands (and half a unit) holds every pose it can take.
            reach[i] = (2f * radius) + 0.5f;
            m_Anchor[i] = anchor;
            found.Clear();
            root.SceneObject.GetComponentsInChildren(found, includeInactive: true);
            foreach (var animator in found)
            {
                if (!MovesACollider(animator.Node))
                {
                    animators.Add(animator);
                }
            }

            m_AnimatorStart[i + 1] = animators.Count;
            centres[i] = new Vector2(anchor.X, anchor.Z);
            minX = MathF.Min(minX, anchor.X - reach[i]);
            minZ = MathF.Min(minZ, anchor.Z - reach[i]);
            maxX = MathF.Max(maxX, anchor.X + reach[i]);
            maxZ = MathF.Max(maxZ, anchor.Z + reach[i]);
        }

        m_Reach = reach;
        m_Animators = animators.ToArray();
        if (count == 0)
        {
            m_Columns = m_Rows = 0;
            m_CellStart = [0];
            m_CellItems = [];
            return;
        }

        m_Cell = CellSize;
        while ((Math.Ceiling((maxX - minX) / m_Cell) + 1) * (Math.Ceiling((maxZ - minZ) / m_Cell) + 1) > MaxCells)
        {
            m_Cell *= 2f;
        }

        m_MinX = minX;
        m_MinZ = minZ;
        m_Columns = (int)MathF.Floor((maxX - minX) / m_Cell) + 1;
        m_Rows = (int)MathF.Floor((maxZ - minZ) / m_Cell) + 1;
        m_CellStart = new int[(m_Columns * m_Rows) + 1];

        // Two passes: count each cell's props, then place them, so the grid is two flat arrays.
        for (var pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? (int[])m_CellStart.Clone() : null;
            for (var i = 0; i < count; i++)
            {
                var c0 = (int)MathF.Floor((centres[i].X - reach[i] - minX) / m_Cell);
                var c1 = (int)MathF.Floor((centres[i].X + reach[i] - minX) / m_Cell);
                var r0 = (int)MathF.Floor((centres[i].Y - reach[i] - minZ) / m_Cell);
                var r1 = (int)MathF.Floor((centres[i].Y + reach[i] - minZ) / m_Cell);
                for (var r = Math.Max(0, r0); r <= Math.Min(m_Rows - 1, r1); r++)
                {
                    for (var c = Math.Max(0, c0); c <= Math.Min(m_Columns - 1, c1); c++)
                    {
                        var cell = (r * m_Columns) + c;
                        if (fill == null)
                        {
                            m_CellStart[cell + 1]++;
                        }
                        else
                        {
                            m_CellItems[fill[cell]++] = i;
                        }
                    }
                }
            }

            if (pass == 0)
            {
                for (var cell = 0; cell < m_Columns * m_Rows; cell++)
                {
                    m_CellStart[cell + 1] += m_CellStart[cell];
                }

                m_CellItems = new int[m_CellStart[^1]];
            }
        }
    }

    // An animation that carries a collider changes what the runner meets: it never holds.
    private static bool MovesACollider(Node node)
    {
        if (node.SceneObject.GetComponent<Collider>() != null)
        {
            return true;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            if (MovesACollider(node.GetChild(i)))
            {
                return true;
            }
        }

        return false;
    }

    // The farthest any drawn part of the prop reaches from its anchor, as it stands.
    private static void Reach(Node node, Vector3 anchor, ref float radius)
    {
        if (node.SceneObject.GetComponent<MeshRenderer>() is { } renderer && renderer.Holder?.Mesh is { } mesh)
        {
            var toWorld = node.LocalToWorld;
            var bounds = mesh.Bounds;
            var centre = Vector3.Transform(bounds.Center, toWorld);
            var e = bounds.Extents;
            var r = (MathF.Abs(e.X) * new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length()) +
                (MathF.Abs(e.Y) * new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length()) +
                (MathF.Abs(e.Z) * new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length());
            radius = MathF.Max(radius, Vector3.Distance(centre, anchor) + r);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Reach(node.GetChild(i), anchor, ref radius);
        }
    }
}
