/*
 * Checks how `GlxProbe` reads the version and renderer text of a display and turns it into one
 * line for the player. The methods under test work on plain strings, so no window or display is
 * needed.
 */
using Plankway.Raylib.Platform;

namespace Plankway.Raylib.Tests;

/// <summary>The line a player with too old a GL sees, from what the display answered.</summary>
public sealed class GlxProbeTests
{
    /// <summary>
    /// The version is cut to its leading major and minor, so "1.4 (2.1 Mesa 10.0)" counts as 1.4
    /// and "3.0.0" as 3.0. The renderer loses its bracketed details, and an empty one drops the
    /// brackets from the line. Without a version the renderer is not mentioned.
    /// </summary>
    [Theory]
    [InlineData("2.1 Mesa 22.3.6", "llvmpipe (LLVM 15.0.6, 256 bits)", "Plankway needs OpenGL 3.3; this display offers 2.1 (llvmpipe).")]
    [InlineData("1.4 (2.1 Mesa 10.0)", "Software Rasterizer", "Plankway needs OpenGL 3.3; this display offers 1.4 (Software Rasterizer).")]
    [InlineData("3.0.0 NVIDIA 390.157", "", "Plankway needs OpenGL 3.3; this display offers 3.0.")]
    [InlineData("", "llvmpipe", "Plankway needs OpenGL 3.3; this display could not make an OpenGL 3.3 context, and did not say what it offers.")]
    public void TheLineNamesTheNeedAndWhatTheDisplayOffers(string version, string renderer, string expected) =>
        Assert.Equal(expected, GlxProbe.Describe((version, renderer)));

    [Fact]
    public void ADisplayThatDidNotAnswerIsDescribedWithoutAVersion() =>
        Assert.StartsWith("Plankway needs OpenGL 3.3; this display could not", GlxProbe.Describe(null), StringComparison.Ordinal);

    /// <summary>
    /// All leading digits count, so "10.2" gives 10, and text that does not start with a number
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("2.1 Mesa 22.3.6", 2)]
    [InlineData("4.5 (Compatibility Profile) Mesa 22.3.6", 4)]
    [InlineData("10.2", 10)]
    [InlineData("OpenGL ES 3.2", 0)]
    [InlineData("", 0)]
    public void TheMajorVersionIsTheLeadingNumber(string version, int major) => Assert.Equal(major, GlxProbe.MajorVersion(version));

    /// <summary>
    /// The minor number matters too: 3.2 is below and 3.3 is not. An empty version counts as below.
    /// </summary>
    [Theory]
    [InlineData("2.1 Mesa 22.3.6", true)]
    [InlineData("3.0 Mesa 17.0", true)]
    [InlineData("3.2.0 NVIDIA", true)]
    [InlineData("3.3 (Core Profile) Mesa", false)]
    [InlineData("4.5 (Compatibility Profile) Mesa 22.3.6", false)]
    [InlineData("", true)]
    public void OnlyAVersionBelow33IsBlamedForAWindowThatDidNotOpen(string version, bool below) =>
        Assert.Equal(below, GlxProbe.IsBelow33(version));
}
