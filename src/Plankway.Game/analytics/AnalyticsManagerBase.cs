/*
 * Gives gameplay code one set of report calls and carries them to two sinks, the social platform
 * and the event analytics service. Waking starts the services whose bits are set. The launch
 * report then waits for the app-platform backend to become ready or, with Firebase switched off,
 * for the first frame, and follows after a further delay. Level, ad and rating calls build
 * key-value parameters from storage and meet in LogEvent, where a sink that is disabled or not yet
 * started is passed over without queuing. The parameter helpers and payload dictionary are shared
 * instance state that is overwritten by the next report.
 */
using System.Globalization;
using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// Turns the game's named analytics operations into generic events and fans them out to the outside services
/// that are switched on and ready. Also starts those services, sends the launch event and reacts to remote
/// configuration updates.
/// </summary>
[ExecutionOrder(eExecutionOrderBase.AnalyticsManager)]
public class AnalyticsManagerBase : Singleton<AnalyticsManager>
{
    public const string k_AM_LevelStart = "level_start";
    public const string k_AM_LevelFinish = "level_finish";
    public const string k_AF_AppLaunch = "app_launch";
    public const string k_AF_LevelStart = "level_start";
    public const string k_AF_LevelComplete = "level_complete";
    public const string k_AF_LevelFail = "level_fail";
    public const string k_AF_LevelCompleteAppsFlyerFormat = "af_level_{0}";
    public const string k_AF_AdRewardVideo = "ad_reward";
    public const string k_AF_AdInterstitial = "ad_intersititial";
    public const string k_AF_AdBanner = "ad_banner";
    public const string k_AdRewardVideo = "ad_reward";
    public const string k_AdInterstitial = "ad_intersititial";
    public const string k_AdBanner = "ad_banner";
    public const string k_AF_SpentCredits = "af_spent_credits";

    /// <summary>
    /// Filler for an absent action or label. LogEvent compares the label with it to choose the
    /// payload shape, and it also appears literally in design event ids, as in
    /// "OpenUrlAppPage:None:None".
    /// </summary>
    private const string k_None = "None";
    /// <summary>
    /// Doubles as the category that LogEvent singles out for its launch branch, whereas
    /// k_LaunchCallName only names the delayed call, so the two can change independently.
    /// </summary>
    private const string k_LaunchEventName = "LogAppLaunchEvent";
    private const string k_LaunchCallName = "LogAppLaunchEvent";

    /// <summary>
    /// Shared by events that carry no parameters and put in place of a null array, so LogEvent can
    /// read Length without a null check.
    /// </summary>
    private static readonly kv[] s_NoParameters = [];

    public bool SendGameLaunchEvent = true;
    public bool SendGameLaunchEventAppsFlyer;
    public bool SendAdsEventsAppsFlyer;

    [NonSerialized]
    protected Dictionary<string, object> m_AppMetricaParams = new();

    /// <summary>
    /// Bit mask tested by the Is...Enabled properties below. A cleared Facebook or GameAnalytics
    /// bit stops both the start of that service here and the reports to it.
    /// </summary>
    public eAnalyticsServices AnalyticsServices = eAnalyticsServices.ALL;

    /// <summary>
    /// Starts with a do-nothing handler, so the delegate is not null before anyone subscribes and
    /// ListenerCount reads 1, not 0, with no real listener.
    /// </summary>
    private static readonly RunLocal<Action?> s_OnFirebaseInitializedEvent = new(static () => static () => { });

    /// <summary>The app-platform backend's readiness signal.</summary>
    public static event Action OnFirebaseInitializedEvent
    {
        add => s_OnFirebaseInitializedEvent.Value += value;
        remove => s_OnFirebaseInitializedEvent.Value -= value;
    }

    /// <summary>Handlers on <see cref="OnFirebaseInitializedEvent"/>, the do-nothing one included.</summary>
    internal static int ListenerCount => (s_OnFirebaseInitializedEvent.Value?.GetInvocationList().Length ?? 0);

    /// <summary>
    /// True means storage counts levels from 0, so reports add 1: a stored 4 is reported as 5. With
    /// false the stored number goes out unchanged.
    /// </summary>
    public bool IsCurrentLevelZeroBased = true;

    [NonSerialized]
    protected bool m_IsGameAnalyticsInitialized;

    [NonSerialized]
    protected bool m_IsFirebaseInitialized;

