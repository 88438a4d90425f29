using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>How an immediate-mode GUI label is drawn: its text colour and font size in screen pixels.</summary>
public sealed class GuiStyle
{
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Screen pixels; 0 or less draws at the backend's default size.</summary>
    public int FontSize { get; set; }
}
