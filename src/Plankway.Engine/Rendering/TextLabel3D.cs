using Plankway.Engine.Core;

namespace Plankway.Engine.Rendering;

/// <summary>
/// A line of text in the world, drawn with depth like any surface. <see cref="Size"/> is the height of a line
/// in world units (before the node's scale). Its colour is <see cref="Color"/> times the colour of
/// <see cref="SharedMaterial"/> when one is set, so many labels can fade together through one material.
/// </summary>
public sealed class TextLabel3D : Component
{
    [NonSerialized] internal int m_RegistryIndex = -1;

    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Line height in world units.</summary>
    public float Size { get; set; } = 1f;

    public LabelAlignment Alignment { get; set; } = LabelAlignment.Center;
    public LabelFacing Facing { get; set; } = LabelFacing.Node;

    /// <summary>A material whose colour tints the label (shared; optional).</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>The colour the label is drawn in: its own times its material's.</summary>
    public Color DrawColor
    {
        get
        {
            if (SharedMaterial is null)
            {
                return Color;
            }

            var m = SharedMaterial.Color;
            return new Color(Color.R * m.R, Color.G * m.G, Color.B * m.B, Color.A * m.A);
        }
    }

    protected override void OnEnabled() => RenderRegistry.Current?.Add(this, ref m_RegistryIndex);

    protected override void OnDisabled() => RenderRegistry.Current?.Remove(this, ref m_RegistryIndex);
}
