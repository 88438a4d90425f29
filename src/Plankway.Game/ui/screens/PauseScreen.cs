using Plankway.Engine.Core;
using TarvelSDKSlim.MenuManagerV1;

namespace TarvelSDKSlim;

/// <summary>
/// The pause screen: opening it pauses the game (the game flow's pause, time stopped, music held); Resume closes
/// it and everything carries on from where it stopped.
/// </summary>
public class PauseScreen : MenuScreenBase
{
    [NonSerialized]
    private bool m_Paused;

    public bool IsPaused => m_Paused;

    public override void OnScreenOpenStart()
    {
        if (!m_Paused)
        {
            m_Paused = true;
            ScreenTimeHold.Hold(this);
            SoundManager.Instance.MusicSource?.Pause();
            Managers.Instance.GameManager.PauseGame();
        }

        base.OnScreenOpenStart();
    }

    public override void OnScreenCloseEnd()
    {
        Resume();
        base.OnScreenCloseEnd();
    }

    /// <summary>Hidden any other way (a game reset, the scene going away): the game is not left frozen.</summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        Resume();
    }

    /// <summary>The Resume button.</summary>
    public void OnResume()
    {
        SoundManager.Instance.PlayUIClickSound();
        Close();
    }

    /// <summary>The settings button: settings open over the pause screen, which stays.</summary>
    public void OnSettings()
    {
        SoundManager.Instance.PlayUIClickSound();
        MenuManagerBase.Instance.OpenMenuScreen(nameof(SettingsScreen));
    }

    private void Resume()
    {
        if (!m_Paused)
        {
            return;
        }

        m_Paused = false;
        ScreenTimeHold.Release(this);
        if (!SoundManager.IsInstanceNull)
        {
            SoundManager.Instance.MusicSource?.UnPause();
        }

        if (!GameManagerTarvel.IsInstanceNull)
        {
            GameManagerTarvel.Instance.UnPauseGame();
        }
    }
}
