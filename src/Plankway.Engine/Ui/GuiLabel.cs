using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>One label drawn during a GUI pass: where (screen pixels, top-left origin), what, how and at which depth.</summary>
public readonly record struct GuiLabel(UiRect Rect, string Text, Color TextColor, int FontSize, int Depth);
