using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// A button that also tells of the press, the release and drags, so a control can act on press and release
/// rather than only on the click. Every callback starts with one do-nothing handler, so raising never fails.
/// </summary>
public class ExtendedButton : Button, IDragBeginTarget, IDragTarget, IDragEndTarget
{
    public Action onDown = static () => { };

    public Action onUp = static () => { };

    public Action<PointerEventData> OnDownEvent = static _ => { };

    public Action<PointerEventData> OnUpEvent = static _ => { };

    public Action<PointerEventData> OnBeginDragEvent = static _ => { };

    public Action<PointerEventData> OnDragEvent = static _ => { };

    public Action<PointerEventData> OnEndDragEvent = static _ => { };

    public override void HandlePointerDown(PointerEventData data)
    {
        base.HandlePointerDown(data);
        OnDownEvent(data);
        onDown();
    }

    public override void HandlePointerUp(PointerEventData data)
    {
        base.HandlePointerUp(data);
        OnUpEvent(data);
        onUp();
    }

    public virtual void HandleDrag(PointerEventData data) => OnDragEvent(data);

    public virtual void HandleDragBegin(PointerEventData data) => OnBeginDragEvent(data);

    public virtual void HandleDragEnd(PointerEventData data) => OnEndDragEvent(data);
}
