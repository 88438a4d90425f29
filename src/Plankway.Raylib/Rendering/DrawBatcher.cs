using System.Numerics;
using EngineColor = Plankway.Engine.Core.Color;
using EngineMaterial = Plankway.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Plankway.Raylib.Rendering;

/// <summary>
/// Gathers a frame's visible mesh pieces into instanced draw calls. Pieces with the same <see cref="SurfaceKey"/>
/// share a call whatever their colour; the colour travels in the unused last row of each instance matrix. Opaque
/// batches come out nearest first (fewer shaded pixels are overdrawn), see-through ones farthest first.
/// Batches are kept across frames so a steady frame allocates nothing; those idle for a while are dropped.
/// </summary>
internal sealed class DrawBatcher
{
    // Cached comparisons: sorting with a comparer object makes a delegate of its Compare on every call.
    private static readonly Comparison<DrawBatch> s_NearestFirst = static (a, b) => a.NearestFar.CompareTo(b.NearestFar);

    private static readonly Comparison<DrawBatch> s_FarthestFirst = static (a, b) => b.Farthest.CompareTo(a.Farthest);

    private readonly Dictionary<SurfaceKey, DrawBatch> m_Opaque = [];
    private readonly Dictionary<SurfaceKey, DrawBatch> m_Transparent = [];
    private readonly List<DrawBatch> m_ActiveOpaque = [];
    private readonly List<DrawBatch> m_ActiveTransparent = [];
    // Room for far more batches than a level holds, made with the batcher and topped up at each scene change, so the
    // idle sweep in a frame of play never makes any.
    private readonly List<SurfaceKey> m_Stale = new(256);

    // Batches dropped (after a scene change, or idle): the next new surface takes one, instance array and all, rather
    // than making a batch in a frame of play.
    private readonly Stack<DrawBatch> m_Spare = new(256);

    /// <summary>Dropped batches waiting to be used again.</summary>
    public int SpareCount => m_Spare.Count;

    /// <summary>Spares made with the batcher, for the surfaces a first level shows only after it has begun.</summary>
    public const int FirstSpares = 16;

    public DrawBatcher()
    {
        for (var i = 0; i < FirstSpares; i++)
        {
            m_Spare.Push(new DrawBatch(default));
        }
    }

    /// <summary>The opaque batches of the frame, nearest first, after <see cref="Finish"/>.</summary>
    public IReadOnlyList<DrawBatch> Opaque => m_ActiveOpaque;

    /// <summary>The see-through batches of the frame, farthest first, after <see cref="Finish"/>.</summary>
    public IReadOnlyList<DrawBatch> Transparent => m_ActiveTransparent;

    /// <summary>
    /// While set, the batches <see cref="Add"/> finds or makes are the scene's own: the idle sweep leaves them until
    /// the scene goes, so what a level holds does not depend on when in it the sweep happened to run.
    /// </summary>
    public bool ReservingForScene { get; set; }

    /// <summary>Batches held across frames (for the native resource counts).</summary>
    public int HeldCount => m_Opaque.Count + m_Transparent.Count;

    /// <summary>
    /// Adds one piece: chunk <paramref name="chunk"/> of an uploaded mesh drawn with <paramref name="material"/> at
    /// <paramref name="rlModel"/> (raylib layout), faded by <paramref name="fade"/>. <paramref name="distanceSquared"/>
    /// is the squared distance of its centre from the eye, <paramref name="radius"/> the radius of its bounds.
    /// Pieces that would not show at all (fully faded) are left out.
    /// </summary>
    public void Add(int chunk, RlMesh mesh, EngineMaterial material, in Matrix4x4 rlModel, float fade,
        float distanceSquared, float radius, string name, int frame)
    {
        var color = material.Color;
        var transparent = material.IsTransparent || fade < 0.996f;
        if (transparent)
        {
            color = color with { A = color.A * fade };
            if (color.A <= 0.001f)
            {
                return;
            }
        }

        var uv = new Vector4(material.TextureScale.X, material.TextureScale.Y, material.TextureOffset.X, material.TextureOffset.Y);
        var key = new SurfaceKey(chunk, material.MainTexture, uv, material.Unlit);
        var batches = transparent ? m_Transparent : m_Opaque;
        if (!batches.TryGetValue(key, out var batch))
        {
            if (m_Spare.TryPop(out var spare))
            {
                spare.Key = key;
                batch = spare;
            }
            else
            {
                batch = new DrawBatch(key);
            }

            batch.ForScene = false;
            batches.Add(key, batch);
        }

        batch.ForScene |= ReservingForScene;

        var distance = MathF.Sqrt(distanceSquared);
        var far = (distance + radius) * (distance + radius);
        if (batch.Count == 0)
        {
            (transparent ? m_ActiveTransparent : m_ActiveOpaque).Add(batch);
            batch.LastUsedFrame = frame;
            batch.NearestFar = far;
            batch.Farthest = distanceSquared;
            batch.Mesh = mesh;
            batch.Name = name;
        }
        else
        {
            batch.NearestFar = MathF.Min(batch.NearestFar, far);
            batch.Farthest = MathF.Max(batch.Farthest, distanceSquared);
        }

        batch.Add(Pack(rlModel, color));
    }

