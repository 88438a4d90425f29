namespace Plankway.Engine.Media;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSourceKind
{
    /// <summary>The <see cref="VideoPlayer.Clip"/> asset.</summary>
    Clip = 0,

    /// <summary>The <see cref="VideoPlayer.Url"/> address ("file://…" or a plain path).</summary>
    Url = 1,
}
