using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using TarvelSDKSlim.MenuManagerV1;

namespace TarvelSDKSlim;

/// <summary>
/// The HUD's way into the screens, by touch, mouse and keys: the pause and settings buttons, Escape (back out of
/// the top screen, or pause), P (pause or resume), S (settings), Enter (resume, or start the level), and the
/// application losing the focus or being minimised (pause; coming back does not resume by itself).
/// </summary>
public class ScreenControls : Behaviour
{
    public Screen_Welcome? Welcome;

    public SettingsScreen? Settings;

    public PauseScreen? Pause;

    /// <summary>The game's own screens over the HUD (the shop): Escape and Enter close them as they close the settings.</summary>
    public List<MenuScreenBase> Others = new();

    private static MenuManagerBase Menus => MenuManagerBase.Instance;

    private bool IsOpen(MenuScreenBase? i_Screen) => i_Screen != null && i_Screen.SceneObject.ActiveSelf;

    /// <summary>The HUD's pause button.</summary>
    public void OnPauseButton()
    {
        SoundManager.Instance.PlayUIClickSound();
        OpenPause();
    }

    /// <summary>The HUD's gear button.</summary>
    public void OnSettingsButton()
    {
        SoundManager.Instance.PlayUIClickSound();
        Menus.OpenMenuScreen(nameof(SettingsScreen));
    }

    public void OpenPause()
    {
        if (Pause != null && !IsOpen(Pause))
        {
            Menus.OpenMenuScreen(nameof(PauseScreen));
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var events = EventSystem.Current;

        // The cursor may hide over a level in play; any screen on top (a panel, settings, pause) keeps it.
        Screen.CursorMayHide = events.TopScope is null && !GameManagerTarvel.IsInstanceNull
            && GameManagerTarvel.Instance.GameState == eGameState.Playing;
        if (PlayerInput.KeyDown(Key.Escape))
        {
            Back();
        }
        else if (PlayerInput.KeyDown(Key.P))
        {
            if (IsOpen(Pause))
            {
                Menus.CloseMenuScreen(nameof(PauseScreen));
            }
            else
            {
                OpenPause();
            }
        }
        else if (PlayerInput.KeyDown(Key.S))
        {
            if (IsOpen(Settings))
            {
                Menus.CloseMenuScreen(nameof(SettingsScreen));
            }
            else
            {
                Menus.OpenMenuScreen(nameof(SettingsScreen));
            }
        }
        else if (PlayerInput.KeyDown(Key.Enter) && !events.SubmittedThisFrame)
        {
            if (OpenOther() is { } other)
            {
                other.Close();
            }
            else if (IsOpen(Settings))
            {
                Menus.CloseMenuScreen(nameof(SettingsScreen));
            }
            else if (IsOpen(Pause))
            {
                Menus.CloseMenuScreen(nameof(PauseScreen));
            }
            else if (IsOpen(Welcome) && Welcome!.TapToStart is { } start)
            {
                start.Press();
            }
        }
    }

    /// <summary>Escape: close the screen on top, or pause when none is open.</summary>
    private void Back()
    {
        if (OpenOther() is { } other)
        {
            other.Close();
        }
        else if (IsOpen(Settings))
        {
            Menus.CloseMenuScreen(nameof(SettingsScreen));
        }
        else if (IsOpen(Pause))
        {
            Menus.CloseMenuScreen(nameof(PauseScreen));
        }
        else
        {
            OpenPause();
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Screen.CursorMayHide = false;
    }

    private MenuScreenBase? OpenOther()
    {
        for (var i = 0; i < Others.Count; i++)
        {
            if (IsOpen(Others[i]))
            {
                return Others[i];
            }
        }

        return null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        if (paused)
        {
            OpenPause();
        }
    }
}
