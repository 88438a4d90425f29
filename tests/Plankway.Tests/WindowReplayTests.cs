/*
 * Runs the desktop program in-process on a stored replay, capturing its output in two writers, and
 * judges the run by exit code and printed text.
 */
using Plankway.Tests.Desktop;

namespace Plankway.Tests;

/// <summary>A recording made headless (on its 1080 × 1920 screen) replayed in the window, which is another size.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class WindowReplayTests : IDisposable
{
    private readonly StringWriter m_Out = new();
    private readonly StringWriter m_Err = new();

    public void Dispose()
    {
        m_Out.Dispose();
        m_Err.Dispose();
    }

    [Fact]
    public void AHeadlessRecordingReplaysInTheWindowAsRecorded()
    {
        DesktopSkip.UnlessDisplay();
        var recording = Path.Combine(AppContext.BaseDirectory, "Recordings", "track-2.replay");
        // Guards the premise: with another recorded screen size, a pass would say nothing about
        // replaying 1080 × 1920 input.
        Assert.Contains("\"screen\":[1080,1920]", File.ReadLines(recording).First(), StringComparison.Ordinal);

        var code = Program.Run(["--replay", recording, "--fps", "1000"], m_Out, m_Err);

        var output = m_Out.ToString();
        // Comes before the text checks so that a failed run reports everything both writers
        // captured.
        Assert.True(code == 0, output + m_Err);
        Assert.Contains("replay: played as recorded", output, StringComparison.Ordinal);
        Assert.Contains("won", output, StringComparison.Ordinal);
    }
}
