namespace Plankway.Game.Replay;

/// <summary>
/// A scene that loaded before frame <see cref="Frame"/>: its name, the seed the random generator got for it, the level, the
/// track index, and the track file with the hash of the content it was built from.
/// </summary>
public sealed record ReplayLoad(int Frame, int Seed)
{
    /// <summary>The scene that loaded (a level's game scene, or the splash and loading scenes of a launch).</summary>
    public string Scene { get; set; } = string.Empty;

    public int Level { get; set; } = -1;

    public int Track { get; set; } = -1;

    public string TrackFile { get; set; } = string.Empty;

    public string TrackHash { get; set; } = string.Empty;
}
