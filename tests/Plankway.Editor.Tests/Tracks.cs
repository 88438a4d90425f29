using Plankway.Game.Tracks;

namespace Plankway.Editor.Tests;

/// <summary>Track files for the tests: copies of the shipped ones in a folder of their own, and small tracks made in the editor.</summary>
internal sealed class Tracks : IDisposable
{
    public Tracks()
    {
        Folder = Directory.CreateTempSubdirectory("plankway-editor-tests-").FullName;
    }

    public string Folder { get; }

    /// <summary>The shipped track file copied into the folder; its path.</summary>
    public string Shipped(int index)
    {
        var path = Path.Combine(Folder, TrackLoader.FileNameOf(index));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "tracks", TrackLoader.FileNameOf(index)), path, overwrite: true);
        return path;
    }

    /// <summary>A track made from the template with <paramref name="build"/>, saved as track-<paramref name="index"/>.json.</summary>
    public string Made(int index, Action<TrackDocument> build)
    {
        var path = Path.Combine(Folder, TrackLoader.FileNameOf(index));
        var doc = TrackDocument.Open(path);
        build(doc);
        var saved = doc.Save();
        Assert.True(saved.Applied, saved.Message);
        return path;
    }

    public static void Ok(EditOutcome outcome) => Assert.True(outcome.Applied, outcome.Message ?? "the edit changed nothing");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
