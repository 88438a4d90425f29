namespace Plankway.Engine.Ui;

/// <summary>A UI component told when the pointer that went down on the object is released, wherever it is now.</summary>
public interface IPointerUpTarget
{
    void HandlePointerUp(PointerEventData data);
}
