using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Rendering;

/// <summary>
/// How a surface looks: a main colour, an optional main texture with its tiling (scale) and offset,
/// lit or unlit. One material may be shared by many renderers; changing it changes all of them.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material")
    {
        Name = name;
    }

    public Material(Color color, string name = "Material")
    {
        Name = name;
        Color = color;
    }

    /// <summary>A copy with the same settings (the texture itself is shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        Unlit = source.Unlit;
    }

    public string Name { get; set; }

    /// <summary>The main colour; it tints the texture. Alpha below 1 draws the surface see-through.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    /// <summary>How many times the texture repeats across the texture coordinates (tiling).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; } = Vector2.Zero;

    /// <summary>Drawn in its own colour, without light or shade.</summary>
    public bool Unlit { get; set; }

    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>Maps a mesh texture coordinate to the texture: uv × scale + offset.</summary>
    public Vector2 TransformUv(Vector2 uv) => uv * TextureScale + TextureOffset;

    public override string ToString() => $"Material '{Name}'";
}
