/*
 * Plays through the game scene in a headless host and checks which analytics events come out, with
 * their exact parameters and timing. Most tests drive a GameSceneHost, call a game or analytics
 * method, or just let time run, and then read back the recorded events by service and name. One
 * action often reports to two services: the social platform gets named parameters, while the event
 * service gets an id joined with colons, such as "LevelStarted:LevelId:3". Expected texts list the
 * parameters in order, so a changed order fails as well.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Game.Scenes;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Analytics;

public class AnalyticsEventTests
{
    private const string Social = SocialPlatformService.ServiceName;
    private const string Events = EventAnalyticsService.ServiceName;

    [Fact]
    public void LevelStartedAtLevelThreeSendsTheLevelMapTheDesignIdAndTheProgression()
    {
        using var game = new GameSceneHost().Settle();
        game.Storage.CurrentLevel = 2; // reported one-based as 3
        // Starting the scene has already sent events of its own, so only those after this count
        // belong to the call.
        var before = game.Events().Count;

        game.Game.LevelStarted();

        var sent = game.Events().Skip(before).ToList();
        // Fixes number and order too: exactly three events, the social one first, then the design
        // id and the progression.
        Assert.Collection(sent,
            e =>
            {
                Assert.Equal((Social, "LevelStarted"), (e.Service, e.Event));
                // HighScoreLevel is expected to be 3 as well, although the test sets only the
                // current level.
                Assert.Equal("LevelId=3, CurrentScore=0, HighScore=0, CurrentLevel=3, HighScoreLevel=3, CurrentLevelAttempts=0", e.ParameterText);
            },
            e =>
            {
                Assert.Equal((Events, "LevelStarted:LevelId:3"), (e.Service, e.Event));
                Assert.Equal("0", e["value"]);
            },
            e =>
            {
                Assert.Equal((Events, "progression"), (e.Service, e.Event));
                Assert.Equal("status=start, progression=3", e.ParameterText);
            });
    }

    [Fact]
    public void AFinalFailureReportsTheAttemptItJustCounted()
    {
        using var game = new GameSceneHost().Settle();
        // The attempt has to be counted before the event is built; the other way round, the three
        // attempt figures would read 0. The stored level is 1 here and is reported as 2.
        game.Game.GameOver(true);

        var failed = Assert.Single(game.Events(Social, "LevelFailed"));
        Assert.Equal(
            "LevelId=2, CurrentScore=0, HighScore=0, CurrentLevel=2, HighScoreLevel=2, GameOverSessionAttempts=1, TotalAttempts=1, CurrentLevelAttempts=1",
            failed.ParameterText);
        Assert.Contains(game.Events(Events, "progression"), e => e.ParameterText == "status=fail, progression=2");
    }

    [Fact]
    public void TheLaunchEventGoesOutTwoSecondsAfterTheBackendIsReadyWithTheLifetimeFigures()
    {
        using var game = new GameSceneHost(g => g.Backend.ReadyDelaySeconds = 0.5f);
        // Ready at 0.5 s plus two seconds puts the event at 2.5 s: none may be there at 2.4 s, and
        // just one at 2.7 s.
        game.Host.RunSeconds(2.4f);
        Assert.Empty(game.Events(Social, "LogAppLaunchEvent"));

        game.Host.RunSeconds(0.3f);

        var launch = Assert.Single(game.Events(Social, "LogAppLaunchEvent"));
        var details = launch["LogAppLaunchEvent"];
        Assert.StartsWith("GameLaunch: 1 HighScoreLevel: 2 TotalAttempts: 0 TotalVideosWatched: 0 FbIds:   Installed: ", details);
        Assert.EndsWith($"(Days: 0) Name: {AppHost.ProductName} Config: 0.1", details);
        // Compares the keys as a sequence, so their order counts as well as their presence.
        Assert.Equal(
            ["LogAppLaunchEvent", "GameLaunchCount", "HighScoreLevel", "TotalAttempts", "TotalVideosWatched", "DateInstalled", "FacebookAppIds"],
            launch.Parameters.Select(p => p.Key));
        Assert.Equal("1", launch["GameLaunchCount"]);
        Assert.Equal("1", launch["HighScoreLevel"]); // the stored value, not the reported one
        Assert.Equal(game.Storage.DateInstalled, launch["DateInstalled"]);
        Assert.Equal("", launch["FacebookAppIds"]);

        var design = Assert.Single(game.Events(Events, "LogAppLaunchEvent:GameLaunchCount:1"));
        Assert.Equal("0", design["value"]);

        // The remote update has already sent an event with the config version alone, so the last
        // one is taken: the launch adds the device id and install date.
        var properties = game.Events(Social, "user_properties").Last();
        Assert.Equal($"ConfigVersion=0.1, UDID={AppHost.DeviceId}, DateInstalled={game.Storage.DateInstalled}", properties.ParameterText);
    }

    [Fact]
    public void WithoutTheBackendBitTheLaunchEventGoesOutTwoSecondsAfterStart()
    {
        // With no backend to wait for, the two seconds run from the start, so the event must fall
        // between 1.9 s and 2.1 s.
        using var game = new GameSceneHost(i_Scene: ScenesForTests.WithoutBackend);
        game.Host.RunSeconds(1.9f);
        Assert.Empty(game.Events(Social, "LogAppLaunchEvent"));
        game.Host.RunSeconds(0.2f);
        Assert.Single(game.Events(Social, "LogAppLaunchEvent"));
        Assert.False(game.Backend.IsStarted);
    }

    [Fact]
    public void ARemoteUpdateTagsThePlayerWithTheConfigVersion()
    {
        using var game = new GameSceneHost();
        // Long enough for the remote update, yet short of the launch event, which sends user
        // properties too and would break the single-event check below.
        game.Host.RunSeconds(1f);

        Assert.True(game.Managers.RemoteSettings.IsFirebaseRemoteCalled);
        Assert.Equal("ConfigVersion=0.1", Assert.Single(game.Events(Social, "user_properties")).ParameterText);
        Assert.Equal("value=ConfigVersion_0.1", Assert.Single(game.Events(Events, "custom_dimension_01")).ParameterText);
        Assert.Single(game.Events(Events, "ConfigVersion_0.1"));
        Assert.Equal("Version=0.1", Assert.Single(game.Events(Social, "ConfigVersion")).ParameterText);
    }

    [Fact]
    public void RateUsAnswersAreLoggedWithTheAnswerAsTheOnlyEntry()
    {
        using var game = new GameSceneHost().Settle();
        // The answer may be a string or a bool; false is written as "False". In the joined id,
        // "None" fills the place after the answer.
        game.Managers.Analytics.LogRateUsEvent("Yes");
        game.Managers.Analytics.LogRateUsEvent(false);

        var sent = game.Events(Social, "RateUs");
        Assert.Equal(["RateUs=Yes", "RateUs=False"], sent.Select(e => e.ParameterText));
        Assert.Single(game.Events(Events, "RateUs:Yes:None"));
        Assert.Single(game.Events(Events, "RateUs:False:None"));
    }

    [Fact]
    public void MergingKeepsTheFirstEntryForAKeyAndDropsParametersWithoutAValue()
    {
        using var game = new GameSceneHost().Settle();
        var analytics = game.Managers.Analytics;
        // A key with no value set, which must be left out of the event altogether.
        var empty = new kv { key = "Empty" };

        // The level passed as an argument comes ahead of the list, so 7 wins over the later 9.
        // Within the list, the first Ratio of 0.5 wins over 2 in the same way.
        analytics.LogEvent("Custom", "LevelId", "7", 0,
        [
            analytics.kv("LevelId", "9"),
            analytics.kv("Ratio", 0.5f),
            empty,
            analytics.kv("Flag", true),
            analytics.kv("Ratio", 2),
        ]);

        Assert.Equal("LevelId=7, Ratio=0.5, Flag=True", Assert.Single(game.Events(Social, "Custom")).ParameterText);
        Assert.Single(game.Events(Events, "Custom:LevelId:7"));
    }

    [Fact]
    public void AUserPropertyKeepsTheFirstValueSentInARun()
    {
        using var game = new GameSceneHost().Settle();
        var before = game.Events(Social, "user_properties").Count;

        // The second call has a different value, yet no second event may follow: the key alone
        // decides whether a property was already sent.
        game.Managers.Analytics.SetProperty("Tier", "0.1");
        game.Managers.Analytics.SetProperty("Tier", "0.2");

        var sent = game.Events(Social, "user_properties").Skip(before).ToList();
        Assert.Equal("Tier=0.1", Assert.Single(sent).ParameterText);
    }

    [Fact]
    public void APropertySetBeforeTheSocialPlatformIsReadyIsDroppedForGood()
    {
        using var game = new GameSceneHost();
        // Called before any frame has been stepped. The frames that follow must not send it late,
        // so a caller has to wait for the platform before setting a property.
        game.Managers.Analytics.SetProperty("Early", "yes");
        game.Host.Step(3);
        Assert.DoesNotContain(game.Events(Social, "user_properties"), e => e.ParameterText.Contains("Early", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 1, "2")]
    [InlineData(false, 1, "1")]
    public void ReportedLevelsFollowTheZeroBasedSwitch(bool i_ZeroBased, int i_Stored, string i_Reported)
    {
        using var game = new GameSceneHost().Settle();
        game.Managers.Analytics.IsCurrentLevelZeroBased = i_ZeroBased;
        // The same stored 1 is reported as 2 when levels count from zero and as 1 when they do
        // not; only the reported number changes.
        game.Storage.CurrentLevel = i_Stored;
        game.Game.LevelStarted();
        var started = game.Events(Social, "LevelStarted").Last();
        Assert.Equal(i_Reported, started["LevelId"]);
        Assert.Equal(i_Reported, started["CurrentLevel"]);
    }

    [Fact]
    public void ARunWithoutADataFolderPlaysALevelAndKeepsNoLog()
    {
        // Registers and loads the scene directly, so that the host can be given options with no
        // data directory.
        GameScene.Register();
        using var host = new HeadlessHost(new HeadlessHostOptions());
        host.LoadScene(GameScene.Name);
        host.Step(3);
        Managers.Instance.GameManager.LevelStarted();
        Managers.Instance.GameManager.LevelCompleted();
        host.Step(3);
        // Completing level 1 must still move the stored level to 2, so progress does not depend on
        // the log being written.
        Assert.Equal(2, Managers.Instance.Storage.CurrentLevel);
        // An exception caught by the host would not fail the test by itself, so the log is
        // searched for one.
        Assert.DoesNotContain(host.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
