using Plankway.Engine.Core;

namespace Plankway.Engine.Rendering;

/// <summary>
/// Draws the object's <see cref="MeshHolder"/> mesh with one material per sub-mesh. The shared materials may be
/// used by many renderers; <see cref="Material"/> and <see cref="Materials"/> give this renderer its own copies
/// on first access, so changing them affects this object only.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] m_Materials = [];
    // Which materials are this renderer's own copies. A flag that is missing (a clone does not carry them) means
    // shared, so swapping a shared material on a clone made at load needs no new array in play.
    [NonSerialized] private bool[] m_Owned = [];
    [NonSerialized] private MeshHolder? m_Holder;
    [NonSerialized] internal int m_RegistryIndex = -1;

    /// <summary>
    /// How much of the object shows, 0 to 1, on top of its materials' own alpha: below 1 it is drawn see-through with
    /// the transparent surfaces, at 0 not at all. For fading what comes between the camera and what it watches,
    /// without touching materials other objects share.
    /// </summary>
    public float Fade
    {
        get => m_Fade;
        set => m_Fade = Math.Clamp(value, 0f, 1f);
    }

    [NonSerialized] private float m_Fade = 1f;

    /// <summary>Shadows are not drawn by this renderer; the flag is kept for scene data.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The material of the first sub-mesh, shared.</summary>
    public Material? SharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set
        {
            if (value is null)
            {
                m_Materials = [];
                m_Owned = [];
                return;
            }

            if (m_Materials.Length == 0)
            {
                m_Materials = [value];
                m_Owned = [false];
            }
            else
            {
                m_Materials[0] = value;
                if (m_Owned.Length > 0)
                {
                    m_Owned[0] = false;
                }
            }
        }
    }

    /// <summary>One material per sub-mesh, shared. The array is copied in and out.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])m_Materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var m in value)
            {
                ArgumentNullException.ThrowIfNull(m, nameof(value));
            }

            m_Materials = (Material[])value.Clone();
            m_Owned = new bool[value.Length];
        }
    }

    /// <summary>This renderer's own copy of the first material (made from the shared one on first access).</summary>
    public Material Material
    {
        get
        {
            if (m_Materials.Length == 0)
            {
                m_Materials = [new Material("Default")];
                m_Owned = [true];
                return m_Materials[0];
            }

            return Own(0);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SharedMaterial = value;
            EnsureOwnedFlags();
            m_Owned[0] = true;
        }
    }

    /// <summary>This renderer's own copies of every material (made on first access).</summary>
    public Material[] Materials
    {
        get
        {
            for (var i = 0; i < m_Materials.Length; i++)
            {
                Own(i);
            }

            return (Material[])m_Materials.Clone();
        }
    }

    public int MaterialCount => m_Materials.Length;

    /// <summary>The material drawn on sub-mesh <paramref name="subMesh"/> without copying: the last one repeats.</summary>
    public Material? GetDrawMaterial(int subMesh)
    {
        if (m_Materials.Length == 0)
        {
            return null;
        }

        return m_Materials[Math.Min(subMesh, m_Materials.Length - 1)];
    }

    /// <summary>The holder on the same object (looked up once, again if it went away).</summary>
    public MeshHolder? Holder
    {
        get
        {
            if (m_Holder is null || m_Holder.IsDestroyed)
            {
                m_Holder = GetComponent<MeshHolder>();
            }

            return m_Holder;
        }
    }

    private Material Own(int index)
    {
        EnsureOwnedFlags();
        if (!m_Owned[index])
        {
            var source = m_Materials[index];
            m_Materials[index] = new Material(source) { Name = source.Name + " (own)" };
            m_Owned[index] = true;
        }

        return m_Materials[index];
    }

    private void EnsureOwnedFlags()
    {
        if (m_Owned.Length != m_Materials.Length)
        {
            Array.Resize(ref m_Owned, m_Materials.Length);
        }
    }

    protected override void OnEnabled() => RenderRegistry.Current?.Add(this, ref m_RegistryIndex);

    protected override void OnDisabled() => RenderRegistry.Current?.Remove(this, ref m_RegistryIndex);
}
