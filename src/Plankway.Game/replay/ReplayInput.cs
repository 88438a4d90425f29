using Plankway.Engine.Core;

namespace Plankway.Game.Replay;

/// <summary>The input of frame <paramref name="Frame"/> and of every later frame up to the next change.</summary>
public readonly record struct ReplayInput(int Frame, InputSnapshot Input);