    /// <summary>
    /// Set only by the callback in FacebookInit. LogEvent and SetProperty test this flag and not
    /// the service's own state, so reports made before that callback are dropped.
    /// </summary>
    [NonSerialized]
    protected bool m_IsFacebookAnalyticsInitialized;

    [NonSerialized]
    protected bool m_IsAppsFlyerInitialized;

    /// <summary>
    /// One payload buffer reused by LogEvent and the remote-configuration report. Each clears it
    /// before filling, so its content is valid only until the next report.
    /// </summary>
    [NonSerialized]
    protected OrderedDictionary<string, object>? m_AnalyticsDictionary = new();

    /// <summary>
    /// Properties already sent in this run. It serves both as the record of used keys and as the
    /// full set passed to the service on each update.
    /// </summary>
    [NonSerialized]
    protected OrderedDictionary<string, string> m_FbPropertyDictionary = new();

    /// <summary>
    /// Scratch value that every kv overload overwrites and returns.
    /// </summary>
    [NonSerialized]
    protected kv m_DummyKV;

    /// <summary>
    /// Stays null until InitAnalyticServices subscribes it, which is how OnDestroyed knows whether
    /// there is a subscription to take back. m_RemoteConfigHandler follows the same rule.
    /// </summary>
    [NonSerialized]
    private Action? m_ScheduleLaunchEvent;

    [NonSerialized]
    private Action? m_LaunchEventCall;

    [NonSerialized]
    private FirebaseRemoteConfigUpdatedEvent? m_RemoteConfigHandler;

    public bool IsGoogleAnalyticsEnabled => (AnalyticsServices & eAnalyticsServices.GoogleAnalytics) != 0;

    public bool IsFirebaseAnalyticsEnabled => (AnalyticsServices & eAnalyticsServices.Firebase) != 0;

    public bool IsGameAnalyticsEnabled => (AnalyticsServices & eAnalyticsServices.GameAnalytics) != 0;

    public bool IsFacebookAnalyticsEnabled => (AnalyticsServices & eAnalyticsServices.Facebook) != 0;

    public bool IsAppsFlyerEnabled => GameSettings.Instance?.General.AppsFlyerId != string.Empty;

    public bool IsAppMetricaEnabled => GameSettings.Instance?.General.AppMetricaId != string.Empty;

    public StorageManager StorageData => Managers.Instance.Storage;

    /// <summary>The level number reports carry (one-based while <see cref="IsCurrentLevelZeroBased"/>).</summary>
    public int CurrentLevel => StorageData.CurrentLevel + (IsCurrentLevelZeroBased ? 1 : 0);

    public int HighScoreLevel => StorageData.HighScoreLevel + (IsCurrentLevelZeroBased ? 1 : 0);

    protected string m_GameLaunchDetails
    {
        get
        {
            // Fewer than two application ids leave slots {4} and {5} empty instead of failing on
            // the index. The invariant culture keeps the numbers in the same form on every device.
            var storage = StorageData;
            var ids = SocialPlatformService.Current.AppIds;
            return string.Format(CultureInfo.InvariantCulture,
                "GameLaunch: {0} HighScoreLevel: {1} TotalAttempts: {2} TotalVideosWatched: {3} FbIds: {4} {5} Installed: {6} (Days: {7}) Name: {8} Config: {9}",
                storage.GameLaunchCount,
                HighScoreLevel,
                storage.TotalAttempts,
                storage.TotalVideosWatched,
                ids.Count > 0 ? ids[0] : string.Empty,
                ids.Count > 1 ? ids[1] : string.Empty,
                storage.DateInstalled,
                storage.DateInstalledElapsedDays,
                AppHost.ProductName,
                Managers.Instance.RemoteSettings.FirebaseRemoteConfig.ConfigVersion.Value);
        }
    }

    protected string m_SessionDetails => string.Format(CultureInfo.InvariantCulture,
        "CurrentLevel: {0} SessionAttempts: {1} TotalAttempts: {2}",
        CurrentLevel, StorageData.GameOverSessionAttempts, StorageData.TotalAttempts);

    protected override void OnAwakeEvent()
    {
        base.OnAwakeEvent();
        InitAnalyticServices();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        InitAppsFlyer();
        // With Firebase off no readiness signal will be awaited, so the launch report is scheduled
        // from here. With it on, the subscription made in InitAnalyticServices does the
        // scheduling, which keeps the two routes exclusive.
        if (!IsFirebaseAnalyticsEnabled)
        {
            ScheduleLaunchEvent();
        }
    }

