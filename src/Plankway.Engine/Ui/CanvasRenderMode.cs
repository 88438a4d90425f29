namespace Plankway.Engine.Ui;

/// <summary>How a canvas is placed over the 3-D picture.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn on top of everything, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Laid out in screen pixels like an overlay, and tied to a camera that converts world positions for it.</summary>
    ScreenSpaceCamera = 1,
}
