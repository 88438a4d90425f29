using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Paths;
using Plankway.Engine.Physics;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Gameplay;

/// <summary>
/// Builds the road of a track from its path: a slab with a top, an underside and two sides (three sub-meshes), and
/// the solid collider the runner stands on.
/// </summary>
public class RoadMeshCreator : PathSceneTool
{
    private static readonly int[] s_TriangleMap = { 0, 8, 1, 1, 8, 9 };
    private static readonly int[] s_SidesTriangleMap = { 4, 6, 14, 12, 4, 14, 5, 15, 7, 13, 15, 5 };

    private static readonly RunLocal<RoadMeshCreator?> s_RunInstance = new();

    /// <summary>The track of this level.</summary>
    public static RoadMeshCreator? instance
    {
        get => s_RunInstance.Value;
        set => s_RunInstance.Value = value;
    }

    /// <summary>Half the road's width (its absolute value is used).</summary>
    public float roadWidth = 0.4f;

    /// <summary>Depth of the road slab.</summary>
    public float thickness = 0.15f;

    /// <summary>For a 3-D path, use the path's global up instead of the per-vertex normals.</summary>
    public bool flattenSurface;

    public Material? roadMaterial;

    public Material? undersideMaterial;

    /// <summary>Repeat count of the road texture along the path.</summary>
    public float textureTiling = 1f;

    public SceneObject? meshHolder;

    [NonSerialized]
    private MeshHolder? m_MeshFilter;

    [NonSerialized]
    private MeshRenderer? m_MeshRenderer;

    [NonSerialized]
    private Mesh? m_Mesh;

    /// <summary>
    /// Where the built road is kept for the next level on the same track; shared by the template and its clones.
    /// Without one, every build makes a new road.
    /// </summary>
    public RoadBuildCache? buildCache;

    /// <summary>How far the road's collider may lie from its drawn surface.</summary>
    public const float ColliderTolerance = 0.001f;

    /// <summary>The track's finish area (no code reads it).</summary>
    public SceneObject? WinPlatforms;

    /// <summary>Parent of the 100 finish platforms.</summary>
    public SceneObject? WinPlatformsContent;

    /// <summary>Marks the end of the run; its distance along the path is the level's length.</summary>
    public SceneObject? end_point;

    /// <summary>The built mesh.</summary>
    public Mesh? mesh => m_Mesh;

