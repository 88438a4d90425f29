using Plankway.Engine.Core;
using Plankway.Engine.Storage;


namespace TarvelSDKSlim;

/// <summary>
/// Everything the game remembers between runs, on the engine's key-value store. Each persisted value
/// reads the store with a fixed default and writes through at once; a read never writes the default
/// back. A few values live in memory only (level, score, attempts of this run).
/// </summary>
[ExecutionOrder(eExecutionOrderBase.StorageManager)]
public abstract class StorageManagerBase : Singleton<StorageManager>
{
    public const string k_UnSet = "UnSet";
    public const string k_UnSetEpochTimeString = "1970-01-01 00:00:00";

    public const string k_GameLaunchCount = "GameLaunchCount";
    public const string k_DateInstalled = "DateInstalled";
    public const string k_HighScoreLevel = "HighScoreLevel";
    public const string k_CurrentLevelAttempts = "CurrentLevelAttempts";
    public const string k_TotalAttempts = "TotalAttempts";
    public const string k_HighScore = "HighScore";
    public const string k_IsSFXMuted = "IsSFXMuted";
    public const string k_IsMusicMuted = "IsMusicMuted";
    public const string k_IsVibrationOn = "IsVibrationOn";
    public const string k_TotalVideosWatched = "TotalVideosWatched";
    public const string k_TotalVideosWatchedInDay = "TotalVideosWatchedInDay";
    public const string k_LastRewardVideoTimeStampString = "LastRewardVideoTimeStampString";
    public const string k_TotalInterstitialsWatched = "TotalInterstitialsWatched";
    public const string k_TotalInterstitialViewedInDay = "TotalInterstitialViewedInDay";
    public const string k_LastInterstitialTimeStampString = "LastInterstitialTimeStampString";

    /// <summary>
    /// The highest level the game keeps. No player gets near it, and a level one above it still fits an int, so the
    /// counter saturates here instead of wrapping to a negative track index.
    /// </summary>
    public const int k_MaxLevel = 1_000_000;

    [NonSerialized]
    public readonly DateTime k_EpochDateTime = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Default of "HighScoreLevel"; the scene may set another.</summary>
    public int DefaultStartlevel = 1;

    [NonSerialized]
    protected int m_CurrentLevel;

    [NonSerialized]
    protected int m_CurrentScore;

    [NonSerialized]
    protected int m_GameOverSessionAttempts;

    [NonSerialized]
    protected int m_GameWonSessionAttempts;

    [NonSerialized]
    protected bool m_IsFirstAttempt = true;

    /// <summary>Raw seconds of the last time-since read (a mirror for inspection).</summary>
    [NonSerialized]
    protected int m_DummyTimeInt;

    [NonSerialized]
    protected DateTime m_DummyDateTime;

    // Keys already reported as out of range this run: one warning each, not one per read.
    [NonSerialized]
    private readonly HashSet<string> m_ReportedKeys = new(StringComparer.Ordinal);

    // ---- persisted ---------------------------------------------------------------------------------

    public int GameLaunchCount
    {
        get => Prefs.GetInt(k_GameLaunchCount, 0);
        set => Prefs.SetInt(k_GameLaunchCount, value);
    }

    public string DateInstalled
    {
        get => Prefs.GetString(k_DateInstalled, k_UnSet);
        set => Prefs.SetString(k_DateInstalled, value);
    }

    public bool IsSFXMuted
    {
        get => PrefsBool.GetBool(k_IsSFXMuted, false);
        set => PrefsBool.SetBool(k_IsSFXMuted, value);
    }

    public bool IsMusicMuted
    {
        get => PrefsBool.GetBool(k_IsMusicMuted, false);
        set => PrefsBool.SetBool(k_IsMusicMuted, value);
    }

    public bool IsVibrationOn
    {
        get => PrefsBool.GetBool(k_IsVibrationOn, true);
        set => PrefsBool.SetBool(k_IsVibrationOn, value);
    }

