/*
 * Follows remote settings from a simulated backend through the fetch into stored preferences and
 * the values a game reads. Setup callbacks give the backend its delays, failures and values before
 * the scene runs, and the tests then advance the game clock and inspect notifications, preferences
 * and log lines. The remaining tests cover the flush marker that decides whether stored values
 * survive a new build, the list of defaults, and how single values are read. Preferences and
 * notification events are reached through static members, so hosts are disposed and listeners
 * removed before the next use.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Analytics;

public class RemoteSettingsTests
{
    /// <summary>
    /// The notification comes when the fetch ends or 3 seconds after readiness, whichever is first,
    /// and is true only for a fetch that succeeded by then. A failure at 0.5 seconds is therefore
    /// reported at 0.5 and does not wait for the timeout, while a fetch that takes 5 seconds is
    /// reported as false at 3.
    /// </summary>
    public static TheoryData<float, bool, bool, bool, float> Fetches => new()
    {
        // fetch delay, fails, never completes → notification value, seconds after readiness
        { 1f, false, false, true, 1f },
        { 0.5f, true, false, false, 0.5f },
        { 0f, false, true, false, 3f },
        { 5f, false, false, false, 3f },
    };

    [Theory]
    [MemberData(nameof(Fetches))]
    public void TheNotificationFiresOnceWithTheFetchResultOrFalseAtTheTimeout(float i_Delay, bool i_Fails, bool i_Never, bool i_Expected, float i_At)
    {
        var heard = new List<(bool Value, float Time)>();
        // Set by the readiness event, so the delay is measured from readiness and not from the
        // start of the scene.
        var readyAt = -1f;
        FirebaseRemoteConfigUpdatedEvent listener = v => heard.Add((v, Clock.Time));
        Action ready = () => readyAt = Clock.Time;
        // Both events are static: the listeners are added before the host exists so that no signal
        // is missed, and removed in the finally block because they would otherwise hear the games
        // of later tests.
        RemoteSettingsManager.OnFirebaseRemotConfigUpdated += listener;
        AnalyticsManagerBase.OnFirebaseInitializedEvent += ready;
        try
        {
            using var game = new GameSceneHost(g =>
            {
                g.Backend.ReadyDelaySeconds = 0.1f;
                g.Backend.FetchDelaySeconds = i_Delay;
                g.Backend.FetchFails = i_Fails;
                g.Backend.FetchNeverCompletes = i_Never;
            });
            // Long enough for the 5-second fetch to answer after its timeout at 3, so
            // Assert.Single also proves that the late answer raises no second notification.
            game.Host.RunSeconds(7f);

            var (value, time) = Assert.Single(heard);
            Assert.Equal(i_Expected, value);
            // The 0.05 seconds either way allow for time advancing in whole frames.
            Assert.InRange(time - readyAt, i_At - 0.05f, i_At + 0.05f);
            Assert.Equal(1, game.Backend.FetchCount);
        }
        finally
        {
            RemoteSettingsManager.OnFirebaseRemotConfigUpdated -= listener;
            AnalyticsManagerBase.OnFirebaseInitializedEvent -= ready;
        }
    }

    [Fact]
    public void ALateReadinessSignalAfterTheNotificationRaisesNothingMore()
    {
        var heard = 0;
        FirebaseRemoteConfigUpdatedEvent listener = _ => heard++;
        RemoteSettingsManager.OnFirebaseRemotConfigUpdated += listener;
        try
        {
            using var game = new GameSceneHost();
            game.Host.RunSeconds(1f);
            // Repeats the readiness signal by hand after the notification has gone out. The 4
            // seconds that follow outlast the 3-second timeout, so a newly started wait would show
            // up as a second call.
            game.Managers.RemoteSettings.OnFirebaseInitialized();
            game.Host.RunSeconds(4f);
            Assert.Equal(1, heard);
        }
        finally
        {
            RemoteSettingsManager.OnFirebaseRemotConfigUpdated -= listener;
        }
    }

    /// <summary>
    /// The three values cover a good text, a number that cannot be parsed and a boolean. The bad
    /// one leaves the limit at 1 and must be logged with both its key and its text.
    /// </summary>
    [Fact]
    public void FetchedValuesAreStoredAndAMalformedOneKeepsItsDefault()
    {
        using var game = new GameSceneHost(g =>
        {
            g.Backend.RemoteValues["ConfigVersion"] = "0.2";
            g.Backend.RemoteValues["MaxContinueAmount"] = "lots";
            g.Backend.RemoteValues["IsRateUsEnabled"] = false;
        });
        game.Host.RunSeconds(1f);

        var config = game.Managers.RemoteSettings.FirebaseRemoteConfig;
        Assert.Equal("0.2", Prefs.GetString("ConfigVersion", ""));
        Assert.Equal(1, config.MaxContinueAmount.Value);
        Assert.False(config.IsRateUsEnabled.Value);
        // Booleans are stored as 0 or 1; the fallback of -1 tells a stored false from a missing
        // key.
        Assert.Equal(0, Prefs.GetInt("IsRateUsEnabled", -1));
        Assert.Contains(game.Host.LogLines, l => l.Contains("MaxContinueAmount", StringComparison.Ordinal) && l.Contains("lots", StringComparison.Ordinal));
    }

    /// <summary>
    /// The number selects the value built by NotSingleValue. Cases 0 to 2 are plain .NET objects
    /// and 3 to 5 are JSON elements of the same kinds, so both forms must lead to the same wording.
    /// </summary>
    public static TheoryData<int, string> NotSingleValues => new()
    {
        { 0, "is null" },
        { 1, "is a list" },
        { 2, "is an object" },
        { 3, "is a list" },
        { 4, "is an object" },
        { 5, "is null" },
    };

    // Made in the test, not passed in: the values must reach the fetch as the objects they are.
    private static object? NotSingleValue(int i_Case) => i_Case switch
    {
        0 => null,
        1 => new[] { 3, 4 },
        2 => new Dictionary<string, object> { ["x"] = 1 },
        3 => System.Text.Json.JsonDocument.Parse("[1, 2]").RootElement,
        4 => System.Text.Json.JsonDocument.Parse("{\"a\": 1}").RootElement,
        _ => System.Text.Json.JsonDocument.Parse("null").RootElement,
    };

    [Theory]
    [MemberData(nameof(NotSingleValues))]
    public void AFetchedValueThatIsNotASingleValueIsSkippedWithAWarningNamingTheKey(int i_Case, string i_Said)
    {
        using var game = new GameSceneHost(g =>
        {
            // The suppressed null warning is deliberate, since case 0 has to put a real null among
            // the remote values.
            g.Backend.RemoteValues["MaxContinueAmount"] = NotSingleValue(i_Case)!;
            g.Backend.RemoteValues["ConfigVersion"] = NotSingleValue(i_Case)!;
            g.Backend.RemoteValues["IsRateUsEnabled"] = false;
        });
        game.Host.RunSeconds(1f);

        var config = game.Managers.RemoteSettings.FirebaseRemoteConfig;
        Assert.Equal(1, config.MaxContinueAmount.Value);
        // Shows that the 1 read above is the default and not a stored value that happens to match.
        Assert.False(Prefs.HasKey("MaxContinueAmount"));
        Assert.Equal(config.ConfigVersion.m_DefaultValue, config.ConfigVersion.Value);
        // Turning an array into text gives its type name, such as System.Int32[]; this catches
        // such a name being stored as the version.
        Assert.DoesNotContain("System.", Prefs.GetString("ConfigVersion", ""), StringComparison.Ordinal);

        // The good value beside them still arrives.
        Assert.Equal(0, Prefs.GetInt("IsRateUsEnabled", -1));
        foreach (var key in new[] { "\"MaxContinueAmount\"", "\"ConfigVersion\"" })
        {
            Assert.Single(game.Host.LogLines, l => l.Contains(key, StringComparison.Ordinal) && l.Contains(i_Said, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The first run stores marker "1" and the second finds the same marker, so the limit of 3
    /// survives. The third scene carries "2", which clears the stored limit, brings back the
    /// default of 1 and records the new marker.
    /// </summary>
    [Fact]
    public void TheFlushMarkerKeepsStoredValuesUntilABuildCarriesANewOne()
    {
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        // One store shared by the three hosts plays the device whose preferences outlive each run.
        // Each host is disposed before the next opens, because Prefs is static.
        var device = new MemoryKeyValueStore();
        try
        {
            using (var first = new GameSceneHost(i_DataDirectory: folder, i_Store: device))
            {
                Assert.Equal("1", Prefs.GetString("FlushDeviceConfig", "-1"));
                Assert.Equal(1, first.Game.MaxContinueAmount);
                first.Game.MaxContinueAmount = 3;
            }

            using (var second = new GameSceneHost(i_DataDirectory: folder, i_Store: device))
            {
                Assert.Equal(3, second.Game.MaxContinueAmount);
            }

            using (var newBuild = new GameSceneHost(i_DataDirectory: folder, i_Scene: ScenesForTests.NewFlushMarker, i_Store: device))
            {
                Assert.Equal(1, newBuild.Game.MaxContinueAmount);
                Assert.False(Prefs.HasKey("MaxContinueAmount"));
                Assert.Equal("2", Prefs.GetString("FlushDeviceConfig", "-1"));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void DefaultsAreListedInTheirFixedOrderWithTheValuesInEffect()
    {
        using var game = new GameSceneHost();
        var config = game.Managers.RemoteSettings.FirebaseRemoteConfig;

        // The keys are compared as a sequence, so a new or moved key has to be changed here too,
        // along with the count of 15 below.
        Assert.Equal(
        [
            "ConfigVersion", "MaxContinueAmount", "ABTestVersion", "IsAdsEnabled", "IsBannerEnabled", "IsInterstitialEnabled",
            "InterstitalSessionStartEnabled", "InterstitialLevelCompleteCounter", "InterstitialLevelFailedCounter",
            "InterstitialMinLevel", "IsRewardVideosEnabled", "RewardVideoCoolDown", "InterstitialCoolDown",
            "IsTestSuiteEnabled", "IsRateUsEnabled",
        ], config.ConfigDefaults.Keys);
        Assert.Equal("0.1", config.ConfigDefaults["ConfigVersion"]);
        Assert.Equal(1, config.ConfigDefaults["MaxContinueAmount"]);
        Assert.Equal(true, config.ConfigDefaults["IsRateUsEnabled"]);

        // A second fill refuses the keys it already holds.
        config.SetDefaults();
        Assert.Equal(15, config.ConfigDefaults.Count);
    }

    [Fact]
    public void BooleansReadTrueOnlyForAStoredOneAndDefaultsCanBeAppliedAtOnce()
    {
        using var game = new GameSceneHost();
        var rateUs = game.Managers.RemoteSettings.FirebaseRemoteConfig.IsRateUsEnabled;

        // A stored 2 reads as false although it is not zero, because only 1 counts as true.
        Prefs.SetInt("IsRateUsEnabled", 2);
        Assert.False(rateUs.Value);

        // Without this the stored 2 would still be read, and the changed default would not show.
        Prefs.DeleteKey("IsRateUsEnabled");
        // With false as the second argument only the default changes and nothing is stored; with
        // true, as further down, the value is also written to the preferences at once.
        rateUs.SetToDefaultValue(false, false);
        Assert.False(Prefs.HasKey("IsRateUsEnabled"));
        Assert.False(rateUs.Value);

        rateUs.SetToDefaultValue(true, true);
        Assert.Equal(1, Prefs.GetInt("IsRateUsEnabled", -1));
        Assert.True(rateUs.Value);
    }

    /// <summary>
    /// Either cooldown being above zero is enough to make interstitials time based; only 0 for both
    /// turns it off.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(30, 0, true)]
    [InlineData(0, 30, true)]
    [InlineData(30, 30, true)]
    public void InterstitialTimingFollowsTheCooldowns(int i_Reward, int i_Interstitial, bool i_TimeBased)
    {
        using var game = new GameSceneHost();
        var config = game.Managers.RemoteSettings.FirebaseRemoteConfig;
        config.RewardVideoCoolDown.Value = i_Reward;
        config.InterstitialCoolDown.Value = i_Interstitial;
        Assert.Equal(i_TimeBased, config.IsInterstitialTimeBased);
    }
}
