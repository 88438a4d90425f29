namespace Plankway.Engine.Ui;

/// <summary>A UI component told when the pointer is released after a drag.</summary>
public interface IDragEndTarget
{
    void HandleDragEnd(PointerEventData data);
}
