using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plankway.Raylib.Rendering;

/// <summary>
/// The game's fonts, loaded once after the window opens: a bold and a regular face rasterised at
/// <see cref="BaseSize"/> pixels with mip-maps and trilinear filtering, which stays crisp from about 16 to
/// 120 pixels. Covers printable ASCII and Latin-1. Falls back to raylib's built-in font, with one warning,
/// when the font files are missing. Unload (<see cref="Dispose"/>) before the window closes.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    public const int BaseSize = 96;
    public const string BoldFileName = "LeagueSpartan-Bold.otf";
    public const string RegularFileName = "LeagueSpartan-Regular.otf";

    private readonly string? m_Directory;
    private Font m_Bold, m_Regular;
    private bool m_BoldLoaded, m_RegularLoaded, m_BoldOwned, m_RegularOwned;

    public FontCache(string? fontsDirectory = null)
    {
        m_Directory = fontsDirectory ?? FindFontsDirectory();
    }

    /// <summary>The folder holding the fonts, or null when none was found.</summary>
    public string? Directory => m_Directory;

    /// <summary>Font atlases this cache loaded (the built-in font is not counted: it is raylib's own).</summary>
    public int LoadedCount => (m_BoldLoaded && m_BoldOwned ? 1 : 0) + (m_RegularLoaded && m_RegularOwned ? 1 : 0);

    public Font Bold => Get(bold: true);
    public Font Regular => Get(bold: false);

    public Font Get(bool bold)
    {
        if (bold)
        {
            if (!m_BoldLoaded)
            {
                m_Bold = Load(BoldFileName, out m_BoldOwned);
                m_BoldLoaded = true;
            }

            return m_Bold;
        }

        if (!m_RegularLoaded)
        {
            m_Regular = Load(RegularFileName, out m_RegularOwned);
            m_RegularLoaded = true;
        }

        return m_Regular;
    }

    /// <summary>Letter spacing that suits the shipped faces at a given pixel size.</summary>
    public static float SpacingFor(float size) => size * 0.01f;

    public Vector2 Measure(string text, float size, bool bold = true) =>
        MeasureTextEx(Get(bold), text, size, SpacingFor(size));

    /// <summary>Looks for assets/fonts beside the program, then in the folders above it (a source checkout).</summary>
    public static string? FindFontsDirectory()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null)
        {
            var candidate = Path.Combine(dir, "assets", "fonts");
            if (File.Exists(Path.Combine(candidate, BoldFileName)))
            {
                return candidate;
            }

            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar));
        }

        return null;
    }

    private Font Load(string fileName, out bool owned)
    {
        var path = m_Directory is null ? null : Path.Combine(m_Directory, fileName);
        if (path is null || !File.Exists(path))
        {
            Plankway.Engine.Core.EngineLog.Warn($"Font {fileName} not found (looked in {m_Directory ?? "no assets/fonts folder"}); using the built-in font.");
            owned = false;
            return GetFontDefault();
        }

        var codepoints = new int[95 + 96];
        for (var i = 0; i < 95; i++)
        {
            codepoints[i] = 32 + i;
        }

        for (var i = 0; i < 96; i++)
        {
            codepoints[95 + i] = 160 + i;
        }

        var font = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Plankway.Engine.Core.EngineLog.Warn($"Font {path} could not be read; using the built-in font.");
            owned = false;
            return GetFontDefault();
        }

        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        owned = true;
        return font;
    }

    public void Dispose()
    {
        if (m_BoldLoaded && m_BoldOwned)
        {
            UnloadFont(m_Bold);
        }

        if (m_RegularLoaded && m_RegularOwned)
        {
            UnloadFont(m_Regular);
        }

        m_BoldLoaded = m_RegularLoaded = false;
    }
}
