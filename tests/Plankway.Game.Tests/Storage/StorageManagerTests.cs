/*
 * Simulates launches of the game to check what the storage manager keeps, resets and derives.
 * Launch replaces the headless host but reuses the same in-memory store, so persisted keys carry
 * over while the manager is created anew. Time comes from m_Now, which a test moves before
 * launching again or reading an elapsed time. A manager obtained before a later Launch belongs to
 * a disposed host, so tests take the returned one. xUnit builds a new instance of the class for
 * each test, so store and clock start fresh.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Storage;

/// <summary>Runs the storage manager in a scene on the headless host, one host per simulated launch.</summary>
public sealed class StorageManagerTests : IDisposable
{
    private const string k_Scene = "storage-test";

    private static readonly DateTime s_Start = new(2024, 5, 10, 12, 0, 0);

    private readonly MemoryKeyValueStore m_Store = new();
    private HeadlessHost? m_Host;
    private DateTime m_Now = s_Start;

    public StorageManagerTests()
    {
        // The lambda reads the field on each call, so assigning m_Now moves the clock for a
        // manager that is already running.
        WallClock.Use(() => m_Now);
        // The scene is built by this factory on each load, which gives each launch its own manager
        // component.
        EngineScenes.Register(k_Scene, _ => new SceneObject("Managers").AddComponent<StorageManager>());
    }

    /// <summary>
    /// The host goes first, while the test clock is still in place. The clock is static, so leaving
    /// it set would carry this test's time into later tests.
    /// </summary>
    public void Dispose()
    {
        m_Host?.Dispose();
        WallClock.UseSystemClock();
    }

    /// <summary>One launch of the game: a fresh runtime over the same store, with the scene loaded.</summary>
    private StorageManager Launch()
    {
        // Ends the previous launch before the next host opens the same store.
        m_Host?.Dispose();
        m_Host = new HeadlessHost(new HeadlessHostOptions { Store = m_Store, DataDirectory = Path.Combine(Path.GetTempPath(), "plankway-storage-tests") });
        m_Host.LoadScene(k_Scene);
        m_Host.Step();
        return StorageManager.Instance;
    }

    /// <summary>
    /// A reset stamp is the 1970 epoch, so the expected elapsed time is simply the epoch seconds of
    /// the current time: 1715342400 for s_Start, which still fits an int.
    /// </summary>
    private static int SecondsSinceEpoch(DateTime now) => (int)(now - new DateTime(1970, 1, 1)).TotalSeconds;

    [Fact]
    public void FirstRunCountsTheLaunchStampsTheInstallAndResetsTheDayCounters()
    {
        var storage = Launch();

        Assert.Equal(1, m_Store.GetInt("GameLaunchCount"));
        Assert.Equal("2024-05-10 12:00:00", m_Store.GetString("DateInstalled"));
        Assert.True(storage.IsFirstLaunch);
        Assert.Equal(1, storage.HighScoreLevel);
        Assert.Equal(0, storage.DateInstalledElapsedDays);
        Assert.Equal(SecondsSinceEpoch(s_Start), storage.TimeFromLastRewardVideo);
        Assert.Equal(SecondsSinceEpoch(s_Start), storage.TimeFromLastInterstitial);
        Assert.Equal("1970-01-01 00:00:00", m_Store.GetString("LastRewardVideoTimeStampString"));
        Assert.Equal("1970-01-01 00:00:00", m_Store.GetString("LastInterstitialTimeStampString"));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, m_Store.GetInt("TotalVideosWatchedInDay", -1));
        Assert.Equal(0, m_Store.GetInt("TotalInterstitialViewedInDay", -1));
        Assert.True(storage.IsFirstAttempt);

        // The creation step writes these keys and no others; reads never write defaults back.
        Assert.Equal(
            ["DateInstalled", "GameLaunchCount", "LastInterstitialTimeStampString", "LastRewardVideoTimeStampString", "TotalInterstitialViewedInDay", "TotalVideosWatchedInDay"],
            m_Store.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void SecondRunKeepsTheInstallDateAndCountsDaysSinceIt()
    {
        Launch();
        // 29 hours after the install: the five extra hours must not count as a second day.
        m_Now = s_Start.AddDays(1).AddHours(5);

        var storage = Launch();

        Assert.Equal(2, storage.GameLaunchCount);
        Assert.False(storage.IsFirstLaunch);
        Assert.Equal("2024-05-10 12:00:00", storage.DateInstalled);
        Assert.Equal(1, storage.DateInstalledElapsedDays);
    }

    [Theory]
    [InlineData(23.0, false)]
    [InlineData(24.0, true)]
    public void DayRuleResetsAStampOnlyOnceADayHasPassed(double hoursOld, bool reset)
    {
        var storage = Launch();
        storage.LastRewardVideoTimeStamp = s_Start;
        storage.LastInterstitialTimeStamp = s_Start;
        storage.TotalVideosWatchedInDay = 3;
        storage.TotalInterstitialViewedInDay = 4;
        // The day rule runs at launch, so the clock has to move before the second Launch for the
        // stamps to look old.
        m_Now = s_Start.AddHours(hoursOld);

        storage = Launch();

        var expectedStamp = reset ? "1970-01-01 00:00:00" : "2024-05-10 12:00:00";
        Assert.Equal(expectedStamp, storage.LastRewardVideoTimeStampString);
        Assert.Equal(expectedStamp, storage.LastInterstitialTimeStampString);
        Assert.Equal(reset ? 0 : 3, storage.TotalVideosWatchedInDay);
        Assert.Equal(reset ? 0 : 4, storage.TotalInterstitialViewedInDay);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    public void AStampNowOrInTheFutureSaturatesTheTwoTimeSinceReadsDifferently(int i_SecondsAhead)
    {
        var storage = Launch();
        storage.LastRewardVideoTimeStamp = s_Start.AddSeconds(i_SecondsAhead);
        storage.LastInterstitialTimeStamp = s_Start.AddSeconds(i_SecondsAhead);

        // For a stamp that is not in the past, the reward read answers 1 second and the
        // interstitial read answers the maximum. One therefore looks just watched and the other
        // long overdue, so the two reads must not be merged.
        Assert.Equal(1, storage.TimeFromLastRewardVideo);
        Assert.Equal(int.MaxValue, storage.TimeFromLastInterstitial);

        // Once the clock is past the stamp, both reads give the plain difference.
        m_Now = s_Start.AddSeconds(i_SecondsAhead + 60);
        Assert.Equal(60, storage.TimeFromLastRewardVideo);
        Assert.Equal(60, storage.TimeFromLastInterstitial);
    }

    [Fact]
    public void DamagedStampsReadAsTheEarliestTimeAndAreResetAtTheNextLaunch()
    {
        var storage = Launch();
        storage.LastRewardVideoTimeStampString = "garbage";
        storage.LastInterstitialTimeStampString = "";
        storage.TotalVideosWatchedInDay = 2;
        storage.DateInstalled = "31/31/31";

        // Unreadable text parses to year 1. The seconds since then are over 60 billion, far beyond
        // an int, so the elapsed reads stop at int.MaxValue.
        Assert.Equal(DateTime.MinValue, storage.LastRewardVideoTimeStamp);
        Assert.Equal(int.MaxValue, storage.TimeFromLastRewardVideo);
        Assert.Equal(int.MaxValue, storage.TimeFromLastInterstitial);
        Assert.Equal(-1, storage.DateInstalledElapsedDays);

        // The relaunch replaces both bad stamps and zeroes the video counter, but a bad install
        // date is left alone because the key already has a value.
        storage = Launch();
        Assert.Equal("1970-01-01 00:00:00", storage.LastRewardVideoTimeStampString);
        Assert.Equal("1970-01-01 00:00:00", storage.LastInterstitialTimeStampString);
        Assert.Equal(0, storage.TotalVideosWatchedInDay);
        Assert.Equal("31/31/31", storage.DateInstalled);
    }

    [Fact]
    public void UnsetInstallDateReadsAsMinusOneDays()
    {
        var storage = Launch();
        // Launch stamps the install date, so the key has to be removed afterwards to reach the
        // unset state.
        m_Store.DeleteKey("DateInstalled");
        Assert.Equal("UnSet", storage.DateInstalled);
        Assert.Equal(-1, storage.DateInstalledElapsedDays);
    }

    public static TheoryData<string, object> EmptyStoreDefaults => new()
    {
        { "IsSFXMuted", false },
        { "IsMusicMuted", false },
        { "IsVibrationOn", true },
        { "HighScoreLevel", 1 },
        { "HighScore", 0 },
        { "CoinCounter", 0 },
        { "LevelID", 0 },
    };

    [Theory]
    [MemberData(nameof(EmptyStoreDefaults))]
    public void AnEmptyStoreReadsTheDefaultsWithoutWritingThem(string i_Key, object i_Expected)
    {
        var storage = Launch();
        // Launching has already written some keys, so the store is emptied before the defaults are
        // read.
        storage.ClearPrefs();

        // The last arm catches any other key and reads LevelID, so a new row in the table needs
        // its own arm here or it will test the wrong property.
        object read = i_Key switch
        {
            "IsSFXMuted" => storage.IsSFXMuted,
            "IsMusicMuted" => storage.IsMusicMuted,
            "IsVibrationOn" => storage.IsVibrationOn,
            "HighScoreLevel" => storage.HighScoreLevel,
            "HighScore" => storage.HighScore,
            "CoinCounter" => storage.CoinCounter,
            _ => storage.LevelID,
        };

        Assert.Equal(i_Expected, read);
        Assert.False(m_Store.HasKey(i_Key));
    }

    [Fact]
    public void SettingTheLevelOrScoreToTheCurrentBestWritesNoBestKey()
    {
        var storage = Launch();
        storage.ClearPrefs();

        // Assigning a value equal to the best is not a rise, so the best keys stay absent and the
        // best level keeps coming from its default.
        storage.CurrentLevel = storage.HighScoreLevel;
        storage.CurrentScore = storage.HighScore;

        Assert.False(m_Store.HasKey("HighScoreLevel"));
        Assert.False(m_Store.HasKey("HighScore"));
        Assert.Equal(1, storage.CurrentLevel);
    }

    [Fact]
    public void BooleansReadTrueOnlyForAStoredOne()
    {
        var storage = Launch();
        Assert.True(storage.IsVibrationOn);
        Assert.False(storage.IsMusicMuted);

        // 2 is neither 0 nor 1. It must read as false, which shows that the getter compares with 1
        // and does not test for non-zero.
        m_Store.SetInt("IsMusicMuted", 2);
        m_Store.SetInt("IsVibrationOn", 0);
        Assert.False(storage.IsMusicMuted);
        Assert.False(storage.IsVibrationOn);

        storage.IsSFXMuted = true;
        Assert.Equal(1, m_Store.GetInt("IsSFXMuted"));
        Assert.True(PrefsBool.GetBool("IsSFXMuted", false));
        Assert.True(PrefsBool.GetBool("Missing", true));
        PrefsBool.SetBool("Flag", false);
        // False is stored as an explicit 0; a missing key would have answered -1.
        Assert.Equal(0, m_Store.GetInt("Flag", -1));
    }

    [Fact]
    public void CurrentLevelZeroesAttemptsOnChangeAndNeverLowersTheHighestLevel()
    {
        var storage = Launch();
        // Raising the failure count from 0 to 1 adds one attempt to the current level.
        storage.GameOverSessionAttempts = 1;
        Assert.Equal(1, storage.CurrentLevelAttempts);

        storage.CurrentLevel = 5;
        Assert.Equal(0, storage.CurrentLevelAttempts);
        Assert.Equal(5, m_Store.GetInt("HighScoreLevel"));

        storage.GameOverSessionAttempts = 2;
        // Setting the level it already has is no change, so the attempt gained from the rise to 2
        // survives. Moving to 4 then clears it while the best level stays 5.
        storage.CurrentLevel = 5;
        Assert.Equal(1, storage.CurrentLevelAttempts);

        storage.CurrentLevel = 4;
        Assert.Equal(0, storage.CurrentLevelAttempts);
        Assert.Equal(5, storage.HighScoreLevel);
        Assert.Equal(4, storage.CurrentLevel);
    }

    [Fact]
    public void FailuresCountOneAttemptPerRiseAndWinsCountNone()
    {
        var storage = Launch();

        // A jump from 0 to 5 is one rise and so one attempt, not five. Dropping back to 0
        // afterwards adds none and takes none away.
        storage.GameOverSessionAttempts = 5;
        Assert.Equal(1, storage.CurrentLevelAttempts);
        Assert.Equal(1, storage.TotalAttempts);
        Assert.False(storage.IsFirstAttempt);

        storage.GameOverSessionAttempts = 0;
        Assert.Equal(1, storage.CurrentLevelAttempts);
        Assert.Equal(1, storage.TotalAttempts);
        Assert.Equal(0, storage.GameOverSessionAttempts);

        // The win counter stores its value without touching the attempt totals.
        storage.GameWonSessionAttempts = 3;
        Assert.Equal(1, storage.TotalAttempts);
        Assert.Equal(3, storage.GameWonSessionAttempts);
    }

    [Fact]
    public void AWinEndsTheFirstAttempt()
    {
        var storage = Launch();
        // Writing 0 over 0 is not a win, so the first attempt is still open.
        storage.GameWonSessionAttempts = 0;
        Assert.True(storage.IsFirstAttempt);
        storage.GameWonSessionAttempts = 1;
        Assert.False(storage.IsFirstAttempt);
    }

    [Fact]
    public void ScoreRaisesTheBestScoreOnly()
    {
        var storage = Launch();
        storage.CurrentScore = 40;
        // The lower score replaces the current one while the best stays at 40.
        storage.CurrentScore = 10;
        Assert.Equal(10, storage.CurrentScore);
        Assert.Equal(40, storage.HighScore);
    }

    [Fact]
    public void ClearPrefsDeletesEveryKeyAndKeepsMemoryValues()
    {
        var storage = Launch();
        storage.DefaultStartlevel = 3;
        storage.CurrentLevel = 7;
        storage.CoinCounter = 50;
        // Written straight into the store, not through the manager, to show that clearing covers
        // keys set by other code too.
        m_Store.SetString("RateUsLevelsBlackList", "_6_");

        storage.ClearPrefs();

        Assert.Empty(m_Store.Keys);
        // With its key gone, the best level falls back to DefaultStartlevel, which is held in
        // memory and so survives the clear. The same goes for the current level of 7, while the
        // coins lived in the store alone and read 0.
        Assert.Equal(3, storage.HighScoreLevel);
        Assert.Equal(7, storage.CurrentLevel);
        Assert.Equal(0, storage.CoinCounter);
    }

    [Fact]
    public void GameValuesUseTheirOwnKeys()
    {
        var storage = Launch();
        // The two level ids have similar names but separate keys, and different values would
        // expose a mix-up.
        storage.LevelID = 3;
        storage.CurrentLevelID = 8;
        storage.CoinCounter = 120;

        Assert.Equal(3, m_Store.GetInt("LevelID"));
        Assert.Equal(8, m_Store.GetInt("CurrentLevelID"));
        Assert.Equal(120, m_Store.GetInt("CoinCounter"));
    }

    [Fact]
    public void OpenPersistentPathOpensTheDataFolderAsAFileAddress()
    {
        var storage = Launch();
        storage.OpenPersistentPath();
        Assert.Contains("file://" + AppHost.PersistentDataPath, AppHost.OpenedUrls);
    }

    // Every persisted property with its exact key, its default on an empty store and a stored value it must read back.
    public static TheoryData<string, string, object, object> PersistedKeys => new()
    {
        { "GameLaunchCount", "GameLaunchCount", 0, 7 },
        { "DateInstalled", "DateInstalled", "UnSet", "2024-01-02 03:04:05" },
        { "HighScoreLevel", "HighScoreLevel", 1, 12 },
        { "CurrentLevelAttempts", "CurrentLevelAttempts", 0, 4 },
        { "TotalAttempts", "TotalAttempts", 0, 9 },
        { "HighScore", "HighScore", 0, 350 },
        { "IsSFXMuted", "IsSFXMuted", false, true },
        { "IsMusicMuted", "IsMusicMuted", false, true },
        { "IsVibrationOn", "IsVibrationOn", true, false },
        { "TotalVideosWatched", "TotalVideosWatched", 0, 3 },
        { "TotalVideosWatchedInDay", "TotalVideosWatchedInDay", 0, 2 },
        { "LastRewardVideoTimeStampString", "LastRewardVideoTimeStampString", "1970-01-01 00:00:00", "2024-05-10 11:00:00" },
        { "TotalInterstitialsWatched", "TotalInterstitialsWatched", 0, 5 },
        { "TotalInterstitialViewedInDay", "TotalInterstitialViewedInDay", 0, 1 },
        { "LastInterstitialTimeStampString", "LastInterstitialTimeStampString", "1970-01-01 00:00:00", "2024-05-10 11:30:00" },
        { "LevelID", "LevelID", 0, 6 },
        { "CurrentLevelID", "CurrentLevelID", 0, 8 },
        { "CoinCounter", "CoinCounter", 0, 120 },
    };

    [Theory]
    [MemberData(nameof(PersistedKeys))]
    public void EachPersistedValueReadsItsOwnKeyWithItsDefault(string i_Property, string i_Key, object i_Default, object i_Stored)
    {
        var storage = Launch();
        storage.ClearPrefs();
        // Looked up by name, so renaming a property compiles but breaks its row when the test
        // runs.
        var property = typeof(StorageManager).GetProperty(i_Property)!;

        Assert.Equal(i_Default, property.GetValue(storage));
        Assert.False(m_Store.HasKey(i_Key));

        // Writes to the store directly, skipping the property's setter, so a getter and setter
        // that share the same wrong key cannot hide it. Booleans are stored as the ints 1 and 0.
        switch (i_Stored)
        {
            case string text: m_Store.SetString(i_Key, text); break;
            case bool flag: m_Store.SetInt(i_Key, flag ? 1 : 0); break;
            default: m_Store.SetInt(i_Key, (int)i_Stored); break;
        }

        // The same manager must see the new value at once, so a getter that cached its first
        // answer would fail here.
        Assert.Equal(i_Stored, property.GetValue(storage));
    }
}
