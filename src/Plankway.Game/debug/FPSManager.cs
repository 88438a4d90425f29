/*
 * Flips the active flag of one scene object on each button click, with the listener added at
 * creation and removed at destruction.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>A button that shows or hides the frames-per-second counter.</summary>
public class FPSManager : Behaviour
{
    public Button? ToggleButton;

    public SceneObject? FPSObject;

    /// <summary>
    /// Holds the delegate added at creation so that destruction removes the same one; while null,
    /// there is nothing to remove.
    /// </summary>
    [NonSerialized]
    private Action? m_Toggle;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Toggle = Toggle;
        ToggleButton?.Clicked.AddListener(m_Toggle);
    }

    protected override void OnDestroyed()
    {
        if (m_Toggle != null)
        {
            ToggleButton?.Clicked.RemoveListener(m_Toggle);
        }

        base.OnDestroyed();
    }

    /// <summary>
    /// With no FPSObject a click does nothing, since the null check also skips reading ActiveSelf.
    /// </summary>
    private void Toggle() => FPSObject?.SetActive(!FPSObject.ActiveSelf);
}
