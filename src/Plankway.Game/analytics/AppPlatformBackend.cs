using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>
/// In-process stand-in for the app-platform backend: it reports ready a short while after it is started and
/// answers a remote-configuration fetch with the values it holds (the local defaults unless a test sets others).
/// Both callbacks arrive on the main thread, from the frame loop. Tests can make the fetch slow, fail or never end.
/// </summary>
public sealed class AppPlatformBackend : RuntimeService
{
    public const string ServiceName = "app-platform";

    private Action? m_PendingReady;
    private float m_ReadyIn;
    private Action<IReadOnlyDictionary<string, object>?>? m_PendingFetch;
    private OrderedDictionary<string, object>? m_FetchAnswer;
    private float m_FetchIn;

    /// <summary>Seconds (unscaled) from start to the readiness signal.</summary>
    public float ReadyDelaySeconds { get; set; } = 0.25f;

    /// <summary>Seconds (unscaled) a fetch takes before it answers.</summary>
    public float FetchDelaySeconds { get; set; } = 0.25f;

    /// <summary>When set, a fetch answers with a failure.</summary>
    public bool FetchFails { get; set; }

    /// <summary>When set, a fetch never answers.</summary>
    public bool FetchNeverCompletes { get; set; }

    /// <summary>Values the backend holds; keys not listed answer with the defaults the fetch was given.</summary>
    public Dictionary<string, object> RemoteValues { get; } = new();

    public bool IsStarted { get; private set; }

    public bool IsReady { get; private set; }

    public int FetchCount { get; private set; }

    public static AppPlatformBackend Current => Runtime.Current.GetService<AppPlatformBackend>();

    /// <summary>Starts the backend; <paramref name="i_OnReady"/> runs once it is ready.</summary>
    public void Initialize(Action i_OnReady)
    {
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        LoadRemoteConfigFile();
        m_PendingReady = i_OnReady;
        m_ReadyIn = ReadyDelaySeconds;
        AnalyticsEventLog.Write(ServiceName, "initialize", null);
    }

    /// <summary>Starts a fetch. <paramref name="i_OnDone"/> receives the values, or null when the fetch failed.</summary>
    public void Fetch(IReadOnlyDictionary<string, object> i_Defaults, int i_FetchTimeSpanHours, Action<IReadOnlyDictionary<string, object>?> i_OnDone)
    {
        FetchCount++;
        AnalyticsEventLog.Write(ServiceName, "fetch", [new("FetchTimeSpanHours", (long)i_FetchTimeSpanHours)]);
        if (FetchNeverCompletes)
        {
            return;
        }

        var answer = new OrderedDictionary<string, object>();
        foreach (var pair in i_Defaults)
        {
            answer[pair.Key] = RemoteValues.TryGetValue(pair.Key, out var remote) ? remote : pair.Value;
        }

        m_FetchAnswer = FetchFails ? null : answer;
        m_PendingFetch = i_OnDone;
        m_FetchIn = FetchDelaySeconds;
    }

    /// <summary>A tester's "remote-config.json" in the data folder: its valid values are what fetches answer.</summary>
    private void LoadRemoteConfigFile()
    {
        if (string.IsNullOrEmpty(AppHost.PersistentDataPath))
        {
            return;
        }

        var path = Path.Combine(AppHost.PersistentDataPath, RemoteConfigFile.FileName);
        foreach (var pair in RemoteConfigFile.Load(path, EngineLog.Warn))
        {
            RemoteValues[pair.Key] = pair.Value;
            EngineLog.Print($"{RemoteConfigFile.FileName}: {pair.Key} = {pair.Value}");
        }
    }

    protected override void Frame(float dt, float unscaledDt)
    {
        if (m_PendingReady != null)
        {
            m_ReadyIn -= unscaledDt;
            if (m_ReadyIn <= 0f)
            {
                var ready = m_PendingReady;
                m_PendingReady = null;
                IsReady = true;
                ready();
            }
        }

        if (m_PendingFetch != null)
        {
            m_FetchIn -= unscaledDt;
            if (m_FetchIn <= 0f)
            {
                var done = m_PendingFetch;
                var answer = m_FetchAnswer;
                m_PendingFetch = null;
                m_FetchAnswer = null;
                done(answer);
            }
        }
    }
}
