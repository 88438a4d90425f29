/*
 * Finds the fonts folder as the game does, then checks the bold and regular files by their first
 * bytes and the licence by its title line.
 */
using Plankway.Raylib.Rendering;

namespace Plankway.Raylib.Tests;

/// <summary>The shipped fonts are found from a build folder and carry their licence (no native code runs).</summary>
public sealed class FontAssetTests
{
    [Fact]
    public void TheBoldAndRegularFacesShipWithTheirLicence()
    {
        var folder = FontCache.FindFontsDirectory();
        Assert.NotNull(folder);
        foreach (var file in new[] { FontCache.BoldFileName, FontCache.RegularFileName })
        {
            var info = new FileInfo(Path.Combine(folder, file));
            Assert.True(info.Exists, $"{info.FullName} is missing");
            // A font file opens with a four-byte type tag: OTTO for CFF outlines, 0 1 0 0 for
            // TrueType ones. A file shorter than that throws here.
            var head = File.ReadAllBytes(info.FullName)[..4];
            Assert.True(head.AsSpan().SequenceEqual("OTTO"u8) || head.AsSpan().SequenceEqual(new byte[] { 0, 1, 0, 0 }),
                $"{file} is not an OpenType/TrueType font");
        }

        var licence = File.ReadAllText(Path.Combine(folder, "LeagueSpartan-LICENSE.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
    }
}
