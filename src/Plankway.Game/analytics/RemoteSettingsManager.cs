using System.Diagnostics.CodeAnalysis;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;

namespace TarvelSDKSlim;

/// <summary>
/// Owns the remote value set. When the backend reports ready it fetches, and the rest of the game hears exactly
/// once per run that remote configuration is settled: with the fetch's result, or with false at the timeout.
/// </summary>
public class RemoteSettingsManager : Singleton<RemoteSettingsManager>
{
    private const string k_TimeoutCallName = "onFirebaseRemotConfigUpdatedCompletionDelayed";

    private static readonly RunLocal<FirebaseRemoteConfigUpdatedEvent?> s_OnFirebaseRemotConfigUpdated = new(static () => static _ => { });

    /// <summary>Raised once per run. Starts out holding one do-nothing handler.</summary>
    public static event FirebaseRemoteConfigUpdatedEvent OnFirebaseRemotConfigUpdated
    {
        add => s_OnFirebaseRemotConfigUpdated.Value += value;
        remove => s_OnFirebaseRemotConfigUpdated.Value -= value;
    }

    /// <summary>Handlers on <see cref="OnFirebaseRemotConfigUpdated"/>, the do-nothing one included.</summary>
    internal static int ListenerCount => (s_OnFirebaseRemotConfigUpdated.Value?.GetInvocationList().Length ?? 0);

    public float FirebaseRemoteConfigTimeout = 3f;

    public bool IgnoreRemoteConfigInEditor;

    [NonSerialized]
    public FirebaseRemoteConfig FirebaseRemoteConfig = new();

    [NonSerialized]
    private bool m_IsFirebaseRemoteCalled;

    [NonSerialized]
    private Action? m_ReadyHandler;

    [NonSerialized]
    private FirebaseRemoteConfigUpdatedEvent? m_CompletionHandler;

    [NonSerialized]
    private Action? m_TimeoutHandler;

    /// <summary>Whether the notification has been raised in this run.</summary>
    public bool IsFirebaseRemoteCalled => m_IsFirebaseRemoteCalled;

    protected override void OnAwakeEvent()
    {
        base.OnAwakeEvent();
        FirebaseRemoteConfig.Prepare();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_ReadyHandler ??= OnFirebaseInitialized;
        AnalyticsManagerBase.OnFirebaseInitializedEvent += m_ReadyHandler;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_ReadyHandler != null)
        {
            AnalyticsManagerBase.OnFirebaseInitializedEvent -= m_ReadyHandler;
        }
    }

    /// <summary>The reaction to the backend's readiness signal: fetch, and arm the timeout in every case.</summary>
    public void OnFirebaseInitialized()
    {
        FirebaseRemoteConfig.OnFirebaseInitialized();
        // This build never runs inside an editor, so the editor switch never skips the fetch.
        m_CompletionHandler ??= onFirebaseRemotConfigUpdatedCompletion;
        FirebaseRemoteConfig.Fetch(m_CompletionHandler);
        m_TimeoutHandler ??= onFirebaseRemotConfigUpdatedCompletionDelayed;
        CallLater(k_TimeoutCallName, FirebaseRemoteConfigTimeout, m_TimeoutHandler);
    }

    public void SetProductionMode() => FirebaseRemoteConfig.FetchTimeSpanHours = 6;

    public void SetTestMode() => FirebaseRemoteConfig.FetchTimeSpanHours = 0;

    /// <summary>Deletes every key of the key-value store (all of the game's saved state).</summary>
    public void ClearPrefs() => Prefs.DeleteAll();

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The framework's own name, kept as the studio spells it.")]
    private void onFirebaseRemotConfigUpdatedCompletion(bool i_IsUpdated)
    {
        if (m_IsFirebaseRemoteCalled)
        {
            return;
        }

        m_IsFirebaseRemoteCalled = true;
        CancelCall(k_TimeoutCallName);
        s_OnFirebaseRemotConfigUpdated.Value?.Invoke(i_IsUpdated);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The framework's own name, kept as the studio spells it.")]
    private void onFirebaseRemotConfigUpdatedCompletionDelayed() => onFirebaseRemotConfigUpdatedCompletion(false);
}
