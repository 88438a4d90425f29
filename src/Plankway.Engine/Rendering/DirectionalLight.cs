using Plankway.Engine.Core;

namespace Plankway.Engine.Rendering;

/// <summary>
/// Light from far away along its node's forward direction (+Z), with the ambient light that fills the shade:
/// <see cref="SkyAmbient"/> on surfaces that face up, <see cref="GroundAmbient"/> on those that face down.
/// The first enabled light of the scene is used.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 0.7f;
    public Color SkyAmbient { get; set; } = new(0.56f, 0.6f, 0.7f);
    public Color GroundAmbient { get; set; } = new(0.44f, 0.41f, 0.47f);

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Node.Forward;

    /// <summary>The first enabled light, or null.</summary>
    public static DirectionalLight? Main
    {
        get
        {
            var registry = RenderRegistry.Current;
            return registry is null || registry.Lights.Count == 0 ? null : registry.Lights[0];
        }
    }

    protected override void OnEnabled() => RenderRegistry.Current?.Add(this);

    protected override void OnDisabled() => RenderRegistry.Current?.Remove(this);
}
