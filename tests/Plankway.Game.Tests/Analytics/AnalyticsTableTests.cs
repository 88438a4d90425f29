/*
 * Drives a game scene through its analytics manager, its level flow and application pauses, then
 * reads from the host's event log what two services received. The social service gets an event
 * name with a parameter text, and the event analytics service gets a design id of name, action and
 * label joined by colons. Several tests count the logged events first and look only at those added
 * afterwards. The level tests set the stored level, then call start and finish in that order,
 * because the reported level is derived from the stored one.
 */
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Analytics;

/// <summary>The rows of the analytics event table not covered by the level-flow tests: what each operation sends.</summary>
public class AnalyticsTableTests
{
    private const string Social = SocialPlatformService.ServiceName;
    private const string Events = EventAnalyticsService.ServiceName;

    /// <summary>
    /// An operation with no label, or with neither action nor label, shows "None" in that place of
    /// the design id. Where a parameter map is sent, its first pair supplies action and label:
    /// rewardVideo=True in the Reward row becomes "ad_show:rewardVideo:True". The text is compared
    /// with its case, so "true" in the Banner row and "True" in the Reward row are not
    /// interchangeable.
    /// </summary>
    public static TheoryData<string, string, string, string> Operations => new()
    {
        // operation, social event name, its parameters, the design event id
        { "OpenUrl", "OpenUrlAppPage", "OpenUrlAppPage=None", "OpenUrlAppPage:None:None" },
        { "Notification", "LogOpenFromNotification", "LogOpenFromNotification=daily", "LogOpenFromNotification:daily:None" },
        { "RateUsTrue", "RateUs", "RateUs=True", "RateUs:True:None" },
        { "Banner", "ad_show", "banner=true, Type=banner, Place=Home, Success=true", "ad_show:banner:true" },
        { "Reward", "ad_show", "rewardVideo=True, Type=reward, Place=Shop, Success=True", "ad_show:rewardVideo:True" },
        { "Progress", "LogLevelProgress", "LevelId=2, Step=3", "LogLevelProgress:LevelId:2" },
        { "Pause", "OnApplicationPause", "OnApplicationPause=True", "OnApplicationPause:True:None" },
        { "Resume", "OnApplicationPause", "OnApplicationPause=False", "OnApplicationPause:False:None" },
    };

    /// <summary>
    /// Assert.Single fails on no match and on two, so an operation that sends its event twice
    /// breaks its row as surely as one that sends nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationSendsItsEventNameActionLabelAndParameters(string i_Operation, string i_Name, string i_Parameters, string i_DesignId)
    {
        using var game = new GameSceneHost().Settle();
        var analytics = game.Managers.Analytics;
        // Events logged up to here are skipped below, so a row is judged only by what its own
        // operation sends.
        var before = game.Events().Count;

        switch (i_Operation)
        {
            case "OpenUrl": analytics.LogOpenUrlEvent(); break;
            case "Notification": analytics.LogOpenFromNotification("daily"); break;
            case "RateUsTrue": analytics.LogRateUsEvent(true); break;
            case "Banner": analytics.LogBannerShownSuccess("Home"); break;
            case "Reward": analytics.LogRewardVideoShownSuccess("Shop"); break;
            // The first parameter shares the map's first key and is left out.
            case "Progress": analytics.LogLevelProgress([analytics.kv("LevelId", "x"), analytics.kv("Step", 3)]); break;
            // Pause and Resume go in through the runtime instead of the analytics manager, so they
            // also cover the way from an application pause to the event. Resume needs no earlier
            // pause to be reported.
            case "Pause": game.Host.Runtime.Pause(true); break;
            case "Resume": game.Host.Runtime.Pause(false); break;
        }

        var sent = game.Events().Skip(before).ToList();
        Assert.Equal(i_Parameters, Assert.Single(sent, e => e.Service == Social && e.Event == i_Name).ParameterText);
        Assert.Equal("0", Assert.Single(sent, e => e.Service == Events && e.Event == i_DesignId)["value"]);
    }

