using Plankway.Engine.Core;

namespace Plankway.Engine.Rendering;

/// <summary>
/// A picture in 8-bit RGBA, top row first, loaded from a PNG or JPEG file or made in code.
/// After changing pixels call <see cref="Apply"/> so the drawing side uploads them again.
/// </summary>
public sealed class Texture2D
{
    private readonly byte[] m_Pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Name = name;
        m_Pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps RGBA pixels (four bytes a pixel, top row first); the array is kept, not copied.</summary>
    public Texture2D(int width, int height, byte[] rgba, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}.",
                nameof(rgba));
        }

        Width = width;
        Height = height;
        Name = name;
        m_Pixels = rgba;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Repeat the picture outside 0..1 texture coordinates (tiling); clamp when false.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Smooth (bilinear, mip-mapped) sampling; nearest pixel when false.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumps on every <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, RGBA, top row first; edit in place and then call <see cref="Apply"/>.</summary>
    public byte[] Pixels => m_Pixels;

    /// <summary>Decodes a PNG or JPEG file's bytes; a damaged one throws <see cref="InvalidDataException"/> naming <paramref name="name"/>.</summary>
    public static Texture2D FromPng(ReadOnlySpan<byte> png, string name = "image")
    {
        var rgba = ImageDecoder.Decode(png, out var width, out var height, name);
        return new Texture2D(width, height, rgba, name);
    }

    /// <summary>Loads a PNG or JPEG file; failures name the file.</summary>
    public static Texture2D Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{path}: cannot read the texture ({e.Message}).", e);
        }

        return FromPng(bytes, path);
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "Solid")
    {
        var texture = new Texture2D(width, height, name);
        texture.Fill(color);
        return texture;
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color(m_Pixels[i] / 255f, m_Pixels[i + 1] / 255f, m_Pixels[i + 2] / 255f, m_Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        m_Pixels[i] = ToByte(color.R);
        m_Pixels[i + 1] = ToByte(color.G);
        m_Pixels[i + 2] = ToByte(color.B);
        m_Pixels[i + 3] = ToByte(color.A);
    }

    public void Fill(Color color)
    {
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (var i = 0; i < m_Pixels.Length; i += 4)
        {
            m_Pixels[i] = r;
            m_Pixels[i + 1] = g;
            m_Pixels[i + 2] = b;
            m_Pixels[i + 3] = a;
        }
    }

    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Name} ({Width}x{Height}).");
        }

        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height}";
}
