namespace Plankway.Engine.Ui;

/// <summary>A UI component told when the pointer goes down over the object (or a child that does not take it itself).</summary>
public interface IPointerDownTarget
{
    void HandlePointerDown(PointerEventData data);
}
