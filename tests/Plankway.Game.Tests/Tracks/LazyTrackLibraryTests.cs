using Plankway.Game.Gameplay;
using Plankway.Game.Tests.Gameplay;
using Plankway.Game.Tracks;

namespace Plankway.Game.Tests.Tracks;

/// <summary>
/// The run starts on its first level's track alone; the others are read and built while a level waits at its tap
/// prompt, one a frame, or when a level needs them before that.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LazyTrackLibraryTests : IDisposable
{
    private readonly string m_Tracks = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));

    public LazyTrackLibraryTests()
    {
        Directory.CreateDirectory(m_Tracks);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "tracks"), "track-*.json"))
        {
            File.Copy(file, Path.Combine(m_Tracks, Path.GetFileName(file)));
        }

        // A mistake in a track not played yet.
        File.WriteAllText(Path.Combine(m_Tracks, "track-4.json"), "{ \"name\": \"Broken\" ");
        TrackLibrary.UseFolder(m_Tracks);
    }

    public void Dispose()
    {
        TrackLibrary.UseFolder(null);
        Directory.Delete(m_Tracks, recursive: true);
    }

    [Fact]
    public void TheLevelManagersTemplateListHoldsTheTenTracksAndBuildsOneWhenItIsRead()
    {
        using var level = new LevelHost(3);
        level.Host.Step(2);
        var templates = level.Level.Total_Path_;

        Assert.Equal(TrackLibrary.TrackCount, templates.Count);
        Assert.False(TrackLibrary.IsLoaded(7));
        Assert.Same(TrackLibrary.Template(3), templates[level.Level.LevelID]);
        Assert.Equal(templates[3].Name, level.Level.Path!.Name);
        var seventh = templates[7];
        Assert.True(TrackLibrary.IsLoaded(7));
        Assert.Equal("Total_Path_7", seventh.Name);
        Assert.Same(seventh, TrackLibrary.Template(7));
    }

    [Fact]
    public void OnlyThePlayedTrackIsBuiltAndABrokenFileIsReportedWhenItsLevelComes()
    {
        using (var level = new LevelHost(1))
        {
            level.Host.Step(2);
            Assert.Equal("Total_Path_1", level.Level.Path!.Name);
            Assert.Equal(Enumerable.Range(0, TrackLibrary.TrackCount).Select(i => i == 1), Enumerable.Range(0, TrackLibrary.TrackCount).Select(TrackLibrary.IsLoaded));
            Assert.Empty(TrackLibrary.Problems);
        }

        // The broken file's level: the mistake is named, and the plain track stands in and can be played.
        using (var level = new LevelHost(4))
        {
            level.Host.Step(2);
            var problem = Assert.Single(TrackLibrary.Problems);
            Assert.StartsWith("track 4 cannot be used", problem, StringComparison.Ordinal);
            Assert.Contains("track-4.json", problem, StringComparison.Ordinal);
            Assert.Equal("Total_Path_4", level.Level.Path!.Name);
            Assert.Equal("Plain Track", TrackLibrary.Definition(4).Name);
            Assert.StartsWith("plain:", TrackLibrary.ContentHash(4), StringComparison.Ordinal);
            level.TapToStart();
            level.Host.RunSeconds(1f);
            Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
        }

        Assert.False(TrackLibrary.IsLoaded(7));
        TrackLibrary.LoadAll();
        Assert.All(Enumerable.Range(0, TrackLibrary.TrackCount), i => Assert.True(TrackLibrary.IsLoaded(i)));
        Assert.Single(TrackLibrary.Problems);
    }

    [Fact]
    public void TheTracksToComeAreBuiltOneAFrameAtTheTapPromptNextLevelFirstAndNotOncePlayStarts()
    {
        using (var level = new LevelHost(2))
        {
            // The prompt's first frames are shown before anything is built.
            level.Host.Step(TrackPrefetcher.WaitFrames - 1);
            Assert.Equal([2], Built());
            for (var i = 0; i < 4 && Built().Length == 1; i++)
            {
                level.Host.Step(1);
            }

            // The next level's track first, then round the ten, one a frame; the broken one is named as it is built.
            Assert.Equal([2, 3], Built());
            Assert.Empty(TrackLibrary.Problems);
            level.Host.Step(1);
            Assert.Equal([2, 3, 4], Built());
            var problem = Assert.Single(TrackLibrary.Problems);
            Assert.Contains("track-4.json", problem, StringComparison.Ordinal);

            // Play stops the building: the runner's frames are left alone.
            level.TapToStart();
            for (var i = 0; i < 120 && GameManager.Mode != GameManager.e_EnumGameMode.Playing; i++)
            {
                level.Host.Step(1);
            }

            Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
            var atStart = Built();
            level.Host.RunSeconds(1f);
            Assert.Equal(atStart, Built());
            Assert.True(atStart.Length < TrackLibrary.TrackCount, string.Join(", ", atStart));
        }

        // The next level's prompt finishes the job; its road's triangles are made once, not again when a level loads.
        using (var level = new LevelHost(5))
        {
            level.Host.RunSeconds(1f);
            Assert.Equal(Enumerable.Range(0, TrackLibrary.TrackCount), Built());
            Assert.Single(TrackLibrary.Problems);
            var road = TrackLibrary.Template(7).GetComponent<RoadMeshCreator>()!;
            Assert.Equal(1, road.buildCache!.Builds);
        }

        using (var level = new LevelHost(7))
        {
            level.Host.Step(2);
            var road = TrackLibrary.Template(7).GetComponent<RoadMeshCreator>()!;
            Assert.Equal(1, road.buildCache!.Builds);
            Assert.Equal(1, road.buildCache.Solid!.Collision.Builds);
            Assert.Same(road.buildCache.Mesh, level.Level.Path!.mesh);
        }
    }

    private static int[] Built() => Enumerable.Range(0, TrackLibrary.TrackCount).Where(TrackLibrary.IsLoaded).ToArray();

    [Fact]
    public void AFileThatCouldNotBeUsedWhenItsLevelCameIsShownOnThePanel()
    {
        TrackWatcher.Install();
        using var level = new LevelHost(4);
        level.Host.RunSeconds(0.5f);

        var whole = string.Join(' ', TrackWatcher.Instance!.ShownError.Split('\n'));
        Assert.StartsWith("track 4 cannot be used, a plain track stands in for it: track-4.json: (file): is not valid JSON at line 1, column ", whole, StringComparison.Ordinal);
        Assert.Equal("TRACK FILE NOT USED", TrackWatcher.Instance.ShownTitle);
    }

    [Fact]
    public void EditsOfTracksNotBuiltYetAreCheckedAtOnceAndPlayedInTheirNewVersion()
    {
        TrackWatcher.Install();
        using var level = new LevelHost(1);
        level.Host.Step(2);

        // Playing, so that the tap prompt's building leaves the other tracks unbuilt.
        level.TapToStart();

        // Mended: built from the new file, no problem left.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "tracks", "track-4.json"), Path.Combine(m_Tracks, "track-4.json"), overwrite: true);
        level.Host.RunSeconds(1f);
        Assert.True(TrackLibrary.IsLoaded(4));
        Assert.Empty(TrackLibrary.Problems);
        Assert.NotEqual("Plain Track", TrackLibrary.Definition(4).Name);
        Assert.Equal(string.Empty, TrackWatcher.Instance!.ShownError);

        // Broken: the designer is told now, while editing, not when the level comes.
        File.WriteAllText(Path.Combine(m_Tracks, "track-6.json"), "[]");
        level.Host.RunSeconds(1f);
        Assert.Contains("track-6.json", TrackWatcher.Instance!.ShownError, StringComparison.Ordinal);
        Assert.False(TrackLibrary.IsLoaded(6));
        Assert.Equal("Total_Path_1", level.Level.Path!.Name);
    }
}