    public int TotalVideosWatched
    {
        get => Prefs.GetInt(k_TotalVideosWatched, 0);
        set => Prefs.SetInt(k_TotalVideosWatched, value);
    }

    public int TotalVideosWatchedInDay
    {
        get => Prefs.GetInt(k_TotalVideosWatchedInDay, 0);
        set => Prefs.SetInt(k_TotalVideosWatchedInDay, value);
    }

    public string LastRewardVideoTimeStampString
    {
        get => Prefs.GetString(k_LastRewardVideoTimeStampString, k_UnSetEpochTimeString);
        set => Prefs.SetString(k_LastRewardVideoTimeStampString, value);
    }

    public int TotalInterstitialsWatched
    {
        get => Prefs.GetInt(k_TotalInterstitialsWatched, 0);
        set => Prefs.SetInt(k_TotalInterstitialsWatched, value);
    }

    public int TotalInterstitialViewedInDay
    {
        get => Prefs.GetInt(k_TotalInterstitialViewedInDay, 0);
        set => Prefs.SetInt(k_TotalInterstitialViewedInDay, value);
    }

    public string LastInterstitialTimeStampString
    {
        get => Prefs.GetString(k_LastInterstitialTimeStampString, k_UnSetEpochTimeString);
        set => Prefs.SetString(k_LastInterstitialTimeStampString, value);
    }

    public int CurrentLevelAttempts
    {
        get => Prefs.GetInt(k_CurrentLevelAttempts, 0);
        protected set => Prefs.SetInt(k_CurrentLevelAttempts, value);
    }

    public int HighScoreLevel
    {
        get => ReadInRange(k_HighScoreLevel, Math.Clamp(DefaultStartlevel, 1, k_MaxLevel), 1, k_MaxLevel);
        protected set => Prefs.SetInt(k_HighScoreLevel, value);
    }

    public int TotalAttempts
    {
        get => Prefs.GetInt(k_TotalAttempts, 0);
        private set => Prefs.SetInt(k_TotalAttempts, value);
    }

    public int HighScore
    {
        get => Prefs.GetInt(k_HighScore, 0);
        private set => Prefs.SetInt(k_HighScore, value);
    }

    /// <summary>
    /// Reads an int that must lie in <paramref name="i_Min"/> … <paramref name="i_Max"/>. A stored value outside it
    /// (a damaged or edited save) is used clamped and reported once by key; the store keeps what it holds until the
    /// game writes the key for its own reasons, so reading never rewrites the file.
    /// </summary>
    protected int ReadInRange(string i_Key, int i_Default, int i_Min, int i_Max)
    {
        var value = Prefs.GetInt(i_Key, i_Default);
        if (value >= i_Min && value <= i_Max)
        {
            return value;
        }

        var clamped = Math.Clamp(value, i_Min, i_Max);
        if (m_ReportedKeys.Add(i_Key))
        {
            EngineLog.Warn(string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"Saved value \"{i_Key}\" is {value}, outside {i_Min} to {i_Max}; {clamped} is used instead."));
        }

