/*
 * Tests the --check-tracks command by calling the program's entry point inside the test process
 * and reading its exit code, output and files. A test fills its own temporary folder with shipped,
 * edited or broken tracks and runs the command on the folder, on one file or on a path that does
 * not exist. The exit codes expected are 0 for a fair track, 1 when a track is unfair and 2 for a
 * bad command line. The two writers stand in for the console and are disposed with the folder.
 */
using System.Text.Json;
using Plankway.Editor;
using Plankway.Game.Tracks;

namespace Plankway.Tests;

[Collection(ProcessWideCollection.Name)]
public sealed class CheckTracksTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("plankway-check-tracks-tests-").FullName;
    private readonly StringWriter m_Out = new();
    private readonly StringWriter m_Err = new();

    public void Dispose()
    {
        Directory.Delete(m_Folder, recursive: true);
        m_Out.Dispose();
        m_Err.Dispose();
    }

    /// <summary>
    /// The tracks are read from the build's output folder and copied before use, so the files that
    /// a check writes land beside the copy.
    /// </summary>
    private static string Shipped(int index) => Path.Combine(AppContext.BaseDirectory, "assets", "tracks", TrackLoader.FileNameOf(index));

    [Fact]
    public void AFolderGetsOneLineAFileAndExitsOneWhenAnyTrackIsUnfair()
    {
        File.Copy(Shipped(2), Path.Combine(m_Folder, "track-2.json"));
        // A track that loads but cannot be won: its only edits are a wall at 8 and that wall's
        // size set to 4, and the built-in player must lose there.
        var high = TrackDocument.Open(Path.Combine(m_Folder, "high.json"));
        Assert.True(high.AddProp(TrackPropKind.Wall, 8).Applied);
        Assert.True(high.SetNumber("props[0].size", 4).Applied);
        Assert.True(high.Save().Applied);
        File.WriteAllText(Path.Combine(m_Folder, "broken.json"), "{ \"format\": 1, \"path\": 3 }");

        var code = Program.Run(["--check-tracks", m_Folder], m_Out, m_Err);

        var lines = m_Out.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One unfair track is enough for exit code 1, though track 2 is fair.
        Assert.Equal(1, code);
        Assert.Equal(4, lines.Length);
        // The lines are expected in the order of the file names, whatever order the files were
        // made in.
        Assert.Equal("broken.json: UNFAIR: cannot be played: broken.json: path: must be an object", lines[0]);
        Assert.StartsWith("high.json: UNFAIR: the built-in player: lost at wall at ", lines[1], StringComparison.Ordinal);
        Assert.Matches(@"^track-2\.json: fair: won, \d+ planks? to spare, landed on x\d+$", lines[2]);
        Assert.Equal("check-tracks: 2 of 3 tracks are unfair", lines[3]);

        // A folder's check only reads.
        Assert.Equal(3, Directory.GetFiles(m_Folder).Length);
    }

    [Fact]
    public void OneFileIsCheckedWithItsProgressAndItsVerdictIsWrittenBesideIt()
    {
        var path = Path.Combine(m_Folder, "track-4.json");
        File.Copy(Shipped(4), path);

        var code = Program.Run(["--check-tracks", path], m_Out, m_Err);

        Assert.Equal(0, code);
        var lines = m_Out.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("progress: 0%", lines[0]);
        // The verdict is the last line, so the final progress line stands just before it.
        Assert.Equal("progress: 100%", lines[^2]);
        Assert.StartsWith("track-4.json: fair: won, ", lines[^1], StringComparison.Ordinal);
        using var json = JsonDocument.Parse(File.ReadAllText(path + ".check.json"));
        Assert.True(json.RootElement.GetProperty("fair").GetBoolean());
        Assert.True(File.Exists(path + ".check.replay"));

        // The recording plays back through --replay on the track's folder.
        using var replayOut = new StringWriter();
        // The replay needs the folder of the checked copy, and exit code 0 with the message shows
        // the recording still matches that track.
        Assert.Equal(0, Program.Run(["--headless", "--replay", path + ".check.replay", "--tracks", m_Folder], replayOut, m_Err));
        Assert.Contains("replay: played as recorded", replayOut.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void APathThatIsNeitherAFolderNorAFileIsABadLine()
    {
        Assert.Equal(2, Program.Run(["--check-tracks", Path.Combine(m_Folder, "nothing")], m_Out, m_Err));
        Assert.StartsWith("Plankway: '--check-tracks' got '", m_Err.ToString(), StringComparison.Ordinal);
    }
}
