using Plankway.Engine.Core;


namespace TarvelSDKSlim.GameManagerV1;

/// <summary>
/// The framework's authority on the game state: counts continues and raises the level and game events.
/// Every operation updates state, then the persisted counters, then analytics, and raises its event last.
/// </summary>
[ExecutionOrder(eExecutionOrderBase.GameManager)]
public class GameManagerBase : Singleton<GameManagerTarvel>
{
    public delegate void GameEvent();

    public delegate void LevelEvent();

    // Each event starts out holding one do-nothing handler, so raising never needs a test.
    // Field-like events swap their handler list with a compare-and-swap on add and remove.
    public static event GameEvent OnGameReset = static () => { };
    public static event GameEvent OnGamePause = static () => { };
    public static event GameEvent OnGameUnPause = static () => { };
    public static event GameEvent OnLevelReset = static () => { };
    public static event LevelEvent OnLevelContinue = static () => { };
    public static event LevelEvent OnLevelStarted = static () => { };
    public static event LevelEvent OnLevelCompleted = static () => { };
    public static event LevelEvent OnLevelLoaded = static () => { };
    public static event LevelEvent OnLevelFailed = static () => { };
    public static event LevelEvent OnLevelFailedNoContinue = static () => { };

    /// <summary>Handlers on the framework's game and level events, the do-nothing ones included.</summary>
    internal static int ListenerCount =>
        OnGameReset.GetInvocationList().Length + OnGamePause.GetInvocationList().Length + OnGameUnPause.GetInvocationList().Length +
        OnLevelReset.GetInvocationList().Length + OnLevelContinue.GetInvocationList().Length + OnLevelStarted.GetInvocationList().Length +
        OnLevelCompleted.GetInvocationList().Length + OnLevelLoaded.GetInvocationList().Length + OnLevelFailed.GetInvocationList().Length +
        OnLevelFailedNoContinue.GetInvocationList().Length;

    public eGameState GameState = eGameState.Idle;

    public int CurrContinueAmount;

    [NonSerialized]
    private FirebaseRemoteConfigUpdatedEvent? m_RemoteConfigHandler;

    // The scene whose load was last announced: the manager outlives the reloads that start each level, and
    // each of those scenes is announced once, by whichever of this and the scene's announcer comes first.
    [NonSerialized]
    private Scene? m_AnnouncedScene;

    /// <summary>The continues allowed per level, straight from the remote configuration.</summary>
    public int MaxContinueAmount
    {
        get => Managers.Instance.RemoteSettings.FirebaseRemoteConfig.MaxContinueAmount.Value;
        set => Managers.Instance.RemoteSettings.FirebaseRemoteConfig.MaxContinueAmount.Value = value;
    }

    protected override void OnAwakeEvent()
    {
        base.OnAwakeEvent();
        Clock.TargetFrameRate = 60;

        var debug = GameConfig.Instance?.Debug;
        if (AppHost.IsDebugBuild && debug != null && debug.m_DebugMode && debug.m_ShowFPSCounter
            && debug.FPSCounterTemplate is not null)
        {
            SceneObject.Clone(debug.FPSCounterTemplate);
        }

        var storage = StorageManager.Instance;
        storage.GameOverSessionAttempts = 0;
        storage.GameWonSessionAttempts = 0;

        GameState = eGameState.Idle;
        CurrContinueAmount = 0;
        KillAllTweensWithExclusionsList();
        Clock.TimeScale = 1f;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        AnnounceSceneLoaded();
    }