        return clamped;
    }

    // ---- memory and derived ------------------------------------------------------------------------

    /// <summary>The level being played. Changing it zeroes the level's attempts; it never lowers "HighScoreLevel".</summary>
    public virtual int CurrentLevel
    {
        get => m_CurrentLevel;
        set
        {
            // Saturates: the level after the last one kept is the last one again.
            value = Math.Clamp(value, 0, k_MaxLevel);
            if (value != m_CurrentLevel)
            {
                CurrentLevelAttempts = 0;
            }

            m_CurrentLevel = value;
            if (HighScoreLevel < value)
            {
                HighScoreLevel = value;
            }
        }
    }

    public int CurrentScore
    {
        get => m_CurrentScore;
        set
        {
            m_CurrentScore = value;
            if (HighScore < value)
            {
                HighScore = value;
            }
        }
    }

    /// <summary>Final failures in this run; a rise counts one attempt on the level and in total.</summary>
    public int GameOverSessionAttempts
    {
        get => m_GameOverSessionAttempts;
        set
        {
            if (value > m_GameOverSessionAttempts)
            {
                CurrentLevelAttempts += 1;
                TotalAttempts += 1;
                m_IsFirstAttempt = false;
            }

            m_GameOverSessionAttempts = value;
        }
    }

    public int GameWonSessionAttempts
    {
        get => m_GameWonSessionAttempts;
        set
        {
            if (value > m_GameWonSessionAttempts)
            {
                m_IsFirstAttempt = false;
            }

            m_GameWonSessionAttempts = value;
        }
    }

    public bool IsFirstAttempt => m_IsFirstAttempt;

    public bool IsFirstLaunch => GameLaunchCount < 2;

    /// <summary>Whole days since the install date, or -1 when the date is not set or cannot be read.</summary>
    public int DateInstalledElapsedDays
    {
        get
        {
            if (!StoredDateTime.TryParse(DateInstalled, out var installed))
            {
                return -1;
            }

            var days = Math.Truncate((WallClock.Now - installed).TotalDays);
            return days >= int.MaxValue ? int.MaxValue : days <= int.MinValue ? int.MinValue : (int)days;
        }
    }

    /// <summary>When the last rewarded video was shown; an unreadable stamp reads as the earliest date-time.</summary>
    public DateTime LastRewardVideoTimeStamp
    {
        get
        {
            StoredDateTime.TryParse(LastRewardVideoTimeStampString, out m_DummyDateTime);
            return m_DummyDateTime;
        }
        set => LastRewardVideoTimeStampString = StoredDateTime.Format(value);
    }

    /// <summary>When the last interstitial was shown; an unreadable stamp reads as the earliest date-time.</summary>
    public DateTime LastInterstitialTimeStamp
    {
        get
        {
            StoredDateTime.TryParse(LastInterstitialTimeStampString, out m_DummyDateTime);
            return m_DummyDateTime;
        }
        set => LastInterstitialTimeStampString = StoredDateTime.Format(value);
    }

    /// <summary>Seconds since the last rewarded video, at least 1.</summary>
    public int TimeFromLastRewardVideo
    {
        get
        {
            var seconds = StoredDateTime.SecondsBetween(LastRewardVideoTimeStamp, WallClock.Now);
            m_DummyTimeInt = seconds;
            return seconds < 1 ? 1 : seconds;
        }
    }

    /// <summary>Seconds since the last interstitial; zero or less reads as the largest integer.</summary>
    public int TimeFromLastInterstitial
    {
        get
        {
            var seconds = StoredDateTime.SecondsBetween(LastInterstitialTimeStamp, WallClock.Now);
            m_DummyTimeInt = seconds;
            return seconds > 0 ? seconds : int.MaxValue;
        }
    }

    // ---- operations --------------------------------------------------------------------------------

    /// <summary>Deletes every key of the store; memory values stay as they are.</summary>
    public void ClearPrefs() => Prefs.DeleteAll();

    /// <summary>Asks the platform to open the persistent-data folder.</summary>
    public void OpenPersistentPath() => AppHost.OpenUrl("file://" + AppHost.PersistentDataPath);

    /// <summary>Counts the launch, stamps the install date once and applies the day rule to the ad counters.</summary>
    protected override void OnAwakeEvent()
    {
        base.OnAwakeEvent();
        GameLaunchCount += 1;
        if (string.Equals(DateInstalled, k_UnSet, StringComparison.Ordinal))
        {
            DateInstalled = StoredDateTime.Format(WallClock.Now);
        }

        if ((WallClock.Now - LastRewardVideoTimeStamp).TotalDays >= 1.0)
        {
            LastRewardVideoTimeStamp = k_EpochDateTime;
            TotalVideosWatchedInDay = 0;
        }

        if ((WallClock.Now - LastInterstitialTimeStamp).TotalDays >= 1.0)
        {
            LastInterstitialTimeStamp = k_EpochDateTime;
            TotalInterstitialViewedInDay = 0;
        }
    }
}