    public MeshRenderer? MeshRendererComponent => m_MeshRenderer;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        instance = this;
    }

    protected override void PathUpdated()
    {
        if (pathCreator != null)
        {
            AssignMeshComponents();
            AssignMaterials();
            CreateRoadMesh();
        }
    }

    private void AssignMeshComponents()
    {
        if (meshHolder == null)
        {
            meshHolder = new SceneObject("Road Mesh Holder");
        }

        var holder = meshHolder!;
        holder.Node.Position = Vector3.Zero;
        holder.Node.Rotation = Quaternion.Identity;
        holder.Node.LocalScale = Vector3.One;

        m_MeshFilter = holder.GetComponent<MeshHolder>() ?? holder.AddComponent<MeshHolder>();
        m_MeshRenderer = holder.GetComponent<MeshRenderer>() ?? holder.AddComponent<MeshRenderer>();
        holder.Tag = "Path";
    }

    private void AssignMaterials()
    {
        if (roadMaterial != null && undersideMaterial != null && m_MeshRenderer != null)
        {
            m_MeshRenderer.SharedMaterials = new[] { roadMaterial, undersideMaterial, undersideMaterial };
            m_MeshRenderer.SharedMaterials[0].TextureScale = new Vector2(1f, textureTiling);
        }
    }

    private void CreateRoadMesh()
    {
        var vp = path!;
        RoadCollisionMesh solid;
        if (buildCache != null)
        {
            (m_Mesh, solid) = buildCache.Get(vp, roadWidth, thickness, flattenSurface);
        }
        else
        {
            m_Mesh = new Mesh("Road");
            BuildRoad(vp, roadWidth, thickness, flattenSurface, m_Mesh);
            solid = BuildCollisionMesh(m_Mesh);
        }

        m_MeshFilter!.Mesh = m_Mesh;
        ShowInChunks(buildCache != null ? buildCache.ChunksOf(vp, m_Mesh) : BuildChunks(vp, m_Mesh));

        // The road is solid for physics: the whole slab, from fewer sections than the drawn road where the
        // road runs straight or bends evenly, so it follows the drawn surface within a millimetre with far
        // fewer triangles (each triangle is a shape of its own for the physics).
        var holder = meshHolder!;
        var collider = holder.GetComponent<MeshCollider>() ?? holder.AddComponent<MeshCollider>();
        collider.SetMesh(solid.Collision);
    }

    /// <summary>The pieces the road is drawn in (the whole road's mesh stays on the holder, undrawn, for its collider).</summary>
    public IReadOnlyList<MeshRenderer> ChunkRenderers => m_Chunks;

    [NonSerialized]
    private readonly List<MeshRenderer> m_Chunks = new();

    // A long road's holder no longer draws: a road as long as a track may be would be drawn whole wherever the camera
    // looked. Each piece gets a renderer of its own with the road's materials, under the holder.
    private void ShowInChunks(Mesh[] chunks)
    {
        var holder = meshHolder!;
        m_Chunks.Clear();
        for (var i = 0; i < holder.Node.ChildCount; i++)
        {
            if (holder.Node.GetChild(i).SceneObject.GetComponent<MeshRenderer>() is { } existing && existing.SceneObject.Name.StartsWith(ChunkName, StringComparison.Ordinal))
            {
                m_Chunks.Add(existing);
            }
        }

        for (var i = 0; i < chunks.Length; i++)
        {
            MeshRenderer renderer;
            if (i < m_Chunks.Count)
            {
                renderer = m_Chunks[i];
                renderer.SceneObject.SetActive(true);
            }
            else
            {
                var piece = new SceneObject(ChunkName) { Tag = holder.Tag };
                piece.Node.SetParent(holder.Node, keepWorld: false);
                piece.AddComponent<MeshHolder>();
                renderer = piece.AddComponent<MeshRenderer>();
                m_Chunks.Add(renderer);
            }

            renderer.SceneObject.GetComponent<MeshHolder>()!.Mesh = chunks[i];
            if (m_MeshRenderer!.SharedMaterials is { Length: >= 2 } materials)
            {
                renderer.SharedMaterials = [materials[0], materials[1]];
            }
        }

        for (var i = chunks.Length; i < m_Chunks.Count; i++)
        {
            m_Chunks[i].SceneObject.SetActive(false);
        }

        if (m_Chunks.Count > chunks.Length)
        {
            m_Chunks.RemoveRange(chunks.Length, m_Chunks.Count - chunks.Length);
        }

        m_MeshRenderer!.Enabled = chunks.Length == 0;
    }

    private const string ChunkName = "Road Piece";

    /// <summary>
    /// The collision slab of a road mesh made by <see cref="BuildRoad"/>: its top, underside and sides through the
    /// slab's corners at a subset of the path vertices. A vertex is left out while every left-out corner lies within
    /// <see cref="ColliderTolerance"/> of the straight line between the kept corners either side of it.
    /// </summary>
    public static RoadCollisionMesh BuildCollisionMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        var n = vertices.Length / 8;
        var closed = n > 2 && mesh.GetIndices(0).Length / 6 == n;
        var kept = new List<int>(n);
        if (n > 0)
        {
            kept.Add(0);
        }

        var first = 0;
        while (first < n - 1)
        {
            var last = first + 1;
            while (last + 1 < n && last + 1 - first <= MaxSectionsMerged && Fits(vertices, first, last + 1))
            {
                last++;
            }

            kept.Add(last);
            first = last;
        }

        var count = kept.Count;
        var corners = new Vector3[4 * count];
        for (var i = 0; i < count; i++)
        {
            var v = 8 * kept[i];
            for (var c = 0; c < 4; c++)
            {
                corners[(4 * i) + c] = vertices[v + c];
            }
        }

        // Corners per section: 0 top left, 1 top right, 2 bottom left, 3 bottom right; each face's winding points
        // out of the slab, as the drawn road's does.
        var segments = count < 2 ? 0 : count - 1 + (closed ? 1 : 0);
        var triangles = new int[segments * 24];
        var t = 0;
        for (var i = 0; i < segments; i++)
        {
            var a = 4 * i;
            var b = 4 * ((i + 1) % count);
            t = Quad(triangles, t, a + 0, b + 0, a + 1, b + 1); // top
            t = Quad(triangles, t, a + 3, b + 3, a + 2, b + 2); // underside
            t = Quad(triangles, t, a + 2, b + 2, a + 0, b + 0); // left side
            t = Quad(triangles, t, a + 1, b + 1, a + 3, b + 3); // right side
        }

        return new RoadCollisionMesh(corners, triangles);
    }

    /// <summary>The most path vertices one stretch of the collision slab may skip, however straight the road.</summary>
    private const int MaxSectionsMerged = 32;

    /// <summary>Two triangles (p0, q0, p1) and (p1, q0, q1) of the quad from edge p0–p1 to edge q0–q1.</summary>
    private static int Quad(int[] triangles, int t, int p0, int q0, int p1, int q1)
    {
        triangles[t++] = p0;
        triangles[t++] = q0;
        triangles[t++] = p1;
        triangles[t++] = p1;
        triangles[t++] = q0;
        triangles[t++] = q1;
        return t;
    }

    /// <summary>Whether every corner of the sections strictly between two lies on the straight lines between theirs.</summary>
    private static bool Fits(Vector3[] vertices, int first, int last)
    {
        var limit = ColliderTolerance * ColliderTolerance;
        for (var c = 0; c < 4; c++)
        {
            var from = vertices[(8 * first) + c];
            var to = vertices[(8 * last) + c];
            var span = to - from;
            var lengthSquared = span.LengthSquared();
            for (var k = first + 1; k < last; k++)
            {
                var p = vertices[(8 * k) + c];
                var along = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(p - from, span) / lengthSquared, 0f, 1f) : 0f;
                if (Vector3.DistanceSquared(from + (span * along), p) > limit)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Fills <paramref name="mesh"/> with the road along <paramref name="vp"/>: eight vertices per path vertex, the top,
    /// the underside and the sides as sub-meshes 0, 1 and 2.
    /// </summary>
    public static void BuildRoad(VertexPath vp, float roadWidth, float thickness, bool flattenSurface, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(vp);
        ArgumentNullException.ThrowIfNull(mesh);
        var n = vp.NumPoints;
        var total = 8 * n;
        var usePathNormals = !(vp.Space == PathSpace.XYZ && flattenSurface);
        var verts = new Vector3[total];
        var uvs = new Vector2[total];
        var normals = new Vector3[total];
        var numTris = (2 * (n - 1)) + (vp.IsClosed ? 2 : 0);
        var road = new int[numTris * 3];
        var underRoad = new int[numTris * 3];
        var sideOfRoad = new int[numTris * 2 * 3];
        var width = MathF.Abs(roadWidth);
        var times = vp.Times;

        for (var i = 0; i < n; i++)
        {
            var v = 8 * i;
            var t = 6 * i;
            var tangent = vp.GetTangent(i);
            var normal = vp.GetNormal(i);
            var localUp = usePathNormals ? Vector3.Cross(tangent, normal) : vp.GlobalUp;
            var localRight = usePathNormals ? normal : Vector3.Cross(localUp, tangent);
            var point = vp.GetPoint(i);
            var a = point - (localRight * width);
            var b = point + (localRight * width);

            verts[v] = a;
            verts[v + 1] = b;
            verts[v + 2] = a - (localUp * thickness);
            verts[v + 3] = b - (localUp * thickness);
            verts[v + 4] = verts[v];
            verts[v + 5] = verts[v + 1];
            verts[v + 6] = verts[v + 2];
            verts[v + 7] = verts[v + 3];

            uvs[v] = new Vector2(0f, times[i]);
            uvs[v + 1] = new Vector2(1f, times[i]);

            normals[v] = localUp;
            normals[v + 1] = localUp;
            normals[v + 2] = -localUp;
            normals[v + 3] = -localUp;
            normals[v + 4] = -localRight;
            normals[v + 5] = localRight;
            normals[v + 6] = -localRight;
            normals[v + 7] = localRight;

            if (i < n - 1 || vp.IsClosed)
            {
                for (var j = 0; j < 6; j++)
                {
                    road[t + j] = (v + s_TriangleMap[j]) % total;
                    underRoad[t + j] = (v + s_TriangleMap[5 - j] + 2) % total;
                }

                for (var j = 0; j < 12; j++)
                {
                    sideOfRoad[(2 * t) + j] = (v + s_SidesTriangleMap[j]) % total;
                }
            }
        }

        mesh.Clear();
        mesh.Vertices = verts;
        mesh.Uvs = uvs;
        mesh.Normals = normals;
        mesh.SubMeshCount = 3;
        mesh.SetIndices(0, road);
        mesh.SetIndices(1, underRoad);
        mesh.SetIndices(2, sideOfRoad);
        mesh.RecalculateBounds();
    }

    /// <summary>The road's length along the path that one drawn piece covers at most.</summary>
    public const float ChunkLength = 50f;

    /// <summary>A road up to this long is drawn whole: a view takes in most of it, and one piece is fewer draw calls.</summary>
    public const float WholeRoadUpTo = 150f;

    /// <summary>
    /// The drawn road cut into pieces along the path, each at most <see cref="ChunkLength"/> long, so that the view
    /// draws only the pieces in sight; none for a road of at most <see cref="WholeRoadUpTo"/>. Neighbouring pieces
    /// share the vertices of the section where they meet, copied from the whole road, so they join without a seam.
    /// A piece has two sub-meshes: the top, and the underside with the sides (they wear the same material).
    /// </summary>
    public static Mesh[] BuildChunks(VertexPath vp, Mesh whole, float chunkLength = ChunkLength)
    {
        ArgumentNullException.ThrowIfNull(vp);
        ArgumentNullException.ThrowIfNull(whole);
        var n = whole.VertexCount / 8;
        var segments = whole.GetIndices(0).Length / 6;
        if (n < 2 || segments == 0 || vp.Length <= WholeRoadUpTo)
        {
            return [];
        }

        // Sections where a piece ends and the next begins.
        var cuts = new List<int> { 0 };
        for (var i = 1; i < n - 1; i++)
        {
            if (vp.GetDistanceAtVertex(i + 1) - vp.GetDistanceAtVertex(cuts[^1]) > chunkLength)
            {
                cuts.Add(i);
            }
        }

        cuts.Add(n - 1);
        var road = whole.GetIndices(0);
        var under = whole.GetIndices(1);
        var sides = whole.GetIndices(2);
        var vertices = whole.Vertices;
        var normals = whole.Normals;
        var uvs = whole.Uvs;
        var chunks = new Mesh[cuts.Count - 1];
        for (var c = 0; c < chunks.Length; c++)
        {
            var first = cuts[c];
            var last = cuts[c + 1];

            // The closing segment of a closed road runs from the last section back to the first: the last piece
            // takes the first section's vertices after its own.
            var wraps = c == chunks.Length - 1 && segments == n;
            var sections = last - first + 1 + (wraps ? 1 : 0);
            var from = 8 * first;
            var count = 8 * sections;
            var v = new Vector3[count];
            var nr = new Vector3[count];
            var uv = new Vector2[count];
            Array.Copy(vertices, from, v, 0, 8 * (last - first + 1));
            Array.Copy(normals, from, nr, 0, 8 * (last - first + 1));
            Array.Copy(uvs, from, uv, 0, 8 * (last - first + 1));
            if (wraps)
            {
                Array.Copy(vertices, 0, v, 8 * (last - first + 1), 8);
                Array.Copy(normals, 0, nr, 8 * (last - first + 1), 8);
                Array.Copy(uvs, 0, uv, 8 * (last - first + 1), 8);
            }

            var firstSegment = first;
            var segmentCount = last - first + (wraps ? 1 : 0);
            var mesh = new Mesh(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Road {c + 1}"))
            {
                Vertices = v,
                Normals = nr,
                Uvs = uv,
                SubMeshCount = 2,
            };
            mesh.SetIndices(0, Slice(road, 6, firstSegment, segmentCount, from, count));
            mesh.SetIndices(1, [.. Slice(under, 6, firstSegment, segmentCount, from, count), .. Slice(sides, 12, firstSegment, segmentCount, from, count)]);
            mesh.RecalculateBounds();
            chunks[c] = mesh;
        }

        return chunks;
    }

    // The indices of some segments of the whole road, moved to a piece that starts at vertex `from`; an index before
    // it is the closing segment's return to the first section, which the piece holds after its own.
    private static int[] Slice(int[] indices, int perSegment, int firstSegment, int segmentCount, int from, int count)
    {
        var slice = new int[perSegment * segmentCount];
        for (var i = 0; i < slice.Length; i++)
        {
            var index = indices[(perSegment * firstSegment) + i] - from;
            slice[i] = index >= 0 ? index : index + from + count - 8;
        }

        return slice;
    }
}
