using System.Numerics;

namespace Plankway.Game.Replay;

/// <summary>Where the runner stood at the start of frame <paramref name="Frame"/>: a replay must find it there too.</summary>
public readonly record struct ReplayCheckpoint(int Frame, Vector3 RunnerPosition);
