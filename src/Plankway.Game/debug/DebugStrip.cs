using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// The debug run's strip of test buttons, wired to <see cref="TestingButtons"/> when the strip is made. The
/// strip is made once per run and stays across the level reloads.
/// </summary>
public class DebugStrip : Behaviour
{
    public TestingButtons? Buttons;

    public Button? FailButton;
    public Button? CompleteButton;
    public Button? ReloadButton;
    public Button? NonFatalButton;
    public Button? CrashButton;

    /// <summary>Shows whether the non-fatal pump is on.</summary>
    public Text? NonFatalCaption;

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.KeepAcrossSceneLoads();
        if (Buttons == null)
        {
            return;
        }

        var buttons = Buttons;
        FailButton?.Clicked.AddListener(buttons.SimulateLevelFailed);
        CompleteButton?.Clicked.AddListener(buttons.SimulateLevelCompleted);
        ReloadButton?.Clicked.AddListener(buttons.ReloadScene);
        NonFatalButton?.Clicked.AddListener(buttons.ToggleSimulateNonFatal);
        CrashButton?.Clicked.AddListener(buttons.SimulateFatalCrash);
    }

    protected override void OnAfterFrame()
    {
        if (NonFatalCaption != null && Buttons != null)
        {
            NonFatalCaption.Value = Buttons.m_IsSimulateNonFatalEnabled ? "STOP ERR" : "ERROR";
        }
    }
}
