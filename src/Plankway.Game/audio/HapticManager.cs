/*
 * Gates haptic requests and passes those allowed to DesktopHaptics, which records them. Both
 * Haptic overloads read IsAllowed on each call, so a changed setting takes effect at the next
 * pulse. The feedback overload first translates its kind to an eHapticKind. The start and quit
 * hooks pair preparing with releasing generators, behind a separate condition that ignores the
 * player's preference.
 */
using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>
/// Plays haptic pulses, each only while the registry's master switch and the player's stored vibration
/// preference are both on.
/// </summary>
public class HapticManager : Behaviour
{
    private static bool IsAllowed
    {
        get
        {
            // Checked before Managers.Instance is read: with no registry the answer is no, and the
            // pulse is silently dropped. A registry without storage gives the same answer.
            if (Managers.IsInstanceNull)
            {
                return false;
            }

            var registry = Managers.Instance;
            return registry.IsHapticEnabled && registry.Storage != null && registry.Storage.IsVibrationOn;
        }
    }

    private static bool IsRegistryHapticEnabled => !Managers.IsInstanceNull && Managers.Instance.IsHapticEnabled;

    public void Haptic(eHapticKind i_Haptic, bool defaultToRegularVibrate = false, bool allowVibrationOnLegacyDevices = true)
    {
        if (IsAllowed)
        {
            DesktopHaptics.Current.Play(i_Haptic, defaultToRegularVibrate, allowVibrationOnLegacyDevices);
        }
    }

    public void Haptic(eHapticFeedbackKind i_Haptic)
    {
        if (!IsAllowed)
        {
            return;
        }

        // The two enums are matched by name, not by number: Light becomes LightImpact, for
        // example. A value outside the named ones plays as Selection instead of throwing.
        var kind = i_Haptic switch
        {
            eHapticFeedbackKind.Selection => eHapticKind.Selection,
            eHapticFeedbackKind.Success => eHapticKind.Success,
            eHapticFeedbackKind.Warning => eHapticKind.Warning,
            eHapticFeedbackKind.Failure => eHapticKind.Failure,
            eHapticFeedbackKind.Light => eHapticKind.LightImpact,
            eHapticFeedbackKind.Medium => eHapticKind.MediumImpact,
            eHapticFeedbackKind.Heavy => eHapticKind.HeavyImpact,
            _ => eHapticKind.Selection,
        };
        // These flags equal the other overload's defaults, so both record alike.
        DesktopHaptics.Current.Play(kind, false, true);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (IsRegistryHapticEnabled && IsPhoneWithFeedbackGenerators)
        {
            DesktopHaptics.Current.PrepareFeedbackGenerators();
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        // The switch is read again here, so release depends on its value at quit, not at start.
        if (IsRegistryHapticEnabled && IsPhoneWithFeedbackGenerators)
        {
            DesktopHaptics.Current.ReleaseFeedbackGenerators();
        }
    }

    // Only a phone of the iOS family prepares feedback generators; the desktop build never is one.
    private static bool IsPhoneWithFeedbackGenerators => false;
}
