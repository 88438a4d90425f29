using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using TarvelSDKSlim.MenuManagerV1;

namespace TarvelSDKSlim;

/// <summary>
/// The settings screen: music, sound and vibration switches that act at once and are stored at once. The game
/// holds still while it is open and carries on where it was when it closes.
/// </summary>
public class SettingsScreen : MenuScreenBase
{
    public ImageToggle? MusicToggle;
    public ImageToggle? SoundToggle;
    public ImageToggle? HapticsToggle;

    public override void OnScreenOpenStart()
    {
        ScreenTimeHold.Hold(this);
        Refresh();
        base.OnScreenOpenStart();
    }

    public override void OnScreenCloseEnd()
    {
        Release();
        base.OnScreenCloseEnd();
    }

    /// <summary>Hidden any other way (a game reset, the scene going away): the game's time is given back too.</summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        Release();
    }

    private void Release() => ScreenTimeHold.Release(this);

    /// <summary>Shows each switch as the store has it.</summary>
    public void Refresh()
    {
        var storage = StorageManager.Instance;
        MusicToggle?.Set(!storage.IsMusicMuted);
        SoundToggle?.Set(!storage.IsSFXMuted);
        HapticsToggle?.Set(storage.IsVibrationOn);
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
