using Plankway.Engine.Ui;
using TarvelSDKSlim.MenuManagerV1;

namespace TarvelSDKSlim;

/// <summary>The welcome screen of a level: its tap-to-start button reports the level's start and closes it.</summary>
public class Screen_Welcome : MenuScreenBase
{
    public Button? TapToStart;

    [NonSerialized]
    private Action? m_OnTap;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_OnTap ??= OnTapToStart;
        TapToStart?.Clicked.AddListener(m_OnTap);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_OnTap != null)
        {
            TapToStart?.Clicked.RemoveListener(m_OnTap);
        }
    }

    public void OnTapToStart()
    {
        Managers.Instance.GameManager.LevelStarted();
        Close();
    }
}
