/*
 * Runs a real window for three frames on an almost empty scene and looks at the fonts the host
 * ends up with. A probe layer reads the font cache after each frame, and the test checks its
 * fields once Run has returned. One test points the host at the shipped fonts, the other at an
 * empty assets folder.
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
    /// Each frame overwrites the fields, so after the run they hold what the last frame saw.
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
            Loaded = fonts.LoadedCount;
            // The text mixes letters, digits and an accented letter, so it reaches past ASCII into
            // the Latin-1 glyphs.
            WideWidth = fonts.Measure("WWWW x100 é", 40f).X;
            NarrowWidth = fonts.Measure("iiii", 40f).X;
        }
    }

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
        // The host takes the assets folder, not the fonts folder inside it, hence the parent
        // directory below.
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
        Assert.Equal(95 + 96, probe.RegularGlyphs);
        Assert.Equal(2, probe.Loaded);
        Assert.True(probe.BoldMipmaps > 1, $"the atlas has {probe.BoldMipmaps} level(s)");
        Assert.True(probe.WideWidth > 3 * probe.NarrowWidth, $"wide {probe.WideWidth}, narrow {probe.NarrowWidth}");
    }

    [Fact]
    public void MissingFacesFallBackToTheBuiltInFontWithAWarningEach()
    {
        Needs.Display();
        RegisterEmptyScene();
        var assets = Directory.CreateTempSubdirectory("plankway-nofonts-");
        var log = new List<string>();
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions
            {
                VSync = false,
                TargetFps = 0,
                Antialiasing = false,
                PauseWhenUnfocused = false,
                AssetsDirectory = assets.FullName,
                LogSink = (_, message) =>
                {
                    // The faces are rasterised on a worker, so a message may come from another
                    // thread, and List isn't made for concurrent use.
                    lock (log)
                    {
                        log.Add(message);
                    }
                },
            });
            var probe = new FaceProbe(host);
            host.AddLayer(probe);

            Assert.Equal(0, host.Run("Font faces", frames: 3));
            Assert.Equal(0, probe.Loaded);
            // LoadedCount stays at 0 because no face came from a file, yet Bold still has glyphs
            // to draw with.
            Assert.True(probe.BoldGlyphs > 0, "the built-in font still draws");
            Assert.True(probe.WideWidth > 0f);
            lock (log)
            {
                // Single fails on no match and on a second one, so a warning repeated in each of
                // the three frames would be caught.
                Assert.Single(log, m => m.Contains(FontCache.BoldFileName, StringComparison.Ordinal) && m.Contains("built-in", StringComparison.Ordinal));
                Assert.Single(log, m => m.Contains(FontCache.RegularFileName, StringComparison.Ordinal) && m.Contains("built-in", StringComparison.Ordinal));
            }
        }
        finally
        {
            // The host is declared inside the try block, so it has been disposed before its assets
            // folder is deleted.
            assets.Delete(recursive: true);
        }
    }
}
