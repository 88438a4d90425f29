using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace TarvelSDKSlim;

/// <summary>
/// Scrolls the texture of its mesh. At the first frame the mesh is replaced by a private copy (other objects
/// showing the same mesh keep still) whose coordinates are scaled by <see cref="UVScale"/>; every frame the
/// coordinates move by <see cref="UVPanDirection"/> × <see cref="AnimationSpeed"/> per second.
/// The scroll is kept as one offset wrapped into [0, 1): a texture repeats every whole unit, so the picture is
/// the same, and the coordinates never grow to where floats lose their fraction.
/// </summary>
public class UVPanner : Behaviour
{
    public float AnimationSpeed;

    /// <summary>Texture units per second at speed 1.</summary>
    public Vector2 UVPanDirection;

    public Vector2 UVScale = Vector2.One;

    public MeshHolder? MeshHolder;

    [NonSerialized]
    private Mesh? m_Mesh;

    /// <summary>The working coordinates written to the mesh.</summary>
    [NonSerialized]
    private Vector2[] m_UVs = [];

    // The scaled coordinates before any scroll, and the scroll so far.
    [NonSerialized]
    private Vector2[] m_BaseUVs = [];

    [NonSerialized]
    private Vector2 m_Offset;

    /// <summary>The private mesh, once made.</summary>
    public Mesh? PannedMesh => m_Mesh;

    /// <summary>How far the texture has scrolled, wrapped into [0, 1) on each axis.</summary>
    public Vector2 Offset => m_Offset;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var holder = MeshHolder ?? GetComponent<MeshHolder>();
        if (holder?.Mesh is null)
        {
            return;
        }

        m_Mesh = holder.Mesh.Copy();
        holder.Mesh = m_Mesh;
        m_BaseUVs = (Vector2[])m_Mesh.Uvs.Clone();
        for (var i = 0; i < m_BaseUVs.Length; i++)
        {
            m_BaseUVs[i] *= UVScale;
        }

        m_UVs = (Vector2[])m_BaseUVs.Clone();
        m_Mesh.Uvs = m_UVs;
    }

    protected override void OnFrame()
    {
        if (m_Mesh is null)
        {
            return;
        }

        m_Offset += UVPanDirection * (AnimationSpeed * Clock.DeltaTime);
        m_Offset = new Vector2(m_Offset.X - MathF.Floor(m_Offset.X), m_Offset.Y - MathF.Floor(m_Offset.Y));
        for (var i = 0; i < m_UVs.Length; i++)
        {
            m_UVs[i] = m_BaseUVs[i] + m_Offset;
        }

        m_Mesh.Uvs = m_UVs;
    }
}
