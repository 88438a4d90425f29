namespace Plankway.Raylib;

/// <summary>
/// Where one window frame's time went, in milliseconds: the game's update, handing the 3-D picture to GL, handing
/// the canvases to GL, and the swap (where a software renderer finishes drawing what it was handed).
/// </summary>
public readonly record struct FrameTimes(double Update, double Scene, double Canvas, double Swap);
