namespace Plankway.Game.Replay;

/// <summary>The application was paused (or resumed) before frame <paramref name="Frame"/>, as when the window lost the focus.</summary>
public readonly record struct ReplayPause(int Frame, bool Paused);
