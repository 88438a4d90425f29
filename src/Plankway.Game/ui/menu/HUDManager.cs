/*
 * Passes presses and releases on one button to the input manager while this component is enabled.
 * SetRefs fills in the button reference; enabling adds two handlers to the button's callbacks and
 * disabling takes the same two off. Without a button, both steps stop after the base call.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>Connects the HUD's touch area (the button named "Input") to the input manager.</summary>
public class HUDManager : Singleton<HUDManager>
{
    public const string InputButtonName = "Input";

    public ExtendedButton? InputButton;

    private static readonly Action<PointerEventData> s_Nothing = static _ => { };

    [NonSerialized]
    private Action<PointerEventData>? m_Down;

    [NonSerialized]
    private Action<PointerEventData>? m_Up;

    /// <summary>Editor set-up: finds the touch area by name.</summary>
    public void SetRefs()
    {
        InputButton = Node.FindDeepChild<ExtendedButton>(InputButtonName);
    }

    public void InputDown(PointerEventData i_PointerEventData) => InputManager.Instance.InputDown();

    public void InputUp(PointerEventData i_PointerEventData) => InputManager.Instance.InputUp();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (InputButton == null)
        {
            return;
        }

        m_Down ??= InputDown;
        m_Up ??= InputUp;
        InputButton.OnDownEvent += m_Down;
        InputButton.OnUpEvent += m_Up;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (InputButton == null)
        {
            return;
        }

        if (m_Down != null)
        {
            // Removing the last handler leaves null, and the button invokes this field without a
            // null check, so a do-nothing handler takes its place.
            InputButton.OnDownEvent = (InputButton.OnDownEvent - m_Down) ?? s_Nothing;
        }

        if (m_Up != null)
        {
            InputButton.OnUpEvent = (InputButton.OnUpEvent - m_Up) ?? s_Nothing;
        }
    }
}