    /// <summary>Announces the active scene as loaded, unless it already was (see <see cref="LevelLoadAnnouncer"/>).</summary>
    public void AnnounceSceneLoaded()
    {
        var scene = Scenes.HasActive ? Scenes.Active : null;
        if (scene != null && ReferenceEquals(scene, m_AnnouncedScene))
        {
            return;
        }

        m_AnnouncedScene = scene;
        LevelLoaded();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_RemoteConfigHandler ??= OnFirebaseRemotConfigUpdated;
        RemoteSettingsManager.OnFirebaseRemotConfigUpdated += m_RemoteConfigHandler;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_RemoteConfigHandler != null)
        {
            RemoteSettingsManager.OnFirebaseRemotConfigUpdated -= m_RemoteConfigHandler;
        }
    }

    protected virtual void OnFirebaseRemotConfigUpdated(bool i_IsUpdated)
    {
    }

    public virtual void GameOver(bool i_ForceNoContinue)
    {
        if (CurrContinueAmount >= MaxContinueAmount || i_ForceNoContinue)
        {
            LevelFailedNoContinue();
        }
        else
        {
            LevelFailed();
        }
    }

    public virtual void ResetGame() => Reset(i_LevelOnly: false);

    public virtual void ResetLevel() => Reset(i_LevelOnly: true);

    // A game reset and a level reset differ only in which listeners hear of it.
    private void Reset(bool i_LevelOnly)
    {
        GameState = eGameState.Idle;
        CurrContinueAmount = 0;
        KillAllTweensWithExclusionsList();
        Clock.TimeScale = 1f;
        (i_LevelOnly ? OnLevelReset : OnGameReset)?.Invoke();
        LevelLoaded();
    }

    /// <summary>Kills every running tween without completing it, sparing the framework's reserved ids.</summary>
    protected virtual void KillAllTweensWithExclusionsList()
    {
        TweenKiller.KillAllExcept(TweenIDsBase.IdsBase);
    }

    public virtual void PauseGame()
    {
        if (GameState == eGameState.Playing)
        {
            GameState = eGameState.Paused;
        }

        OnGamePause?.Invoke();
    }

    public virtual void UnPauseGame()
    {
        if (GameState == eGameState.Paused)
        {
            GameState = eGameState.Playing;
        }

        OnGameUnPause?.Invoke();
    }

    protected virtual void LevelLoaded()
    {
        Managers.Instance.Analytics.LevelLoaded();
        OnLevelLoaded?.Invoke();
    }

    public virtual void LevelStarted()
    {
        GameState = eGameState.Playing;
        CurrContinueAmount = 0;
        Managers.Instance.Analytics.LevelStarted();
        OnLevelStarted?.Invoke();
    }

    public virtual void LevelCompleted()
    {
        GameState = eGameState.Finished;
        var storage = Managers.Instance.Storage;
        storage.GameWonSessionAttempts = storage.GameWonSessionAttempts + 1;
        Managers.Instance.Analytics.LevelCompleted();
        OnLevelCompleted?.Invoke();
    }

    protected virtual void LevelFailed()
    {
        GameState = eGameState.GamePreOver;
        OnLevelFailed?.Invoke();
    }

    public virtual void LevelContinue()
    {
        GameState = eGameState.Playing;
        CurrContinueAmount++;
        Managers.Instance.Analytics.LevelContinued();
        OnLevelContinue?.Invoke();
    }

    protected virtual void LevelFailedNoContinue()
    {
        GameState = eGameState.GameOver;
        var storage = Managers.Instance.Storage;
        storage.GameOverSessionAttempts = storage.GameOverSessionAttempts + 1;
        Managers.Instance.Analytics.LevelFailed();
        OnLevelFailedNoContinue?.Invoke();
    }

    /// <summary>Editor-time reset of the component: back to the start state, without any event.</summary>
    public void Reset()
    {
        GameState = eGameState.Idle;
        CurrContinueAmount = 0;
        KillAllTweensWithExclusionsList();
        Clock.TimeScale = 1f;
    }

    /// <summary>Raises <see cref="OnLevelCompleted"/> alone: no state, storage or analytics.</summary>
    public void RaiseOnLevelCompleted() => OnLevelCompleted?.Invoke();

    /// <summary>Raises <see cref="OnLevelContinue"/> alone: no state, storage or analytics.</summary>
    public void RaiseOnLevelContinue() => OnLevelContinue?.Invoke();
}