    protected override void OnDestroyed()
    {
        // A manager that goes away with its scene must not stay subscribed to the class-wide events.
        if (m_ScheduleLaunchEvent != null)
        {
            OnFirebaseInitializedEvent -= m_ScheduleLaunchEvent;
        }

        if (m_RemoteConfigHandler != null)
        {
            RemoteSettingsManager.OnFirebaseRemotConfigUpdated -= m_RemoteConfigHandler;
        }

        base.OnDestroyed();
    }

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        LogEvent("OnApplicationPause", paused ? "True" : "False", k_None, 0, s_NoParameters);
        // Only a resume activates the app again, and only on a service that is already up. The
        // pause event itself is logged for both directions.
        if (!paused && SocialPlatformService.Current.IsInitialized)
        {
            SocialPlatformService.Current.ActivateApp();
        }
    }

    protected virtual void InitAppsFlyer()
    {
    }

    protected virtual void InitAnalyticServices()
    {
        if (IsFacebookAnalyticsEnabled && !SocialPlatformService.Current.IsInitialized)
        {
            FacebookInit(OnFacebookAnalyticsInitialized);
        }

        if (IsGameAnalyticsEnabled && !m_IsGameAnalyticsInitialized)
        {
            // Raised before the service starts, so a repeated call to InitAnalyticServices skips
            // this block.
            m_IsGameAnalyticsInitialized = true;
            var service = EventAnalyticsService.Current;
            var section = GameSettings.Instance?.Analytics;
            if (section != null)
            {
                // The lists belong to the service, not to this manager. Clearing them first keeps
                // a second manager from appending the same dimensions again; without a settings
                // section they are left as they stand.
                service.CustomDimensions01.Clear();
                service.CustomDimensions01.AddRange(section.GameAnalyticsCustomDimensions01);
                service.CustomDimensions02.Clear();
                service.CustomDimensions02.AddRange(section.GameAnalyticsCustomDimensions02);
                service.CustomDimensions03.Clear();
                service.CustomDimensions03.AddRange(section.GameAnalyticsCustomDimensions03);
            }

            service.Initialize();
            OnGameAnalyticsInitialized();
        }

        if (IsFirebaseAnalyticsEnabled && !m_IsFirebaseInitialized)
        {
            // Both handlers are attached before the backend is started, so its readiness signal
            // finds them in place.
            m_ScheduleLaunchEvent ??= ScheduleLaunchEvent;
            OnFirebaseInitializedEvent += m_ScheduleLaunchEvent;
            m_RemoteConfigHandler ??= OnFirebaseRemotConfigUpdated;
            RemoteSettingsManager.OnFirebaseRemotConfigUpdated += m_RemoteConfigHandler;
            InitFirebase();
        }
    }

    /// <summary>Starts the app-platform backend; its readiness raises <see cref="OnFirebaseInitializedEvent"/>.</summary>
    public void InitFirebase()
    {
        // A backend that has already started returns at once and does not keep the new callback,
        // so only the call that really starts it leads to OnFirebaseInitialized. The callback
        // comes later from the backend's frame loop, not from within this call.
        AppPlatformBackend.Current.Initialize(OnFirebaseInitialized);
    }

    private void OnFirebaseInitialized()
    {
        // Set before the event is raised, so handlers already see the backend as initialized.
        m_IsFirebaseInitialized = true;
        s_OnFirebaseInitializedEvent.Value?.Invoke();
    }

    private void ScheduleLaunchEvent()
    {
        m_LaunchEventCall ??= LogAppLaunchEvent;
        CallLater(k_LaunchCallName, 2f, m_LaunchEventCall);
    }

    /// <summary>Starts the social-platform service; <paramref name="i_OnInitialized"/> runs when it is ready.</summary>
    public void FacebookInit(Action? i_OnInitialized)
    {
        var service = SocialPlatformService.Current;
        // A service that is already up is only activated: the callback is not run and
        // m_IsFacebookAnalyticsInitialized keeps its value.
        if (service.IsInitialized)
        {
            service.ActivateApp();
            return;
        }

        service.Init(() =>
        {
            // Comes before the callback, so events logged from i_OnInitialized already pass the
            // check in LogEvent.
            m_IsFacebookAnalyticsInitialized = true;
            service.ActivateApp();
            i_OnInitialized?.Invoke();
        });
    }

    protected virtual void OnFirebaseRemotConfigUpdated(bool i_UpdateResult)
    {
        // i_UpdateResult is not read, so the version now in force is reported whatever the
        // outcome. SetProperty keeps the first version it sent, while the design event and the app
        // event below carry the current one on each update.
        var version = Managers.Instance.RemoteSettings.FirebaseRemoteConfig.ConfigVersion.Value;
        SetProperty("ConfigVersion", version);
        if (IsGameAnalyticsEnabled && EventAnalyticsService.Current.IsInitialized)
        {
            EventAnalyticsService.Current.SetCustomDimension01("ConfigVersion_" + version);
            EventAnalyticsService.Current.AddDesignEvent("ConfigVersion_" + version);
        }

        if (IsFacebookAnalyticsEnabled && SocialPlatformService.Current.IsInitialized)
        {
            m_AnalyticsDictionary ??= new OrderedDictionary<string, object>();
            m_AnalyticsDictionary.Clear();
            m_AnalyticsDictionary.Add("Version", version);
            SocialPlatformService.Current.LogAppEvent("ConfigVersion", m_AnalyticsDictionary);
        }
    }

    protected virtual void OnGameAnalyticsInitialized()
    {
    }

    protected virtual void OnFacebookAnalyticsInitialized()
    {
    }

    /// <summary>
    /// Runs from the delayed call set up by ScheduleLaunchEvent. Switching SendGameLaunchEvent off
    /// drops only the event; the two user properties are still offered to SetProperty.
    /// </summary>
    protected virtual void LogAppLaunchEvent()
    {
        var storage = StorageData;
        if (SendGameLaunchEvent)
        {
            LogEvent(k_LaunchEventName, m_GameLaunchDetails, k_None, 0,
            [
                kv("GameLaunchCount", storage.GameLaunchCount),
                kv("HighScoreLevel", storage.HighScoreLevel),
                kv("TotalAttempts", storage.TotalAttempts),
                kv("TotalVideosWatched", storage.TotalVideosWatched),
                kv("DateInstalled", storage.DateInstalled),
                kv("FacebookAppIds", GetFacebookAppIds()),
            ]);
        }

        SetProperty("UDID", AppHost.DeviceId);
        SetProperty("DateInstalled", storage.DateInstalled);
    }

    /// <summary>No event of its own: asks the rate-us popup whether to show for the loaded level.</summary>
    public virtual void LevelLoaded()
    {
        TryShowRateUs(ePopupMode.LevelLoad);
    }

    public virtual void LevelStarted()
    {
        var level = LevelText();
        LogEvent("LevelStarted", "LevelId", level, 0, LevelParameters());
        Progression(eProgressionStatus.Start, level);
    }

    public virtual void LevelCompleted()
    {
        var level = LevelText();
        LogEvent("LevelCompleted", "LevelId", level, 0, LevelParameters());
        Progression(eProgressionStatus.Complete, level);
        // The rating popup takes precedence: an interstitial is tried only when the popup was not
        // shown, so the player does not get both for one level.
        if (!TryShowRateUs(ePopupMode.LevelComplete))
        {
            TryShowInterstitial(true);
        }
    }

    public virtual void LevelFailed()
    {
        // Carries the session and total attempt counts on top of the values LevelParameters gives,
        // and unlike completion it goes to the interstitial hook without asking the rating popup.
        var storage = StorageData;
        var level = LevelText();
        LogEvent("LevelFailed", "LevelId", level, 0,
        [
            kv("CurrentScore", storage.CurrentScore),
            kv("HighScore", storage.HighScore),
            kv("CurrentLevel", CurrentLevel),
            kv("HighScoreLevel", HighScoreLevel),
            kv("GameOverSessionAttempts", storage.GameOverSessionAttempts),
            kv("TotalAttempts", storage.TotalAttempts),
            kv("CurrentLevelAttempts", storage.CurrentLevelAttempts),
        ]);
        Progression(eProgressionStatus.Fail, level);
        TryShowInterstitial(false);
    }

    /// <summary>What ended the failed level, logged right after its failure event.</summary>
    public virtual void LogLossCause(string i_Cause)
        => LogEvent("LevelFailCause", i_Cause, LevelText(), 0, [kv("Cause", i_Cause), kv("CurrentLevel", CurrentLevel)]);

    /// <summary>
    /// Does nothing here; a subclass overrides it to show an ad. The argument is true after a
    /// completed level and false after a failed one.
    /// </summary>
    protected virtual void TryShowInterstitial(bool i_IsLevelCompleted)
    {
    }

    public virtual void LevelContinued()
    {
        var storage = StorageData;
        var maxContinue = Managers.Instance.RemoteSettings.FirebaseRemoteConfig.MaxContinueAmount;
        LogEvent("LevelContinued", "LevelId", LevelText(), 0,
        [
            kv("CurrentScore", storage.CurrentScore),
            kv("HighScore", storage.HighScore),
            kv("CurrentLevel", CurrentLevel),
            kv("HighScoreLevel", HighScoreLevel),
            kv(maxContinue.Key, maxContinue.Value),
            kv("CurrContinueAmount", Managers.Instance.GameManager.CurrContinueAmount),
        ]);
    }

    public virtual void LogRateUsEvent(bool i_IsRateUs)
        => LogEvent("RateUs", i_IsRateUs ? "True" : "False", k_None, 0, s_NoParameters);

    public virtual void LogRateUsEvent(string i_IsRateUs)
        => LogEvent("RateUs", i_IsRateUs, k_None, 0, s_NoParameters);

    public virtual void LogOpenUrlEvent()
        => LogEvent("OpenUrlAppPage", k_None, k_None, 0, s_NoParameters);

    public void LogLevelProgress(kv[] i_Params)
        => LogEvent("LogLevelProgress", "LevelId", LevelText(), 0, i_Params);

    public void LogOpenFromNotification(string i_Name)
        => LogEvent("LogOpenFromNotification", i_Name, k_None, 0, s_NoParameters);

    public void LogScreen(string i_ScreenName)
    {
    }

    public void LogEventCritical(string i_EventAction, string i_EventLabel, long i_Value)
    {
    }

    /// <summary>
    /// The event sink. The category is the event name; "None" stands for a missing action or label.
    /// </summary>
    public virtual void LogEvent(string i_EventCategory, string i_EventAction, string i_EventLabel, long i_Value, kv[] i_FirebaseEventTypes)
    {
        i_FirebaseEventTypes ??= s_NoParameters;

        if (IsFacebookAnalyticsEnabled && m_IsFacebookAnalyticsInitialized)
        {
            m_AnalyticsDictionary ??= new OrderedDictionary<string, object>();
            m_AnalyticsDictionary.Clear();
            // Without a label the category becomes the key, as in "RateUs" = "True". With one, the
            // action is the key: LevelStarted on level 5 gives "LevelId" = "5".
            if (i_EventLabel == k_None)
            {
                m_AnalyticsDictionary.Add(i_EventCategory, i_EventAction);
            }
            else
            {
                m_AnalyticsDictionary.Add(i_EventAction, i_EventLabel);
            }

            if (i_FirebaseEventTypes.Length > 0)
            {
                // Merged after the leading pair, so a parameter whose key equals that pair's key
                // is ignored.
                MergeParameters(m_AnalyticsDictionary, i_FirebaseEventTypes);
            }

            SocialPlatformService.Current.LogAppEvent(i_EventCategory, m_AnalyticsDictionary);
        }

        if (IsGameAnalyticsEnabled && m_IsGameAnalyticsInitialized)
        {
            // The launch action is a long details text, so this sink gets a short id with the
            // launch count instead, such as "LogAppLaunchEvent:GameLaunchCount:3", and the total
            // attempts as its value.
            if (i_EventCategory == k_LaunchEventName)
            {
                var storage = StorageData;
                EventAnalyticsService.Current.AddDesignEvent(
                    string.Format(CultureInfo.InvariantCulture, "LogAppLaunchEvent:GameLaunchCount:{0}", storage.GameLaunchCount),
                    storage.TotalAttempts);
            }
            else
            {
                // Builds ids such as "LevelStarted:LevelId:5". The parameter array is not passed
                // to this sink, so details placed only there reach just the social platform.
                EventAnalyticsService.Current.AddDesignEvent(
                    string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", i_EventCategory, i_EventAction, i_EventLabel),
                    i_Value);
            }
        }
    }

    /// <summary>Adds parameters in array order; the first entry for a key wins and a parameter without a value is left out.</summary>
    internal static void MergeParameters(OrderedDictionary<string, object> i_Map, kv[] i_Parameters)
    {
        foreach (var p in i_Parameters)
        {
            // Testing the key first matters because Add throws on a duplicate. With "A" = 1
            // followed by "A" = 2, the map keeps 1.
            if (p.key == null || i_Map.ContainsKey(p.key))
            {
                continue;
            }

            if (p.IsString)
            {
                i_Map.Add(p.key, p.valueString);
            }
            else if (p.IsLong)
            {
                i_Map.Add(p.key, p.valueLong);
            }
            else if (p.IsDouble)
            {
                i_Map.Add(p.key, p.valueDouble);
            }
        }
    }

    public virtual void LogBannerShownSuccess(string i_PlacementName)
        => LogEvent("ad_show", "banner", "true", 0,
        [
            kv("Type", "banner"),
            kv("Place", i_PlacementName),
            kv("Success", "true"),
        ]);

    public virtual void LogRewardVideoShownSuccess(string i_PlacementName)
        => LogEvent("ad_show", "rewardVideo", "True", 0,
        [
            kv("Type", "reward"),
            kv("Place", i_PlacementName),
            kv("Success", "True"),
        ]);

    /// <summary>Sends one user property; the first value sent for a key stays for the whole run.</summary>
    public void SetProperty(string i_Key, string i_Value)
    {
        // Returns before the key is recorded, so a property refused because the service was not
        // ready can still be sent by a later call.
        if (!IsFacebookAnalyticsEnabled || !m_IsFacebookAnalyticsInitialized)
        {
            return;
        }

        if (m_FbPropertyDictionary.ContainsKey(i_Key))
        {
            return;
        }

        m_FbPropertyDictionary.Add(i_Key, i_Value);
        var service = SocialPlatformService.Current;
        service.SetUserId(AppHost.DeviceId);
        // Passes the whole set, not just the new entry: after "UDID" and then "DateInstalled", the
        // second update holds both.
        service.UpdateUserProperties(m_FbPropertyDictionary);
    }

    public void InitAppMetricaParamsDic()
    {
        // Clearing first lets this be called for every level; otherwise the second Add of "level"
        // would throw.
        m_AppMetricaParams.Clear();
        m_AppMetricaParams.Add("level", CurrentLevel);
    }

    protected string GetFacebookAppIds()
    {
        var ids = SocialPlatformService.Current.AppIds;
        // Joins at most the first two ids with a space; a third or later id is left out.
        return ids.Count switch
        {
            0 => string.Empty,
            1 => ids[0],
            _ => ids[0] + " " + ids[1],
        };
    }

    /// <summary>
    /// Refills m_DummyKV and hands it back, so key and value must be set together on each call. The
    /// overloads differ only in the setter they use.
    /// </summary>
    public kv kv(string i_Key, string i_Value)
    {
        m_DummyKV.key = i_Key;
        m_DummyKV.SetValueString(i_Value);
        return m_DummyKV;
    }

    public kv kv(string i_Key, int i_Value)
    {
        m_DummyKV.key = i_Key;
        m_DummyKV.SetValueLong(i_Value);
        return m_DummyKV;
    }

    public kv kv(string i_Key, float i_Value)
    {
        m_DummyKV.key = i_Key;
        m_DummyKV.SetValueDouble(i_Value);
        return m_DummyKV;
    }

    /// <summary>
    /// Stored as the text "True" or "False", matching the form the pause and rating events use.
    /// </summary>
    public kv kv(string i_Key, bool i_Value)
    {
        m_DummyKV.key = i_Key;
        m_DummyKV.SetValueString(i_Value ? "True" : "False");
        return m_DummyKV;
    }

    private string LevelText() => CurrentLevel.ToString(CultureInfo.InvariantCulture);

    private kv[] LevelParameters()
    {
        var storage = StorageData;
        return
        [
            kv("CurrentScore", storage.CurrentScore),
            kv("HighScore", storage.HighScore),
            kv("CurrentLevel", CurrentLevel),
            kv("HighScoreLevel", HighScoreLevel),
            kv("CurrentLevelAttempts", storage.CurrentLevelAttempts),
        ];
    }

    /// <summary>
    /// Uses the same two conditions as the design event branch of LogEvent, so a level's
    /// progression and design events are sent or skipped together.
    /// </summary>
    private void Progression(eProgressionStatus i_Status, string i_Level)
    {
        if (IsGameAnalyticsEnabled && m_IsGameAnalyticsInitialized)
        {
            EventAnalyticsService.Current.AddProgressionEvent(i_Status, i_Level);
        }
    }

    private bool TryShowRateUs(ePopupMode i_Mode)
    {
        var popup = Managers.Instance.InteractionManager?.RateUsPopup;
        // A missing interaction manager or popup counts as not shown, which lets LevelCompleted go
        // on to the interstitial. The popup is given the reported level number, not the stored
        // one.
        return popup != null && popup.TryShowRateUsOnSpecificLevel(CurrentLevel, i_Mode);
    }
}
