namespace Plankway.Game.Replay;

/// <summary>
/// A level scene that loaded before frame <see cref="Frame"/>: the seed the random generator got for it, the level, the
/// track index, and the track file with the hash of the content it was built from.
/// </summary>
public sealed record ReplayLoad(int Frame, int Seed)
{
    public int Level { get; set; } = -1;

    public int Track { get; set; } = -1;

    public string TrackFile { get; set; } = string.Empty;

    public string TrackHash { get; set; } = string.Empty;
}
