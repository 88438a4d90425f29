/*
 * Writes social-platform activity to the analytics log and turns initialisation into a two-step
 * handshake. Init only stores the caller's callback; the next Frame call marks the service
 * initialised, logs it and runs the callback. The pending callback and IsInitialized together form
 * the state: idle, waiting or done. The logging methods check neither, so they also write before
 * initialisation has finished.
 */
using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>
/// In-process stand-in for the social-platform service: initialisation completes on the next frame (on the main
/// thread); app events, the user id and user properties are written to the analytics log.
/// </summary>
public sealed class SocialPlatformService : RuntimeService
{
    public const string ServiceName = "social-platform";

    private Action? m_PendingInit;

    public bool IsInitialized { get; private set; }

    /// <summary>The configured application ids.</summary>
    public List<string> AppIds { get; } = new();

    public string? UserId { get; private set; }

    public static SocialPlatformService Current => Runtime.Current.GetService<SocialPlatformService>();

    public void Init(Action i_OnInitComplete)
    {
        // Only the first call counts: while one is waiting, or once initialised, a further call
        // returns and its callback is dropped, not queued.
        if (IsInitialized || m_PendingInit != null)
        {
            return;
        }

        m_PendingInit = i_OnInitComplete;
    }

    public void ActivateApp() => AnalyticsEventLog.Write(ServiceName, "activate_app", null);

    public void LogAppEvent(string i_EventName, IEnumerable<KeyValuePair<string, object>> i_Parameters)
        => AnalyticsEventLog.Write(ServiceName, i_EventName, Nullable(i_Parameters));

    public void SetUserId(string i_UserId)
    {
        UserId = i_UserId;
        AnalyticsEventLog.Write(ServiceName, "set_user_id", [new("UserId", i_UserId)]);
    }

    public void UpdateUserProperties(IEnumerable<KeyValuePair<string, string>> i_Properties)
    {
        // KeyValuePair is a struct, so a sequence of string pairs cannot pass as one of object
        // pairs; each pair is rebuilt.
        var list = new List<KeyValuePair<string, object?>>();
        foreach (var pair in i_Properties)
        {
            list.Add(new(pair.Key, pair.Value));
        }

        AnalyticsEventLog.Write(ServiceName, "user_properties", list);
    }

    protected override void Frame(float dt, float unscaledDt)
    {
        if (m_PendingInit == null)
        {
            return;
        }

        // The field is emptied and the flag set before the callback runs, so the callback sees
        // IsInitialized as true, and one that throws is not run again on the next frame.
        var done = m_PendingInit;
        m_PendingInit = null;
        IsInitialized = true;
        AnalyticsEventLog.Write(ServiceName, "initialize", null);
        done();
    }

    private static IEnumerable<KeyValuePair<string, object?>> Nullable(IEnumerable<KeyValuePair<string, object>> i_Parameters)
    {
        var list = new List<KeyValuePair<string, object?>>();
        foreach (var pair in i_Parameters)
        {
            list.Add(new(pair.Key, pair.Value));
        }

        return list;
    }
}
