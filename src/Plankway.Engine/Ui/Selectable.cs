using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>
/// Base of UI controls that the player can press: tracks the interactable flag and the pressed state and
/// tints the target graphic for normal, pressed and disabled.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownTarget, IPointerUpTarget
{
    private bool m_Interactable = true;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            m_Interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            RefreshTint();
        }
    }

    /// <summary>The graphic that is tinted (the object's own graphic when unset).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer went down on this control and has not been released.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, active and enabled, and not switched off by an enclosing <see cref="UiGroup"/>.</summary>
    public bool IsInteractable()
    {
        if (!m_Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var n = Node; n is not null; n = n.Parent)
        {
            var components = n.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UiGroup { Enabled: true } group)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    public virtual void HandlePointerDown(PointerEventData data)
    {
        if (IsInteractable())
        {
            IsPressed = true;
            RefreshTint();
        }
    }

    public virtual void HandlePointerUp(PointerEventData data)
    {
        IsPressed = false;
        RefreshTint();
    }

    /// <summary>Applies the tint for the current state to the target graphic.</summary>
    public void RefreshTint()
    {
        var target = TargetGraphic ?? GetComponent<Graphic>();
        if (target is null)
        {
            return;
        }

        target.Tint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }

    protected override void OnEnabled() => RefreshTint();

    protected override void OnDisabled()
    {
        IsPressed = false;
        RefreshTint();
    }
}
