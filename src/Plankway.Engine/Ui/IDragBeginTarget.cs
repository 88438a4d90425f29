namespace Plankway.Engine.Ui;

/// <summary>A UI component told when a press on the object has moved past the drag threshold.</summary>
public interface IDragBeginTarget
{
    void HandleDragBegin(PointerEventData data);
}