    /// <summary>
    /// A new game has stored level 1 and reports it as LevelId=2. The one continue used shows as
    /// CurrContinueAmount=1 beside the default limit of 1.
    /// </summary>
    [Fact]
    public void AContinueReportsTheRemoteLimitAndTheContinuesUsed()
    {
        using var game = new GameSceneHost().Settle();
        game.Game.LevelStarted();
        // False marks a game over that can still be continued, so no progression with status=fail
        // may be sent, which the last assertion checks.
        game.Game.GameOver(false);
        game.Game.LevelContinue();

        Assert.Equal(
            "LevelId=2, CurrentScore=0, HighScore=0, CurrentLevel=2, HighScoreLevel=2, MaxContinueAmount=1, CurrContinueAmount=1",
            Assert.Single(game.Events(Social, "LevelContinued")).ParameterText);
        Assert.Single(game.Events(Events, "LevelContinued:LevelId:2"));
        Assert.DoesNotContain(game.Events(Events, "progression"), e => e.ParameterText.Contains("status=fail", StringComparison.Ordinal));
    }

    [Fact]
    public void ACompletionReportsTheLevelJustWonAndItsProgression()
    {
        using var game = new GameSceneHost().Settle();
        // Set before LevelStarted, so the whole run belongs to stored level 4, which is reported
        // as 5.
        game.Storage.CurrentLevel = 4;
        game.Game.LevelStarted();
        game.Game.LevelCompleted();

        Assert.Equal(
            "LevelId=5, CurrentScore=0, HighScore=0, CurrentLevel=5, HighScoreLevel=5, CurrentLevelAttempts=0",
            Assert.Single(game.Events(Social, "LevelCompleted")).ParameterText);
        Assert.Single(game.Events(Events, "LevelCompleted:LevelId:5"));
        Assert.Contains(game.Events(Events, "progression"), e => e.ParameterText == "status=complete, progression=5");
    }

    /// <summary>
    /// The array is the exact list of flags expected to reach the probe. Winning at stored level 2
    /// asks once with true, winning at stored level 5 asks not at all, and failing at that same
    /// level still asks once, with false.
    /// </summary>
    [Theory]
    [InlineData(5, true, new bool[0])] // reported level 6 is a rate-us level: the popup takes the place of the interstitial
    [InlineData(2, true, new[] { true })]
    [InlineData(5, false, new[] { false })] // a final failure always offers one
    public void TheInterstitialIsOfferedOnlyWhenTheRateUsPopupDoesNotShow(int i_StoredLevel, bool i_Won, bool[] i_Requests)
    {
        using var game = new GameSceneHost(i_Scene: ScenesForTests.InterstitialProbe).Settle();
        // The scene must supply the probe as its analytics manager, since IsType accepts only that
        // exact class and the requests are recorded nowhere else.
        var probe = Assert.IsType<InterstitialProbeAnalytics>(game.Managers.Analytics);
        game.Storage.CurrentLevel = i_StoredLevel;
        game.Game.LevelStarted();
        // Counted after LevelStarted, so nothing sent by the start adds to the single progression
        // event expected at the end.
        var before = game.Events().Count;

        if (i_Won)
        {
            game.Game.LevelCompleted();
        }
        else
        {
            game.Game.GameOver(true);
        }

        Assert.Equal(i_Requests, probe.InterstitialRequests);
        var name = i_Won ? "LevelCompleted" : "LevelFailed";
        // Stored level 2 gives "3", and so the design id "LevelCompleted:LevelId:3".
        var level = (i_StoredLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sent = game.Events().Skip(before).ToList();
        Assert.Single(sent, e => e.Service == Social && e.Event == name);
        Assert.Single(sent, e => e.Service == Events && e.Event == $"{name}:LevelId:{level}");
        Assert.Single(sent, e => e.Service == Events && e.Event == "progression");
    }

    [Fact]
    public void AParameterThatIsNotAFiniteNumberOrValidTextIsSentWithoutStoppingTheGame()
    {
        using var game = new GameSceneHost().Settle();
        var analytics = game.Managers.Analytics;

        analytics.LogEvent("Custom", "Ratio", "None", 0,
        [
            analytics.kv("Nan", float.NaN),
            analytics.kv("Huge", float.PositiveInfinity),
            analytics.kv("Broken", "a\ud800b"),
            analytics.kv("Plain", 2),
        ]);
        // The same replacement has to work in the event name, which becomes the first part of the
        // design id.
        analytics.LogEvent("Broken\udc00", "x", "y", 0, []);

        var sent = Assert.Single(game.Events(Social, "Custom"));
        Assert.Equal("NaN", sent["Nan"]);
        Assert.Equal("Infinity", sent["Huge"]);
        Assert.Equal("a\ufffdb", sent["Broken"]);
        Assert.Equal("2", sent["Plain"]);
        Assert.Single(game.Events(Events, "Broken\ufffd:x:y"));
    }
}
