using System.Numerics;

namespace Plankway.Engine.Rendering;

/// <summary>
/// A rectangle of a texture used as a picture in the UI. <see cref="Origin"/> and <see cref="Size"/> are in
/// texture pixels from the top-left corner; <see cref="Border"/> (left, top, right, bottom, in pixels) marks the
/// edges that keep their size when the sprite is stretched (nine-slice panels).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string? name = null)
        : this(texture, Vector2.Zero, new Vector2(texture.Width, texture.Height), name)
    {
    }

    public Sprite(Texture2D texture, Vector2 origin, Vector2 size, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (origin.X < 0 || origin.Y < 0 || size.X <= 0 || size.Y <= 0
            || origin.X + size.X > texture.Width || origin.Y + size.Y > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(size),
                $"Sprite rectangle {origin} + {size} lies outside {texture.Name} ({texture.Width}x{texture.Height}).");
        }

        Texture = texture;
        Origin = origin;
        Size = size;
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public Vector2 Origin { get; }
    public Vector2 Size { get; }

    /// <summary>Nine-slice border in pixels: left, top, right, bottom. Zero for a plain picture.</summary>
    public Vector4 Border { get; set; }

    /// <summary>Loads a PNG file as a sprite covering the whole picture.</summary>
    public static Sprite Load(string path) => new(Texture2D.Load(path));

    public override string ToString() => $"Sprite '{Name}' {Size.X}x{Size.Y}";
}
