using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plankway.Raylib.Rendering;

/// <summary>
/// The game's fonts, loaded once after the window opens: a bold and a regular face rasterised at
/// <see cref="BaseSize"/> pixels with mip-maps and trilinear filtering, which stays crisp from about 16 to
/// 120 pixels. Covers printable ASCII and Latin-1. Falls back to raylib's built-in font, with one warning,
/// when the font files are missing. Unload (<see cref="Dispose"/>) before the window closes.
/// The glyphs, the atlas and its mip-maps are made on a worker as soon as the cache exists (while the first scene
/// is built); the first text only uploads the finished atlas. On a software renderer the GL's own mip-map pass
/// over the atlas cost about 40 ms of the first frame.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    public const int BaseSize = 96;
    public const string BoldFileName = "LeagueSpartan-Bold.otf";
    public const string RegularFileName = "LeagueSpartan-Regular.otf";

    // The padding raylib itself leaves around each glyph of a loaded face.
    private const int k_GlyphPadding = 4;

    private readonly string? m_Directory;
    private readonly Task<PreparedFace> m_BoldFace, m_RegularFace;
    private Font m_Bold, m_Regular;
    private bool m_BoldLoaded, m_RegularLoaded, m_BoldOwned, m_RegularOwned;

    /// <summary>The largest atlas a face is rasterised at (three times the base size: a 3x display).</summary>
    public const int MaxAtlasSize = BaseSize * 3;

    private readonly int m_AtlasSize;

    /// <param name="fontsDirectory">Where the faces are; null looks beside the program.</param>
    /// <param name="atlasSize">
    /// The pixel size the glyphs are rasterised at: <see cref="BaseSize"/>, or more on a display that draws the
    /// interface at more pixels than it is laid out in, so its texts are sampled down, never up.
    /// </param>
    public FontCache(string? fontsDirectory = null, int atlasSize = BaseSize)
    {
        m_Directory = fontsDirectory ?? FindFontsDirectory();
        m_AtlasSize = Math.Clamp(atlasSize, BaseSize, MaxAtlasSize);
        var size = m_AtlasSize;
        m_BoldFace = Task.Run(() => PreparedFace.Make(m_Directory, BoldFileName, size));
        m_RegularFace = Task.Run(() => PreparedFace.Make(m_Directory, RegularFileName, size));
    }

    /// <summary>The pixel size the faces are rasterised at.</summary>
    public int AtlasSize => m_AtlasSize;

    /// <summary>The atlas size for a display that draws <paramref name="displayScale"/> pixels per layout pixel.</summary>
    public static int AtlasSizeFor(float displayScale) =>
        float.IsFinite(displayScale) && displayScale > 1f
            ? Math.Min(MaxAtlasSize, (int)MathF.Ceiling(BaseSize * displayScale))
            : BaseSize;

    /// <summary>The folder holding the fonts, or null when none was found.</summary>
    public string? Directory => m_Directory;

    /// <summary>Font atlases this cache loaded (the built-in font is not counted: it is raylib's own).</summary>
    public int LoadedCount => (m_BoldLoaded && m_BoldOwned ? 1 : 0) + (m_RegularLoaded && m_RegularOwned ? 1 : 0);

    private Rectangle m_BoldWhite;

    /// <summary>
    /// Where the bold atlas holds a patch of plain white (raylib leaves one in the corner of the atlases it makes), so
    /// shapes can be drawn from the same texture as text and the two share draw calls; empty when it has none.
    /// </summary>
    public Rectangle BoldWhiteRect
    {
        get
        {
            _ = Bold;
            return m_BoldWhite;
        }
    }

    public Font Bold => Get(bold: true);
    public Font Regular => Get(bold: false);

    public Font Get(bool bold)
    {
        if (bold)
        {
            if (!m_BoldLoaded)
            {
                m_Bold = Load(m_BoldFace, out m_BoldOwned, out m_BoldWhite);
                m_BoldLoaded = true;
            }

            return m_Bold;
        }

        if (!m_RegularLoaded)
        {
            m_Regular = Load(m_RegularFace, out m_RegularOwned, out _);
            m_RegularLoaded = true;
        }

        return m_Regular;
    }

    // The middle texel of the atlas's bottom-right 3 x 3 corner when all nine are opaque white: sampled there, even a
    // filtered read sees white alone.
    private static Rectangle WhitePatch(Image atlas)
    {
        if (atlas.Width < 3 || atlas.Height < 3)
        {
            return default;
        }

        for (var y = atlas.Height - 3; y < atlas.Height; y++)
        {
            for (var x = atlas.Width - 3; x < atlas.Width; x++)
            {
                var c = GetImageColor(atlas, x, y);
                if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255)
                {
                    return default;
                }
            }
        }

        return new Rectangle(atlas.Width - 2, atlas.Height - 2, 1, 1);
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

    private Font Load(Task<PreparedFace> pending, out bool owned, out Rectangle white)
    {
        white = default;
        // Once per face and run, at its first text: waits only for what is left of the worker's part.
        var face = pending.GetAwaiter().GetResult();
        if (face.Problem is not null)
        {
            Plankway.Engine.Core.EngineLog.Warn(face.Problem);
            owned = false;
            return GetFontDefault();
        }

        white = WhitePatch(face.Atlas);
        var texture = LoadTextureFromImage(face.Atlas);
        UnloadImage(face.Atlas);
        face.Atlas = default;
        if (texture.Id == 0)
        {
            face.Release();
            Plankway.Engine.Core.EngineLog.Warn($"Font {face.Path} could not be read; using the built-in font.");
            owned = false;
            return GetFontDefault();
        }

        SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font
        {
            BaseSize = m_AtlasSize,
            GlyphCount = face.GlyphCount,
            GlyphPadding = k_GlyphPadding,
            Texture = texture,
            Recs = face.Recs,
            Glyphs = face.Glyphs,
        };

        // The font owns the glyphs and rectangles now; unloading it frees them.
        face.Glyphs = null;
        face.Recs = null;
        owned = true;
        return font;
    }

    /// <summary>
    /// A face rasterised on the CPU: the glyphs (each with its own picture, as raylib's loader leaves them), their
    /// places in the atlas and the atlas with its mip-maps, waiting to be uploaded.
    /// </summary>
    private sealed class PreparedFace
    {
        public string? Path;
        public string? Problem;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int GlyphCount;
        public Image Atlas;

        public static PreparedFace Make(string? directory, string fileName, int size)
        {
            var face = new PreparedFace();
            var path = directory is null ? null : System.IO.Path.Combine(directory, fileName);
            face.Path = path;
            if (path is null || !File.Exists(path))
            {
                face.Problem = $"Font {fileName} not found (looked in {directory ?? "no assets/fonts folder"}); using the built-in font.";
                return face;
            }

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                face.Problem = $"Font {path} could not be read ({e.Message}); using the built-in font.";
                return face;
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

            fixed (byte* data = bytes)
            fixed (int* points = codepoints)
            {
                face.Glyphs = LoadFontData(data, bytes.Length, size, points, codepoints.Length, FontType.Default);
            }

            if (face.Glyphs is null)
            {
                face.Problem = $"Font {path} could not be read; using the built-in font.";
                return face;
            }

            face.GlyphCount = codepoints.Length;
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(face.Glyphs, &recs, face.GlyphCount, size, k_GlyphPadding, 0);
            face.Recs = recs;
            if (atlas.Data is null || recs is null)
            {
                face.Release();
                UnloadImage(atlas);
                face.Problem = $"Font {path} could not be read; using the built-in font.";
                return face;
            }

            // Each glyph keeps its picture cut from the atlas, as the window library's own loader leaves it.
            for (var i = 0; i < face.GlyphCount; i++)
            {
                UnloadImage(face.Glyphs[i].Image);
                face.Glyphs[i].Image = ImageFromImage(atlas, recs[i]);
            }

            ImageMipmaps(&atlas);
            face.Atlas = atlas;
            return face;
        }

        /// <summary>Frees what was made and not handed to a font.</summary>
        public void Release()
        {
            if (Glyphs is not null)
            {
                UnloadFontData(Glyphs, GlyphCount);
                Glyphs = null;
            }

            if (Recs is not null)
            {
                MemFree(Recs);
                Recs = null;
            }

            if (Atlas.Data is not null)
            {
                UnloadImage(Atlas);
                Atlas = default;
            }
        }
    }

    public void Dispose()
    {
        // A face made and never used still holds the worker's native memory.
        foreach (var (pending, used) in new[] { (m_BoldFace, m_BoldLoaded), (m_RegularFace, m_RegularLoaded) })
        {
            if (!used)
            {
                pending.GetAwaiter().GetResult().Release();
            }
        }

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
