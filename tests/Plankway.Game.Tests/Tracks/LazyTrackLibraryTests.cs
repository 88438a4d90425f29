using Plankway.Game.Gameplay;
using Plankway.Game.Tests.Gameplay;
using Plankway.Game.Tracks;

namespace Plankway.Game.Tests.Tracks;

/// <summary>The run starts on its first level's track alone; the others are read and built when a level needs them.</summary>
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
    public void EditsOfTracksNotBuiltYetAreCheckedAtOnceAndPlayedInTheirNewVersion()
    {
        TrackWatcher.Install();
        using var level = new LevelHost(1);
        level.Host.Step(2);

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
