using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using Plankway.Game.Gameplay;
using Plankway.Game.Options;
using TarvelSDKSlim.MenuManagerV1;

namespace TarvelSDKSlim;

/// <summary>
/// The settings screen: music, sound and vibration, reduced motion, text size and clear hazards, which act at once and
/// are stored at once. The game holds still while it is open and carries on where it was when it closes.
/// </summary>
public class SettingsScreen : TimeHoldingScreen
{
    public ImageToggle? MusicToggle;
    public ImageToggle? SoundToggle;
    public ImageToggle? HapticsToggle;
    public ImageToggle? MotionToggle;
    public ImageToggle? HazardsToggle;
    public Text? TextSizeText;

    protected override void OnOpening() => Refresh();

    /// <summary>Shows each switch as the store has it.</summary>
    public void Refresh()
    {
        var storage = StorageManager.Instance;
        MusicToggle?.Set(!storage.IsMusicMuted);
        SoundToggle?.Set(!storage.IsSFXMuted);
        HapticsToggle?.Set(storage.IsVibrationOn);
        MotionToggle?.Set(PlayerOptions.ReducedMotion);
        HazardsToggle?.Set(PlayerOptions.ClearHazards);
        if (TextSizeText != null)
        {
            TextSizeText.Value = PlayerOptions.TextSizePercent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        }
    }

    public void ToggleReducedMotion()
    {
        PlayerOptions.ReducedMotion = !PlayerOptions.ReducedMotion;
        Click();
        Refresh();
    }

    public void ToggleClearHazards()
    {
        PlayerOptions.ClearHazards = !PlayerOptions.ClearHazards;
        Click();
        Refresh();
    }

    /// <summary>Steps the text size on: 100, 125, 150 %, then 100 again.</summary>
    public void NextTextSize()
    {
        PlayerOptions.TextSizePercent = PlayerOptions.NextTextSize();
        Click();
        Refresh();
    }

    public void ToggleMusic()
    {
        SoundManager.Instance.ToggleMusicMute();
        Click();
        Refresh();
    }

    public void ToggleSound()
    {
        SoundManager.Instance.ToggleSFXMute();
        Click();
        Refresh();
    }

    public void ToggleHaptics()
    {
        var storage = StorageManager.Instance;
        storage.IsVibrationOn = !storage.IsVibrationOn;
        Click();
        Refresh();

        // A pulse tells the player the vibration is back on.
        if (storage.IsVibrationOn)
        {
            Managers.Instance.HapticManager.Haptic(eHapticKind.Selection);
        }
    }

    /// <summary>Closes the screen (the close and done buttons).</summary>
    public void CloseScreen()
    {
        Click();
        Close();
    }

    private static void Click() => SoundManager.Instance.PlayUIClickSound();
}
