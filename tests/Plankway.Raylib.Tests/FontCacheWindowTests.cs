/*
 * Opens real windows to see which glyphs, textures and text widths `FontCache` holds once a
 * graphics context exists. The window tests share one tiny scene, registered by name, and add a
 * layer to the host whose `AfterFrame` copies font figures into its fields. `Run` then plays a few
 * frames, and the asserts read those fields after it has returned. The atlas size rule is plain
 * arithmetic, so its theory calls `AtlasSizeFor` without a window.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Raylib.Rendering;

namespace Plankway.Raylib.Tests;

/// <summary>
/// The faces are rasterised on a worker and uploaded at their first text: what the window gets must be the whole
/// face with its mip-maps, and a missing face must still fall back to the built-in font with one warning.
/// </summary>
public sealed class FontCacheWindowTests
{
    /// <summary>
    /// Reads the host's fonts from inside the frame, while the window is open. Each call overwrites
    /// the fields, so the asserts see the figures of the last frame played.
    /// </summary>
    private sealed class FaceProbe(RaylibHost host) : IWindowLayer
    {
        public int BoldGlyphs, RegularGlyphs, BoldMipmaps, Loaded;
        public float WideWidth, NarrowWidth;

        public void AfterFrame()
        {
            var fonts = host.Fonts;
            BoldGlyphs = fonts.Bold.GlyphCount;
            RegularGlyphs = fonts.Regular.GlyphCount;
            BoldMipmaps = fonts.Bold.Texture.Mipmaps;
            // Counted after both faces have been asked for above, so a face that loads on first
            // use is already included.
            Loaded = fonts.LoadedCount;
            WideWidth = fonts.Measure("WWWW x100 é", 40f).X;
            NarrowWidth = fonts.Measure("iiii", 40f).X;
        }
    }

    /// <summary>
    /// A camera that clears to a plain colour is enough to make frames run. The name must match the
    /// one given to `Run`.
    /// </summary>
    private static void RegisterEmptyScene() => Scenes.Register("Font faces", _ =>
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Background = CameraBackground.SolidColor;
    });

    [Fact]
    public void TheShippedFacesArriveWholeWithTheirMipmaps()
    {
        Needs.Display();
        RegisterEmptyScene();
        // The host is given the parent of the fonts directory as its assets directory, so it finds
        // the faces by its own lookup.
        var fonts = FontCache.FindFontsDirectory()!;
        using var host = new RaylibHost(new RaylibHostOptions
        {
            VSync = false,
            TargetFps = 0,
            Antialiasing = false,
            PauseWhenUnfocused = false,
            AssetsDirectory = Path.GetDirectoryName(fonts),
        });
        var probe = new FaceProbe(host);
        host.AddLayer(probe);

        Assert.Equal(0, host.Run("Font faces", frames: 3));
        // Printable ASCII and Latin-1, both faces, each an atlas of our own with its smaller copies.
        Assert.Equal(95 + 96, probe.BoldGlyphs);
        // Codes 32 to 126 make 95 glyphs and 160 to 255 make 96, so a whole face has 191.
        Assert.Equal(95 + 96, probe.RegularGlyphs);
        Assert.Equal(2, probe.Loaded);
        // A texture without smaller copies counts as one level, so the mark is more than one.
        Assert.True(probe.BoldMipmaps > 1, $"the atlas has {probe.BoldMipmaps} level(s)");
        // Eleven characters against four would give a ratio of about 2.75 if all were equally
        // wide. Passing 3 therefore needs real proportional widths, with a W much wider than an i.
        Assert.True(probe.WideWidth > 3 * probe.NarrowWidth, $"wide {probe.WideWidth}, narrow {probe.NarrowWidth}");
    }

    [Fact]
    public void MissingFacesFallBackToTheBuiltInFontWithAWarningEach()
    {
        Needs.Display();
        RegisterEmptyScene();
        // An empty directory as the assets root, so neither face file is there to load.
        var assets = Directory.CreateTempSubdirectory("plankway-nofonts-");
        var log = new List<string>();
        try
        {
            // Declared inside the `try`, so the host is disposed before the `finally` deletes its
            // assets directory.
            using var host = new RaylibHost(new RaylibHostOptions
            {
                VSync = false,
                TargetFps = 0,
                Antialiasing = false,
                PauseWhenUnfocused = false,
                AssetsDirectory = assets.FullName,
                LogSink = (_, message) =>
                {
                    // Messages may come from a worker thread while the test thread reads, and
                    // `List` does not support that unguarded. The asserts below take the same lock
                    // because the host is still open there.
                    lock (log)
                    {
                        log.Add(message);
                    }
                },
            });
            var probe = new FaceProbe(host);
            host.AddLayer(probe);

            Assert.Equal(0, host.Run("Font faces", frames: 3));
            // The fallback does not count as a loaded face: the count stays at zero although the
            // bold font has glyphs.
            Assert.Equal(0, probe.Loaded);
            Assert.True(probe.BoldGlyphs > 0, "the built-in font still draws");
            Assert.True(probe.WideWidth > 0f);
            lock (log)
            {
                // `Assert.Single` fails on two matches as well as on none. The probe asks for the
                // faces on each of the three frames, so this also shows that repeated use does not
                // repeat the warning.
                Assert.Single(log, m => m.Contains(FontCache.BoldFileName, StringComparison.Ordinal) && m.Contains("built-in", StringComparison.Ordinal));
                Assert.Single(log, m => m.Contains(FontCache.RegularFileName, StringComparison.Ordinal) && m.Contains("built-in", StringComparison.Ordinal));
            }
        }
        finally
        {
            assets.Delete(recursive: true);
        }
    }

    // Faces rasterised at two sizes side by side in the open window, for a display of scale 2.
    private sealed class AtlasProbe(string i_Fonts) : IWindowLayer
    {
        public int SmallBase, LargeBase;
        public float SmallArea, LargeArea, SmallWidth, LargeWidth;
        /// <summary>
        /// The run lasts two frames, and one comparison is enough. Without this flag both caches
        /// would be built again on the second frame.
        /// </summary>
        private bool m_Done;

        public void AfterFrame()
        {
            if (m_Done)
            {
                return;
            }

            m_Done = true;
            // Both caches are built here because their textures need the open window. They are
            // disposed when this method ends, so the figures are copied out as plain numbers
            // first.
            using var small = new FontCache(i_Fonts);
            using var large = new FontCache(i_Fonts, FontCache.AtlasSizeFor(2f));
            (SmallBase, LargeBase) = (small.Bold.BaseSize, large.Bold.BaseSize);
            (SmallArea, LargeArea) = ((float)small.Bold.Texture.Width * small.Bold.Texture.Height, (float)large.Bold.Texture.Width * large.Bold.Texture.Height);

            (SmallWidth, LargeWidth) = (small.Measure("HOLD TO BUILD", 40f).X, large.Measure("HOLD TO BUILD", 40f).X);
        }
    }

    [Fact]
    public void AtScaleTwoTheFacesAreRasterisedAtTwiceThePixelsAndMeasureTheSame()
    {
        Needs.Display();
        RegisterEmptyScene();
        var fonts = FontCache.FindFontsDirectory()!;
        // No assets directory is set, since the probe builds its own caches from the path it is
        // given.
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0, Antialiasing = false, PauseWhenUnfocused = false });
        var probe = new AtlasProbe(fonts);
        host.AddLayer(probe);

        Assert.Equal(0, host.Run("Font faces", frames: 2));
        Assert.Equal((96, 192), (probe.SmallBase, probe.LargeBase));
        // Twice the pixels each way: an atlas of four times the area.
        Assert.InRange(probe.LargeArea / probe.SmallArea, 3f, 5f);
        // The layout does not move with the atlas: a text measures the same at either.
        Assert.InRange(probe.LargeWidth / probe.SmallWidth, 0.98f, 1.02f);
    }

    /// <summary>
    /// The base is 96 pixels: 1.25 gives 120 and 2 gives 192, while 5 would give 480 but stops at
    /// 288, three times the base. Scales below 1 stay at 96. NaN needs its own row because
    /// comparisons with it are false, so a plain clamp would let it through.
    /// </summary>
    [Theory]
    [InlineData(1f, 96)]
    [InlineData(0.5f, 96)]
    [InlineData(float.NaN, 96)]
    [InlineData(1.25f, 120)]
    [InlineData(2f, 192)]
    [InlineData(5f, 288)]
    public void TheAtlasFollowsTheDisplayScaleWithinLimits(float i_Scale, int i_Size) =>
        Assert.Equal(i_Size, FontCache.AtlasSizeFor(i_Scale));
}
