using Plankway.Engine.Core;

namespace Plankway.Engine.Rendering;

/// <summary>
/// Everything the drawing side needs each frame, kept up to date by the components themselves as they are
/// enabled and disabled, so the backend never searches the scene. One registry per runtime.
/// </summary>
public sealed class RenderRegistry : RuntimeService
{
    // Room from the start for more than a level shows at once: something switched on in play (a coin burst, a
    // pooled plank) then joins without growing a list.
    private readonly List<MeshRenderer> m_Renderers = new(4096);
    private readonly List<TextLabel3D> m_Labels = new(512);
    private readonly List<Camera> m_Cameras = new(8);
    private readonly List<DirectionalLight> m_Lights = new(8);
    private readonly List<IParticleRenderSource> m_Particles = new(128);

    /// <summary>The registry of the running runtime, or null when there is none.</summary>
    public static RenderRegistry? Current => Runtime.HasCurrent ? Runtime.Current.GetService<RenderRegistry>() : null;

    public IReadOnlyList<MeshRenderer> Renderers => m_Renderers;

    /// <summary>Everything registered: renderers, labels, cameras, lights and particle sources.</summary>
    internal int Count => m_Renderers.Count + m_Labels.Count + m_Cameras.Count + m_Lights.Count + m_Particles.Count;
    public IReadOnlyList<TextLabel3D> Labels => m_Labels;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => m_Cameras;

    public IReadOnlyList<DirectionalLight> Lights => m_Lights;

    public IReadOnlyList<IParticleRenderSource> ParticleSources => m_Particles;

    /// <summary>Registers particles to draw (call when enabled; a second call does nothing).</summary>
    public void AddParticles(IParticleRenderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!m_Particles.Contains(source))
        {
            m_Particles.Add(source);
        }
    }

    /// <summary>Stops drawing the particles (call when disabled or destroyed).</summary>
    public void RemoveParticles(IParticleRenderSource source) => m_Particles.Remove(source);

    /// <summary>Raised when renderer-owned GPU data may be released (after a scene's objects are gone).</summary>
    public int SceneGeneration { get; private set; }

    /// <summary>
    /// Changes whenever a renderer joins or leaves <see cref="Renderers"/> (and so may move to another slot): what
    /// keeps lists of slots knows when to make them again.
    /// </summary>
    public int RendererChanges { get; private set; }

    internal void Add(MeshRenderer r, ref int index)
    {
        RendererChanges++;
        Add(m_Renderers, r, ref index);
    }

    internal void Remove(MeshRenderer r, ref int index)
    {
        RendererChanges++;
        Remove(m_Renderers, r, ref index, static (x, i) => x.m_RegistryIndex = i);
    }
    internal void Add(TextLabel3D l, ref int index) => Add(m_Labels, l, ref index);
    internal void Remove(TextLabel3D l, ref int index) => Remove(m_Labels, l, ref index, static (x, i) => x.m_RegistryIndex = i);

    internal void Add(Camera c)
    {
        if (!m_Cameras.Contains(c))
        {
            m_Cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => m_Cameras.Remove(c);

    internal void Add(DirectionalLight l)
    {
        if (!m_Lights.Contains(l))
        {
            m_Lights.Add(l);
        }
    }

    internal void Remove(DirectionalLight l) => m_Lights.Remove(l);

    private static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0)
        {
            return;
        }

        index = list.Count;
        list.Add(item);
    }

    /// <summary>Swap-removes in O(1), telling the moved item its new slot.</summary>
    private static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> moved)
        where T : class
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item))
        {
            index = -1;
            return;
        }

        var last = list.Count - 1;
        if (index != last)
        {
            var tail = list[last];
            list[index] = tail;
            moved(tail, index);
        }

        list.RemoveAt(last);
        index = -1;
    }

    protected internal override void SceneUnloaded() => SceneGeneration++;

    protected internal override void Shutdown()
    {
        m_Renderers.Clear();
        m_Labels.Clear();
        m_Cameras.Clear();
        m_Lights.Clear();
        m_Particles.Clear();
    }
}
