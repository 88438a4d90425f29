namespace Plankway.Engine.Ui;

/// <summary>A UI component told when the pointer is released over the same object it went down on.</summary>
public interface IPointerClickTarget
{
    void HandlePointerClick(PointerEventData data);
}
