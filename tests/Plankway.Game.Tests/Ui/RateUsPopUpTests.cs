using Plankway.Engine;
using Plankway.Game.Tests.GameScenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Ui;

public class RateUsPopUpTests
{
    private static RateUsPopUp Popup => Managers.Instance.InteractionManager.RateUsPopup!;

    [Fact]
    public void WithTheDefaultsThePopupShowsOnceWhenTheStoredLevelFiveIsCompleted()
    {
        using var game = new GameSceneHost().Settle();
        game.Storage.CurrentLevel = 5;
        game.Game.ResetGame(); // a level load at reported level 6 does not show it
        Assert.False(Popup.IsShowing);

        game.Game.LevelCompleted();
        Assert.True(Popup.IsShowing);
        Assert.Equal("_6_", Prefs.GetString("RateUsLevelsBlackList", ""));

        Popup.ButtonLaterOnClick();
        Assert.False(Popup.IsShowing);
        game.Storage.CurrentLevel = 5;
        game.Game.LevelCompleted();
        Assert.False(Popup.IsShowing);
        Assert.Equal("_6_", Prefs.GetString("RateUsLevelsBlackList", ""));
        Assert.Equal(["RateUs=Later"], game.Events(SocialPlatformService.ServiceName, "RateUs").Select(e => e.ParameterText));
    }

    [Theory]
    [InlineData("Later", true)]
    [InlineData("No", false)]
    public void AfterLaterTheNextListedLevelAsksAgainButNotAfterNo(string i_Answer, bool i_ShownAt15)
    {
        using var game = new GameSceneHost().Settle();
        Assert.True(Popup.TryShowRateUsOnSpecificLevel(6, ePopupMode.LevelComplete));
        if (i_Answer == "Later")
        {
            Popup.ButtonLaterOnClick();
        }
        else
        {
            Popup.ButtonNoOnClick();
        }

        Assert.Equal(i_ShownAt15, Popup.TryShowRateUsOnSpecificLevel(15, ePopupMode.LevelComplete));
        Assert.Equal(i_ShownAt15, Popup.IsAllowedToShow);
    }

    [Theory]
    [InlineData("_11_", 1, true)]
    [InlineData("_1_", 11, true)]
    [InlineData("_1__11_", 11, false)]
    [InlineData("", 7, false)]
    public void ALevelIsListedOnlyByItsOwnToken(string i_BlackList, int i_Level, bool i_Shows)
    {
        var levels = GameSceneHost.Settings.RateUs.RateUsLevels;
        var saved = levels.ToList();
        levels.Clear();
        levels.AddRange([1, 11]);
        try
        {
            using var game = new GameSceneHost().Settle();
            Prefs.SetString("RateUsLevelsBlackList", i_BlackList);
            Assert.Equal(i_Shows, Popup.TryShowRateUsOnSpecificLevel(i_Level, ePopupMode.LevelComplete));
        }
        finally
        {
            levels.Clear();
            levels.AddRange(saved);
        }
    }

    [Fact]
    public void ARemotelyDisabledOrWrongModeRequestChangesNothing()
    {
        using var game = new GameSceneHost().Settle();
        Assert.False(Popup.TryShowRateUsOnSpecificLevel(6, ePopupMode.LevelLoad));
        game.Managers.RemoteSettings.FirebaseRemoteConfig.IsRateUsEnabled.Value = false;
        Assert.False(Popup.TryShowRateUsOnSpecificLevel(6, ePopupMode.LevelComplete));
        Assert.False(Prefs.HasKey("RateUsLevelsBlackList"));
        Assert.False(Popup.IsShowing);
    }

    [Theory]
    [InlineData(2, new[] { true, true, true, false, false }, false)]
    [InlineData(4, new[] { true, true, true, true, true }, true)]
    public void StarsLightUpToTheTappedOneAndOnlyAllStarsOpenTheStore(int i_Tapped, bool[] i_Lit, bool i_OpensStore)
    {
        var general = GameSceneHost.Settings.General;
        var savedId = general.GooglePlayId;
        general.GooglePlayId = "com.plankway.game";
        try
        {
            using var game = new GameSceneHost().Settle();
            Popup.TryShowRateUsOnSpecificLevel(6, ePopupMode.LevelComplete);
            var opened = AppHost.OpenedUrls.Count;

            Popup.StarButtonOnClick(i_Tapped);
            Assert.Equal(i_Lit, Popup.Stars);
            Popup.ButtonYesOnClick();

            Assert.False(Popup.IsShowing);
            Assert.False(Popup.IsAllowedToShow);
            Assert.Equal(i_OpensStore, AppHost.OpenedUrls.Skip(opened).Contains("market://details?id=com.plankway.game"));
            Assert.Single(game.Events(SocialPlatformService.ServiceName, "RateUs"), e => e.ParameterText == "RateUs=Yes");
        }
        finally
        {
            general.GooglePlayId = savedId;
        }
    }

    [Fact]
    public void WithStarsOffByDefaultYesWaitsForAStar()
    {
        using var game = new GameSceneHost(i_Scene: ScenesForTests.StarsOffByDefault).Settle();
        Assert.False(Popup.IsYesInteractable);
        Popup.ButtonYesOnClick();
        Assert.True(Popup.IsAllowedToShow);

        Popup.StarButtonOnClick(0);
        Assert.True(Popup.IsYesInteractable);
        Assert.False(Popup.IsFiveStars);
    }

    [Fact]
    public void TheInteractionManagerShowsAndClosesThePopup()
    {
        using var game = new GameSceneHost().Settle();
        game.Managers.InteractionManager.ShowRateUsPopup();
        Assert.True(Popup.IsShowing);
        game.Managers.InteractionManager.CloseRateUsPopup();
        Assert.False(Popup.IsShowing);
    }

    [Fact]
    public void TheBasicFeedbackRuleOpensOnceAtAListedLevel()
    {
        using var game = new GameSceneHost().Settle();
        var rule = new FeedbackPopupOpenBasicLogic { OpenOnLevels = [3] };

        Assert.False(rule.ShouldOpen()); // level 1 is not listed
        game.Storage.CurrentLevel = 3;
        Assert.True(rule.ShouldOpen());
        Assert.False(rule.ShouldOpen());
        Assert.Equal(3, Prefs.GetInt("FeedbackPopupOpenBasicLogic_LastLevelShown", 0));
    }
}