    /// <summary>Puts the frame's batches in drawing order.</summary>
    public void Finish()
    {
        m_ActiveOpaque.Sort(s_NearestFirst);
        m_ActiveTransparent.Sort(s_FarthestFirst);
    }

    /// <summary>Empties the frame's batches once they are drawn; the batches themselves are kept for the next frame.</summary>
    public void Clear()
    {
        foreach (var batch in m_ActiveOpaque)
        {
            batch.Count = 0;
        }

        foreach (var batch in m_ActiveTransparent)
        {
            batch.Count = 0;
        }

        m_ActiveOpaque.Clear();
        m_ActiveTransparent.Clear();
    }

    /// <summary>
    /// Room for <paramref name="more"/> surfaces past those held, in the tables and in the frame's lists: a surface
    /// first drawn in play (the landed platform's glow, a mesh uploaded again) then takes a spare batch without the
    /// table growing in that frame.
    /// </summary>
    public void MakeRoom(int more)
    {
        m_Opaque.EnsureCapacity(m_Opaque.Count + more);
        m_Transparent.EnsureCapacity(m_Transparent.Count + more);
        m_ActiveOpaque.Capacity = Math.Max(m_ActiveOpaque.Capacity, m_Opaque.Count + more);
        m_ActiveTransparent.Capacity = Math.Max(m_ActiveTransparent.Capacity, m_Transparent.Count + more);
        m_Stale.EnsureCapacity(m_Opaque.Count + m_Transparent.Count + (2 * more));
        m_Spare.EnsureCapacity(m_Spare.Count + more);
        while (m_Spare.Count < more)
        {
            m_Spare.Push(new DrawBatch(default));
        }
    }

    /// <summary>Drops every held batch (after a scene change, when chunks and textures may be gone).</summary>
    public void Reset()
    {
        Clear();
        foreach (var batch in m_Opaque.Values)
        {
            m_Spare.Push(batch);
        }

        foreach (var batch in m_Transparent.Values)
        {
            m_Spare.Push(batch);
        }

        m_Opaque.Clear();
        m_Transparent.Clear();
        m_Stale.EnsureCapacity(m_Spare.Count);
        m_Spare.EnsureCapacity(2 * m_Spare.Count);
    }

    /// <summary>
    /// Drops batches made in play and unused for <paramref name="idleFrames"/> frames, so the keys of meshes uploaded
    /// again in play do not pile up.
    /// </summary>
    public void DropIdle(int frame, int idleFrames)
    {
        DropIdle(m_Opaque, frame, idleFrames);
        DropIdle(m_Transparent, frame, idleFrames);
    }

    private void DropIdle(Dictionary<SurfaceKey, DrawBatch> batches, int frame, int idleFrames)
    {
        m_Stale.Clear();
        foreach (var pair in batches)
        {
            if (pair.Value.Count == 0 && !pair.Value.ForScene && frame - pair.Value.LastUsedFrame >= idleFrames)
            {
                m_Stale.Add(pair.Key);
            }
        }

        foreach (var key in m_Stale)
        {
            if (batches.Remove(key, out var batch))
            {
                m_Spare.Push(batch);
            }
        }

        m_Stale.Clear();
    }

    /// <summary>
    /// An instance for the instanced shader: the model matrix in raylib's layout (translation in the last column)
    /// with the colour in its last row, which an affine transform leaves at 0, 0, 0, 1; the shader takes the colour
    /// out and puts the row back.
    /// </summary>
    public static Matrix4x4 Pack(in Matrix4x4 rlModel, EngineColor color)
    {
        var packed = rlModel;
        packed.M41 = color.R;
        packed.M42 = color.G;
        packed.M43 = color.B;
        packed.M44 = color.A;
        return packed;
    }
}
