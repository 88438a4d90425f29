/*
 * Turns pointer callbacks into short text entries, so that a test can compare names, order and key
 * values in one list.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace Plankway.Engine.Tests.Ui;

/// <summary>Writes every pointer event it receives into a shared log.</summary>
public sealed class PointerRecorder : Component, IPointerDownTarget, IPointerUpTarget, IPointerClickTarget, IDragBeginTarget, IDragTarget, IDragEndTarget
{
    /// <summary>
    /// Static, so entries from different recorders keep their relative order. Tests must clear it
    /// themselves.
    /// </summary>
    public static readonly List<string> Log = [];

    public void HandlePointerDown(PointerEventData data) => Log.Add($"{Name}.down");

    public void HandlePointerUp(PointerEventData data) => Log.Add($"{Name}.up");

    public void HandlePointerClick(PointerEventData data) => Log.Add($"{Name}.click");

    public void HandleDragBegin(PointerEventData data) => Log.Add($"{Name}.begin@{data.PressPosition.X}");

    /// <summary>
    /// Logs only the horizontal movement, so a purely vertical drag reads as "drag0".
    /// </summary>
    public void HandleDrag(PointerEventData data) => Log.Add($"{Name}.drag{data.Delta.X}");

    public void HandleDragEnd(PointerEventData data) => Log.Add($"{Name}.end");
}
