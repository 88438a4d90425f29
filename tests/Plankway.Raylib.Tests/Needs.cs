using Plankway.Raylib.Media;

namespace Plankway.Raylib.Tests;

/// <summary>
/// What a test needs from the machine. Checked when the test runs (not when it is discovered), so a test run
/// under xvfb-run really opens its window, and one without a display is reported as skipped with the reason.
/// </summary>
internal static class Needs
{
    /// <summary>Skips the calling test, saying why, when no window can open here.</summary>
    public static void Display()
    {
        var has = DisplayCheck.HasDisplay(out var reason);
        SkipUnless(has, reason);
    }

    /// <summary>Skips the calling test, saying why, when the system ffmpeg is missing.</summary>
    public static void Ffmpeg() => SkipUnless(
        FfmpegVideoDecoder.IsAvailable,
        "ffmpeg is not installed on this machine (apt-get install ffmpeg; .ci/run installs it).");

    private static void SkipUnless(bool has, string reason)
    {
        if (!has)
        {
            // dotnet test's console shows a skip's reason only from "normal" verbosity on; a diagnostic message
            // (switched on in xunit.runner.json) shows at the default one, beside the [SKIP] line.
            TestContext.Current.SendDiagnosticMessage("{0} skipped: {1}", TestContext.Current.Test?.TestDisplayName, reason);
        }

        Assert.SkipUnless(has, reason);
    }
}
