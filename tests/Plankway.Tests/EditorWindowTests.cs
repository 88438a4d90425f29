using System.Globalization;
using System.Text;
using System.Text.Json;
using Plankway.Editor;
using Plankway.Game.Tracks;

namespace Plankway.Tests;

/// <summary>The track editor in a real window, driven by synthetic clicks and keys as a designer makes them.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class EditorWindowTests : IDisposable
{
    private readonly GameWindowRun m_Window = new();
    private readonly string m_Tracks = Directory.CreateTempSubdirectory("plankway-editor-window-").FullName;
    private readonly EditorLayout m_Layout = new(EditorRun.Width, EditorRun.Height);
    private readonly StringBuilder m_Script = new();

    public void Dispose()
    {
        m_Window.Dispose();
        Directory.Delete(m_Tracks, recursive: true);
    }

    [Fact]
    public void ATrackBuiltFromTheTemplateByClicksAndKeysIsSavedAndTheBuiltInPlayerWinsIt()
    {
        GameWindowRun.NeedVirtualDisplay(i_Xdotool: true);
        var path = Path.Combine(m_Tracks, "track-3.json");

        // Two plank piles, a wall and three coins from the palette, each put in place by typing its distance.
        AddAt(TrackPropKind.Plank, "3");
        AddAt(TrackPropKind.Plank, "6");
        AddAt(TrackPropKind.Wall, "10");
        AddAt(TrackPropKind.Coin, "4");
        Keys("ctrl+d", "ctrl+d");

        // Nothing selected: the inspector shows the track; the road's colour from the picker (white, the greys' top).
        Keys("Escape");
        Click(m_Layout.InspectorValue(4).Centre);
        Click(m_Layout.Swatch(12, EditorLayout.SwatchColumns - 1, 0).Centre);
        Keys("Escape", "ctrl+s");

        // The save starts the fairness check; it has a few seconds before the editor is left.
        m_Script.Append("sleep 8; ");
        Keys("ctrl+q");

        var (code, output) = Run(path);

        Assert.True(code == 0, output);
        var track = TrackLoader.LoadFile(path);
        Assert.Equal([3f, 6f], track.Props.Where(p => p.Kind == TrackPropKind.Plank).Select(p => p.At));
        Assert.Equal([10f], track.Props.Where(p => p.Kind == TrackPropKind.Wall).Select(p => p.At));
        Assert.Equal([4f, 5f, 6f], track.Props.Where(p => p.Kind == TrackPropKind.Coin).Select(p => p.At));
        Assert.Equal("#FFFFFF", EditorSession.Hex(track.RoadColor));
        using (var check = JsonDocument.Parse(File.ReadAllText(path + ".check.json")))
        {
            Assert.True(check.RootElement.GetProperty("fair").GetBoolean(), check.RootElement.GetProperty("verdict").GetString());
        }

        // The game plays the saved file from the folder, and the built-in player wins it.
        for (var i = 0; i < TrackLibrary.TrackCount; i++)
        {
            if (i != 3)
            {
                File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "tracks", TrackLoader.FileNameOf(i)), Path.Combine(m_Tracks, TrackLoader.FileNameOf(i)));
            }
        }

        using var played = new StringWriter();
        using var errors = new StringWriter();
        var data = Path.Combine(m_Tracks, "data");
        Assert.Equal(0, Program.Run(["--headless", "--autoplay", "--level", "3", "--tracks", m_Tracks, "--data-dir", data], played, errors));
        Assert.Matches(@"level +3 +track 3 +won ", played.ToString());
    }

    // The editor in its own process on its own virtual display, with the script's clicks and keys once its window is up.
    private (int Code, string Output) Run(string trackFile)
    {
        var editor = $"dotnet '{Path.Combine(AppContext.BaseDirectory, "Plankway.dll")}' --edit '{trackFile}' --data-dir '{m_Window.DataDir}'";
        var script = editor + " & pid=$!; id=$(xdotool search --sync --onlyvisible --pid $pid | head -n 1); sleep 1.5; " + m_Script + "wait $pid";
        var info = new System.Diagnostics.ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var run = System.Diagnostics.Process.Start(info)!;
        var output = run.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var error = run.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        Assert.True(run.WaitForExit(150_000), "the editor did not finish");
        return (run.ExitCode, output.Result + error.Result);
    }

    private void AddAt(TrackPropKind kind, string at)
    {
        Click(m_Layout.PaletteButton(Array.IndexOf(EditorLayout.PaletteKinds, kind)).Centre);

        // The new prop is selected: its second row is "at".
        Click(m_Layout.InspectorValue(1).Centre);
        Keys("ctrl+a");
        m_Script.Append("xdotool key --delay 40 --repeat 10 BackSpace; sleep 0.3; ");
        m_Script.Append(CultureInfo.InvariantCulture, $"xdotool type --delay 60 '{at}'; sleep 0.3; ");
        Keys("Return");
    }

    private void Click(System.Numerics.Vector2 at) =>
        m_Script.Append(CultureInfo.InvariantCulture, $"xdotool mousemove --window \"$id\" {(int)at.X} {(int)at.Y}; sleep 0.2; xdotool click 1; sleep 0.4; ");

    private void Keys(params string[] keys)
    {
        foreach (var k in keys)
        {
            m_Script.Append(CultureInfo.InvariantCulture, $"xdotool key --delay 40 {k}; sleep 0.4; ");
        }
    }
}
