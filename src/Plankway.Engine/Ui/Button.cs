namespace Plankway.Engine.Ui;

/// <summary>A pressable control that raises <see cref="Clicked"/> when the pointer is released over it.</summary>
public class Button : Selectable, IPointerClickTarget
{
    // Each object gets its own listener list; clones do not share their template's.
    [NonSerialized]
    private readonly UiEvent m_Clicked = new();

    public UiEvent Clicked => m_Clicked;

    public virtual void HandlePointerClick(PointerEventData data)
    {
        if (IsInteractable())
        {
            m_Clicked.Invoke();
        }
    }

    /// <summary>Acts as if the player had tapped the button (nothing when it is not interactable).</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            m_Clicked.Invoke();
        }
    }
}
