using System.Collections;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// The loading scene's worker: loads <see cref="SceneName"/> in the background with the switch held back,
/// fills the bar by 0.01 a frame up to 0.9 meanwhile, and once the load is ready holds for
/// <see cref="DelayToSwitchScene"/>, fills the bar and lets the new scene replace this one.
/// </summary>
public class Loader : Behaviour
{
    public const string StopRoutineName = "StopProgress";

    public string SceneName = string.Empty;

    public Slider? Slider;

    public float DelayToSwitchScene = 2f;

    public bool m_IsInitStop;

    public bool m_IsSwitchAllowed;

    [NonSerialized]
    private Routine? m_Fill;

    [NonSerialized]
    private Routine? m_Stop;

    [NonSerialized]
    private SceneLoadOperation? m_Operation;

    /// <summary>The background load, once it has begun.</summary>
    public SceneLoadOperation? Operation => m_Operation;

    [NonSerialized]
    private bool m_Started;

    // Routines run on a live component, so they start as the loader comes alive in its scene.
    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (m_Started)
        {
            return;
        }

        m_Started = true;
        StartRoutine(LoadRoutine());
        m_Fill = StartRoutine(FillRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        yield return null;
        if (!Scenes.IsRegistered(SceneName))
        {
            // Nothing to switch to: say so once and stay here rather than fail inside the engine.
            EngineLog.Error($"Loader: the scene \"{SceneName}\" cannot be loaded (no scene has that name); staying on the loading scene.");
            yield break;
        }

        m_Operation = Scenes.LoadInBackground(SceneName);
        m_Operation.AllowActivation = false;
        while (!m_Operation.IsDone)
        {
            if (m_Operation.Progress >= 0.9f)
            {
                if (!m_IsInitStop)
                {
                    m_IsInitStop = true;
                    m_Stop = StartRoutine(StopProgress());
                }

                if (m_IsSwitchAllowed)
                {
                    m_Operation.AllowActivation = true;
                }
            }

            yield return null;
        }
    }

    private IEnumerator FillRoutine()
    {
        while (Slider != null && Slider.Value < 0.9f)
        {
            Slider.Value += 0.01f;
            yield return null;
        }
    }

    private IEnumerator StopProgress()
    {
        StopRoutine(m_Fill);
        yield return new WaitSeconds(DelayToSwitchScene);
        if (Slider != null)
        {
            Slider.Value = 1f;
        }

        m_IsSwitchAllowed = true;
    }

    /// <summary>The hold before the switch is running.</summary>
    public bool IsHolding => m_Stop is { IsRunning: true };
}
