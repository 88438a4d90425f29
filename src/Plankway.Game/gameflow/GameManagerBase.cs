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
    // Each run holds its own handlers: a level won in one run raises nothing in a run beside it.
    private static readonly RunLocal<GameEvent?> s_OnGameReset = new(static () => static () => { });
    private static readonly RunLocal<GameEvent?> s_OnGamePause = new(static () => static () => { });
    private static readonly RunLocal<GameEvent?> s_OnGameUnPause = new(static () => static () => { });
    private static readonly RunLocal<GameEvent?> s_OnLevelReset = new(static () => static () => { });
    private static readonly RunLocal<LevelEvent?> s_OnLevelContinue = new(static () => static () => { });
    private static readonly RunLocal<LevelEvent?> s_OnLevelStarted = new(static () => static () => { });
    private static readonly RunLocal<LevelEvent?> s_OnLevelCompleted = new(static () => static () => { });
    private static readonly RunLocal<LevelEvent?> s_OnLevelLoaded = new(static () => static () => { });
    private static readonly RunLocal<LevelEvent?> s_OnLevelFailed = new(static () => static () => { });
    private static readonly RunLocal<LevelEvent?> s_OnLevelFailedNoContinue = new(static () => static () => { });

    public static event GameEvent OnGameReset
    {
        add => s_OnGameReset.Value += value;
        remove => s_OnGameReset.Value -= value;
    }

    public static event GameEvent OnGamePause
    {
        add => s_OnGamePause.Value += value;
        remove => s_OnGamePause.Value -= value;
    }

    public static event GameEvent OnGameUnPause
    {
        add => s_OnGameUnPause.Value += value;
        remove => s_OnGameUnPause.Value -= value;
    }

    public static event GameEvent OnLevelReset
    {
        add => s_OnLevelReset.Value += value;
        remove => s_OnLevelReset.Value -= value;
    }

    public static event LevelEvent OnLevelContinue
    {
        add => s_OnLevelContinue.Value += value;
        remove => s_OnLevelContinue.Value -= value;
    }

    public static event LevelEvent OnLevelStarted
    {
        add => s_OnLevelStarted.Value += value;
        remove => s_OnLevelStarted.Value -= value;
    }

    public static event LevelEvent OnLevelCompleted
    {
        add => s_OnLevelCompleted.Value += value;
        remove => s_OnLevelCompleted.Value -= value;
    }

    public static event LevelEvent OnLevelLoaded
    {
        add => s_OnLevelLoaded.Value += value;
        remove => s_OnLevelLoaded.Value -= value;
    }

    public static event LevelEvent OnLevelFailed
    {
        add => s_OnLevelFailed.Value += value;
        remove => s_OnLevelFailed.Value -= value;
    }

    public static event LevelEvent OnLevelFailedNoContinue
    {
        add => s_OnLevelFailedNoContinue.Value += value;
        remove => s_OnLevelFailedNoContinue.Value -= value;
    }

    /// <summary>Handlers on the framework's game and level events, the do-nothing ones included.</summary>
    internal static int ListenerCount =>
        (s_OnGameReset.Value?.GetInvocationList().Length ?? 0) + (s_OnGamePause.Value?.GetInvocationList().Length ?? 0) + (s_OnGameUnPause.Value?.GetInvocationList().Length ?? 0) +
        (s_OnLevelReset.Value?.GetInvocationList().Length ?? 0) + (s_OnLevelContinue.Value?.GetInvocationList().Length ?? 0) + (s_OnLevelStarted.Value?.GetInvocationList().Length ?? 0) +
        (s_OnLevelCompleted.Value?.GetInvocationList().Length ?? 0) + (s_OnLevelLoaded.Value?.GetInvocationList().Length ?? 0) + (s_OnLevelFailed.Value?.GetInvocationList().Length ?? 0) +
        (s_OnLevelFailedNoContinue.Value?.GetInvocationList().Length ?? 0);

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
        (i_LevelOnly ? s_OnLevelReset.Value : s_OnGameReset.Value)?.Invoke();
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

        s_OnGamePause.Value?.Invoke();
    }

    public virtual void UnPauseGame()
    {
        if (GameState == eGameState.Paused)
        {
            GameState = eGameState.Playing;
        }

        s_OnGameUnPause.Value?.Invoke();
    }

    protected virtual void LevelLoaded()
    {
        Managers.Instance.Analytics.LevelLoaded();
        s_OnLevelLoaded.Value?.Invoke();
    }

    public virtual void LevelStarted()
    {
        GameState = eGameState.Playing;
        CurrContinueAmount = 0;
        Managers.Instance.Analytics.LevelStarted();
        s_OnLevelStarted.Value?.Invoke();
    }

    public virtual void LevelCompleted()
    {
        GameState = eGameState.Finished;
        var storage = Managers.Instance.Storage;
        storage.GameWonSessionAttempts = storage.GameWonSessionAttempts + 1;
        Managers.Instance.Analytics.LevelCompleted();
        s_OnLevelCompleted.Value?.Invoke();
    }

    protected virtual void LevelFailed()
    {
        GameState = eGameState.GamePreOver;
        s_OnLevelFailed.Value?.Invoke();
    }

    public virtual void LevelContinue()
    {
        GameState = eGameState.Playing;
        CurrContinueAmount++;
        Managers.Instance.Analytics.LevelContinued();
        s_OnLevelContinue.Value?.Invoke();
    }

    protected virtual void LevelFailedNoContinue()
    {
        GameState = eGameState.GameOver;
        var storage = Managers.Instance.Storage;
        storage.GameOverSessionAttempts = storage.GameOverSessionAttempts + 1;
        Managers.Instance.Analytics.LevelFailed();
        s_OnLevelFailedNoContinue.Value?.Invoke();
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
    public void RaiseOnLevelCompleted() => s_OnLevelCompleted.Value?.Invoke();

    /// <summary>Raises <see cref="OnLevelContinue"/> alone: no state, storage or analytics.</summary>
    public void RaiseOnLevelContinue() => s_OnLevelContinue.Value?.Invoke();
}
