using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>
/// What UI pointer events receive. One instance per pointer is reused for every event, so keep the values
/// you need rather than the object.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Current position in screen pixels, (0, 0) top-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; } = PointerButton.Primary;

    /// <summary>0 for the mouse and the first finger.</summary>
    public int PointerId { get; internal set; }

    /// <summary>The object under the pointer this frame (the top graphic that takes presses).</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that took the press (received pointer down), if any.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object that receives drag events for the current press, if any.</summary>
    public SceneObject? DragTarget { get; internal set; }

    /// <summary>True between a begin-drag and an end-drag.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Unscaled time of the press.</summary>
    public float PressTime { get; internal set; }

    public override string ToString() => $"pointer {PointerId} at {Position} (pressed at {PressPosition}, delta {Delta})";
}
