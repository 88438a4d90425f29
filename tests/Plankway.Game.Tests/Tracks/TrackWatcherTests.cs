/*
 * Plays a real level on a private copy of the track files, rewrites one of them and lets game time
 * pass until the watcher has seen the change. The constructor copies the files, points
 * TrackLibrary at the copy and installs the watcher; a test then creates its LevelHost, and
 * Dispose undoes the switch. Whether a level was rebuilt is read from the player singleton: a new
 * object means a rebuild, the same object means the run went on. TrackLibrary, TrackWatcher and
 * GameManager are reached through static members, so these tests must not run beside others that
 * use them.
 */
using System.Text.Json.Nodes;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Tests.Gameplay;
using Plankway.Game.Tracks;

namespace Plankway.Game.Tests.Tracks;

/// <summary>Editing the track files while the game runs, as a level designer does with --watch-tracks.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class TrackWatcherTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own fresh folder and an edit
    /// cannot leak into the next test.
    /// </summary>
    private readonly string m_Tracks = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));

    public TrackWatcherTests()
    {
        Directory.CreateDirectory(m_Tracks);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "tracks"), "track-*.json"))
        {
            File.Copy(file, Path.Combine(m_Tracks, Path.GetFileName(file)));
        }

        // The switch comes before the watcher is installed and before a test creates its level, so
        // the edits below go to the files in use and leave the shipped ones alone.
        TrackLibrary.UseFolder(m_Tracks);
        TrackWatcher.Install();
    }

    public void Dispose()
    {
        // Resets the static folder first, so the library no longer points at the directory when it
        // is deleted.
        TrackLibrary.UseFolder(null);
        Directory.Delete(m_Tracks, recursive: true);
    }

    /// <summary>
    /// Reads, changes and rewrites the whole file, so the result is valid JSON whatever the change,
    /// though a value in it may still be refused. A test that needs a syntax error has to write the
    /// file itself.
    /// </summary>
    private void Edit(int track, Action<JsonObject> change)
    {
        var path = Path.Combine(m_Tracks, TrackLoader.FileNameOf(track));
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    [Fact]
    public void AGoodEditRebuildsThePlayedLevelWithinASecondWithTheRunnerBackAtTheStart()
    {
        using var level = new LevelHost(level: 1);
        level.TapToStart();
        level.Host.RunSeconds(2f);
        // Kept to compare by reference after the edit; a rebuild puts another object into the
        // static instance.
        var runner = level.Player;
        // Makes sure the runner has left the start, where the distance is 2. Otherwise the later
        // check for 2 would prove nothing.
        Assert.True(level.Follower.DistanceTravelled > 3f);

        Edit(1, t => t["road"]!["color"] = "#F0E0FF");
        level.Host.RunSeconds(1f);

        Assert.NotSame(runner, PlayerControler.instance);
        Assert.Equal(GameManager.e_EnumGameMode.Prepareing, GameManager.Mode);
        Assert.Equal(2f, PathFollower.instance!.DistanceTravelled, 2);
        Assert.Equal(new Engine.Core.Color(0xF0 / 255f, 0xE0 / 255f, 0xFF / 255f), TrackLibrary.Definitions[1].RoadColor);
        Assert.Equal(string.Empty, TrackWatcher.Instance!.ShownError);
    }

    [Fact]
    public void ABrokenEditIsShownNamingTheFileAndFieldAndTheLevelKeepsTheLastGoodVersion()
    {
        using var level = new LevelHost(level: 1);
        level.TapToStart();
        var runner = level.Player;
        // The hash stands for the content the library has accepted. It must stay the same after
        // the bad edit, although the file on disk has changed.
        var hash = TrackLibrary.ContentHash(1);

        Edit(1, t => t["props"]![0]!["at"] = -5);
        level.Host.RunSeconds(1f);

        Assert.Same(runner, PlayerControler.instance);
        // The mode shows that the run was not even interrupted, beyond the player object being the
        // same.
        Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
        Assert.Equal(hash, TrackLibrary.ContentHash(1));
        Assert.StartsWith("track-1.json: props[0].at: must be between", TrackWatcher.Instance!.ShownError, StringComparison.Ordinal);
        Assert.Contains(level.Host.LogLines, l => l.Contains("track-1.json: props[0].at", StringComparison.Ordinal) && l.Contains("keeps the last good version", StringComparison.Ordinal));

        // Mending the file clears the message and rebuilds the level from it.
        Edit(1, t => t["props"]![0]!["at"] = 3);
        level.Host.RunSeconds(1f);
        Assert.Equal(string.Empty, TrackWatcher.Instance.ShownError);
        Assert.NotSame(runner, PlayerControler.instance);
    }

    [Fact]
    public void AJsonSyntaxErrorIsShownWholeOnWrappedLinesWithItsLineAndColumn()
    {
        using var level = new LevelHost(level: 1);
        level.Host.Step(2);
        var path = Path.Combine(m_Tracks, TrackLoader.FileNameOf(1));
        var lines = File.ReadAllLines(path).ToList();
        lines.Insert(2, "  \"name\": oops,");
        File.WriteAllLines(path, lines);
        level.Host.RunSeconds(1f);

        var shown = TrackWatcher.Instance!.ShownError;
        var rows = shown.Split('\n');
        Assert.True(rows.Length > 1, shown);
        Assert.All(rows, r => Assert.True(r.Length <= TrackWatcher.LineChars, r));
        // Rows are broken at spaces, so joining them with spaces gives back the message for
        // comparison as one text.
        var whole = string.Join(' ', rows);
        Assert.StartsWith("track-1.json: (file): is not valid JSON at line 3, column 11: ", whole, StringComparison.Ordinal);
        Assert.DoesNotContain("LineNumber", whole, StringComparison.Ordinal);
        Assert.Equal("TRACK FILE NOT USED", TrackWatcher.Instance.ShownTitle);

        // The panel is tall enough for every line and stays on the screen.
        var images = new List<Engine.Ui.Image>();
        // Includes inactive objects, so a hidden panel is still found and fails at the clear check
        // of ActiveInHierarchy.
        Engine.Core.Scenes.FindAll(images, includeInactive: true);
        var panel = images.First(i => i.SceneObject.Name == "Track Error");
        var rect = panel.GetComponent<Engine.Ui.RectLayout>()!.GetScreenRect();
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        var message = panel.SceneObject.Node.Find("Message")!.SceneObject.GetComponent<Engine.Ui.RectLayout>()!.GetScreenRect();
        // Allows 30 units of height per row, less half a unit for rounding.
        Assert.True(message.Height >= rows.Length * 30f - 0.5f, $"{message.Height} for {rows.Length} lines");
        Assert.True(message.Y >= rect.Y && message.Y + message.Height <= rect.Y + rect.Height, $"the message {message} runs out of the panel {rect}");
        // The upper limit leaves room for the panel's own height, so its bottom edge is on the
        // screen as well.
        Assert.InRange(rect.Y, 0f, Engine.Core.Screen.Height - rect.Height);
    }

    [Fact]
    public void ARoadThatMeltsIntoItsGroundIsWarnedAboutOnTheScreenToo()
    {
        using var level = new LevelHost(level: 1);
        level.Host.Step(2);
        Assert.Equal(string.Empty, TrackWatcher.Instance!.ShownError);

        Edit(1, t => t["road"]!["color"] = "#6AC65C");
        level.Host.RunSeconds(1f);

        var whole = string.Join(' ', TrackWatcher.Instance.ShownError.Split('\n'));
        Assert.Contains("track-1.json: road.color: #6AC65C is too close to theme.ground", whole, StringComparison.Ordinal);
        Assert.Equal("TRACK FILE WARNING", TrackWatcher.Instance.ShownTitle);
        // Unlike an error, a warning does not hold the edit back: the new colour is already in use
        // while the message is shown.
        Assert.Equal(new Engine.Core.Color(0x6A / 255f, 0xC6 / 255f, 0x5C / 255f), TrackLibrary.Definitions[1].RoadColor);

        Edit(1, t => t["road"]!["color"] = "#FFF6E6");
        level.Host.RunSeconds(1f);
        Assert.Equal(string.Empty, TrackWatcher.Instance.ShownError);
    }

    /// <summary>
    /// Width counts characters. At width 9, "one two" fits with 7, but "three four" would take 10
    /// and is split. A word longer than a row is cut at the width. When the rows run out, the last
    /// one ends in three dots that count too: "d..." fits into 5, "d e..." would not.
    /// </summary>
    [Theory]
    [InlineData("short", 10, 3, "short")]
    [InlineData("one two three four", 9, 3, "one two\nthree\nfour")]
    [InlineData("/a/very/long/path/without/spaces", 10, 5, "/a/very/lo\nng/path/wi\nthout/spac\nes")]
    [InlineData("kept\nbreaks", 20, 3, "kept\nbreaks")]
    [InlineData("a b c d e f g h", 5, 2, "a b c\nd...")]
    public void LinesAreBrokenAtSpacesAndCutWhereTheyMust(string text, int width, int maxLines, string expected) =>
        Assert.Equal(expected, TrackWatcher.Wrap(text, width, maxLines));

    [Fact]
    public void EditingAnotherTrackReplacesItWithoutDisturbingThePlayedLevel()
    {
        using var level = new LevelHost(level: 1);
        level.TapToStart();
        var runner = level.Player;

        // Track 5 is not being played, so its definition is replaced in the library and the same
        // runner keeps running.
        Edit(5, t => t["road"]!["width"] = 0.5);
        level.Host.RunSeconds(1f);

        Assert.Same(runner, PlayerControler.instance);
        Assert.Equal(0.5f, TrackLibrary.Definitions[5].RoadWidth, 3);
    }

    [Fact]
    public void ALevelRebuiltWhileTheBuiltInPlayerPlaysItIsPlayedOnAndWon()
    {
        using var level = new LevelHost(level: 3);
        var session = new AutoplaySession(level.Host);
        var edited = false;

        // Three seconds into the run the designer saves a change of the road's colour: the level starts over from the
        // prompt, and the player taps it again and plays the rebuilt level to its end.
        var result = session.PlayLevel(() =>
        {
            // The rebuilt level also passes 4 units while playing, so without the flag the file
            // would be saved again and again.
            if (!edited && GameManager.Mode == GameManager.e_EnumGameMode.Playing && PathFollower.instance!.DistanceTravelled > 4f)
            {
                edited = true;
                Edit(3, t => t["road"]!["color"] = "#3050E0");
            }

            return false;
        });

        // Without this, a run that ended before the edit would pass as a win of the rebuilt level.
        Assert.True(edited);
        Assert.Contains(level.Host.LogLines, l => l.Contains("track 3 rebuilt", StringComparison.Ordinal));
        Assert.NotNull(result);
        Assert.True(result.Value.Won, result.Value.ToString());
        Assert.Equal(new Engine.Core.Color(0x30 / 255f, 0x50 / 255f, 0xE0 / 255f), TrackLibrary.Definitions[3].RoadColor);
    }

    [Fact]
    public void APersonWinsALevelRebuiltUnderTheirFinger()
    {
        using var level = new LevelHost(level: 1);
        level.TapToStart();
        level.Hold();
        level.Host.RunSeconds(1f);

        // Saved while the finger is down: the rebuilt level waits at its prompt, and a tap starts it as any level.
        Edit(1, t => t["road"]!["color"] = "#3050E0");
        level.Host.RunSeconds(1f);
        // Lifting the finger must not count as the tap that starts the level, so the mode is still
        // checked to be waiting afterwards.
        level.Release();
        level.Host.Step(2);
        Assert.Equal(GameManager.e_EnumGameMode.Prepareing, GameManager.Mode);

        level.TapToStart();
        Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
        // Ends when play stops for whatever reason, a loss included, or gives up after 120
        // seconds. The next line therefore has to check that it was a win.
        Assert.True(level.Host.RunUntil(() => GameManager.Mode != GameManager.e_EnumGameMode.Playing, 120f));
        Assert.Equal(GameManager.e_EnumGameMode.gamecomplete, GameManager.Mode);
    }
}
