/*
 * Turns the static events of GameManagerBase into an ordered list of names for tests to compare.
 * The constructor makes one delegate per event and subscribes it, each delegate reports through
 * Add, and Dispose takes the same delegates off again. Because the events are static, a recorder
 * that is not disposed keeps collecting events raised by later tests.
 */
using TarvelSDKSlim.GameManagerV1;

namespace Plankway.Game.Tests.Scenes;

/// <summary>Listens to every game and level event while alive and writes down their order.</summary>
internal sealed class EventRecorder : IDisposable
{
    public readonly List<string> Raised = new();
    private readonly Action? m_OnEach;
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegate: an identical lambda written
    /// again in Dispose would not match, and the handler would stay attached.
    /// </summary>
    private readonly GameManagerBase.GameEvent m_Reset, m_Pause, m_UnPause, m_LevelReset;
    private readonly GameManagerBase.LevelEvent m_Continue, m_Started, m_Completed, m_Loaded, m_Failed, m_FailedNoContinue;

    public EventRecorder(Action? i_OnEach = null)
    {
        m_OnEach = i_OnEach;
        m_Reset = () => Add("OnGameReset");
        m_Pause = () => Add("OnGamePause");
        m_UnPause = () => Add("OnGameUnPause");
        m_LevelReset = () => Add("OnLevelReset");
        m_Continue = () => Add("OnLevelContinue");
        m_Started = () => Add("OnLevelStarted");
        m_Completed = () => Add("OnLevelCompleted");
        m_Loaded = () => Add("OnLevelLoaded");
        m_Failed = () => Add("OnLevelFailed");
        m_FailedNoContinue = () => Add("OnLevelFailedNoContinue");
        GameManagerBase.OnGameReset += m_Reset;
        GameManagerBase.OnGamePause += m_Pause;
        GameManagerBase.OnGameUnPause += m_UnPause;
        GameManagerBase.OnLevelReset += m_LevelReset;
        GameManagerBase.OnLevelContinue += m_Continue;
        GameManagerBase.OnLevelStarted += m_Started;
        GameManagerBase.OnLevelCompleted += m_Completed;
        GameManagerBase.OnLevelLoaded += m_Loaded;
        GameManagerBase.OnLevelFailed += m_Failed;
        GameManagerBase.OnLevelFailedNoContinue += m_FailedNoContinue;
    }

    /// <summary>
    /// Evaluated at each event, so it may be set after construction. With a snapshot returning "3",
    /// a reset is stored as "OnGameReset(3)"; with null, as plain "OnGameReset".
    /// </summary>
    public Func<string>? Snapshot { get; set; }

    public void Dispose()
    {
        GameManagerBase.OnGameReset -= m_Reset;
        GameManagerBase.OnGamePause -= m_Pause;
        GameManagerBase.OnGameUnPause -= m_UnPause;
        GameManagerBase.OnLevelReset -= m_LevelReset;
        GameManagerBase.OnLevelContinue -= m_Continue;
        GameManagerBase.OnLevelStarted -= m_Started;
        GameManagerBase.OnLevelCompleted -= m_Completed;
        GameManagerBase.OnLevelLoaded -= m_Loaded;
        GameManagerBase.OnLevelFailed -= m_Failed;
        GameManagerBase.OnLevelFailedNoContinue -= m_FailedNoContinue;
    }

    private void Add(string i_Name)
    {
        Raised.Add(Snapshot == null ? i_Name : i_Name + "(" + Snapshot() + ")");
        // Runs after the entry is added, so the callback already finds the current event last in
        // Raised.
        m_OnEach?.Invoke();
    }
}
