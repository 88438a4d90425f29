namespace Plankway.Engine.Ui;

/// <summary>A UI component told when the pointer moves during a drag.</summary>
public interface IDragTarget
{
    void HandleDrag(PointerEventData data);
}
