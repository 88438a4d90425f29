using Plankway.Game.Autoplay;

namespace Plankway.Game.Replay;

/// <summary>A level decided at the start of frame <paramref name="Frame"/>, with its result line.</summary>
public readonly record struct ReplayResult(int Frame, AutoplayResult Result);
