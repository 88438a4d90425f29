namespace Plankway.Engine.Media;

/// <summary>A video asset: a file the build ships (for example the promo clip in the assets folder).</summary>
public sealed class VideoClip
{
    public VideoClip(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Name { get; }

    /// <summary>The file's path on disk.</summary>
    public string Path { get; }

    public override string ToString() => Name;
}
