/*
 * Tests the rating popup inside the full game scene: when it may appear, what each answer does,
 * how stars light, and how its listeners and rotating rays behave across disabling, resets and
 * reloads. Each test builds a GameSceneHost, lets it settle, and then reaches the popup through
 * the managers singleton, so the host must exist first. Showing by level depends on the configured
 * level list, the popup mode, a remote switch, an allowed flag and a stored blacklist of level
 * tokens. Answers are checked through analytics events, opened URLs and that allowed flag. Tests
 * that alter the shared settings restore them in a finally block.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Ui;

public class RateUsPopUpTests
{
    private static RateUsPopUp Popup => Managers.Instance.InteractionManager.RateUsPopup!;

    /// <summary>Taps the control where the player sees it: press and release at the centre of its screen rectangle.</summary>
    private static void TapOnScreen(GameSceneHost i_Game, Component i_Control)
    {
        i_Game.Host.Step(); // the canvas lays itself out on the frame it is shown
        var rect = i_Control.GetComponent<RectLayout>()!.GetScreenRect();
        i_Game.Host.Tap(new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f)));
    }

    /// <summary>
    /// A star counts as lit only when its sprite is the very StarOn object of the selected schema,
    /// so the result follows what is drawn and not a separate counter.
    /// </summary>
    private static bool[] LitStars() => Popup.Stars.Select(s => ReferenceEquals(s!.Sprite, Popup.SelectedSchema!.StarOn)).ToArray();

    [Fact]
    public void WithTheDefaultsThePopupShowsOnceWhenTheStoredLevelFiveIsCompleted()
    {
        using var game = new GameSceneHost().Settle();
        game.Storage.CurrentLevel = 5;
        game.Game.ResetGame(); // a level load at reported level 6 does not show it
        Assert.False(Popup.IsShowing);

        game.Game.LevelCompleted();
        Assert.True(Popup.IsShowing);
        // Stored level 5 is reported as 6 on completion, and it is the reported number that goes
        // into the blacklist. The token is written when the popup shows, before the player has
        // answered.
        Assert.Equal("_6_", Prefs.GetString("RateUsLevelsBlackList", ""));

        TapOnScreen(game, Popup.ButtonLater!);
        Assert.False(Popup.IsShowing);
        // Going back to stored level 5 reports level 6 again. The token "_6_" is now present, so
        // the second completion shows nothing and adds no second token.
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
        TapOnScreen(game, i_Answer == "Later" ? Popup.ButtonLater! : Popup.ButtonNo!);
        Assert.False(Popup.IsShowing);

        // Level 15 is in the default list and has no token yet, so only the earlier answer
        // decides: Later keeps the popup allowed, No turns it off for later levels too.
        Assert.Equal(i_ShownAt15, Popup.TryShowRateUsOnSpecificLevel(15, ePopupMode.LevelComplete));
        Assert.Equal(i_ShownAt15, Popup.IsAllowedToShow);
    }

    /// <summary>
    /// Tokens carry an underscore on both sides. Level 1 looks for "_1_", which "_11_" does not
    /// contain, so it shows; a search for the bare digit would wrongly block it. "_1__11_" does
    /// contain "_11_", so level 11 is refused. Level 7 is refused because the level list holds only
    /// 1 and 11.
    /// </summary>
    [Theory]
    [InlineData("_11_", 1, true)]
    [InlineData("_1_", 11, true)]
    [InlineData("_1__11_", 11, false)]
    [InlineData("", 7, false)]
    public void ALevelIsListedOnlyByItsOwnToken(string i_BlackList, int i_Level, bool i_Shows)
    {
        var levels = GameSceneHost.Settings.RateUs.RateUsLevels;
        // The settings list is shared by the tests, so its content is copied before Clear empties
        // it. The finally block refills the same list object, which keeps other holders of the
        // list valid.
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
        // Level 6 is a listed level, so this refusal comes from the mode alone. The next request
        // uses the right mode and is refused by the remote switch.
        Assert.False(Popup.TryShowRateUsOnSpecificLevel(6, ePopupMode.LevelLoad));
        game.Managers.RemoteSettings.FirebaseRemoteConfig.IsRateUsEnabled.Value = false;
        Assert.False(Popup.IsRateUsEnabled);
        Assert.False(Popup.TryShowRateUsOnSpecificLevel(6, ePopupMode.LevelComplete));
        // A refused request must leave no token behind, or level 6 would stay blocked once the
        // switch is on again.
        Assert.False(Prefs.HasKey("RateUsLevelsBlackList"));
        Assert.False(Popup.IsShowing);
    }

    /// <summary>
    /// Star indices start at zero: tapping index 2 lights 0, 1 and 2, which is three stars and no
    /// store visit. Index 4 lights all five and makes Yes open the store page.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { true, true, true, false, false }, false)]
    [InlineData(4, new[] { true, true, true, true, true }, true)]
    public void StarsLightUpToTheTappedOneAndOnlyAllStarsOpenTheStore(int i_Tapped, bool[] i_Lit, bool i_OpensStore)
    {
        var general = GameSceneHost.Settings.General;
        var savedId = general.GooglePlayId;
        // The store link is built from this id, so the test sets a known one and puts the old
        // value back afterwards.
        general.GooglePlayId = "com.plankway.game";
        try
        {
            using var game = new GameSceneHost().Settle();
            Assert.True(Popup.TryShowRateUsOnSpecificLevel(6, ePopupMode.LevelComplete));
            // The list of opened URLs belongs to the static AppHost, so the count taken here lets
            // the later check skip entries made before the tap.
            var opened = AppHost.OpenedUrls.Count;

            TapOnScreen(game, Popup.StarsButtons[i_Tapped]!);
            Assert.Equal(i_Lit, LitStars());
            Assert.Equal(i_OpensStore, Popup.IsFiveStars);
            TapOnScreen(game, Popup.ButtonYes!);

            Assert.False(Popup.IsShowing);
            // Yes ends the asking for good whatever the number of stars, and the event below is
            // sent in both cases.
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
    public void ATapOnAnEarlierStarUnlightsTheLaterOnes()
    {
        using var game = new GameSceneHost().Settle();
        Popup.ShowRateUs();
        // Press fires the button directly without a screen position, so no frame is needed for
        // layout first.
        Popup.StarsButtons[4]!.Press();
        Assert.True(Popup.IsFiveStars);
        Popup.StarsButtons[1]!.Press();
        Assert.Equal([true, true, false, false, false], LitStars());
        Assert.False(Popup.IsFiveStars);
    }

    [Fact]
    public void WithStarsOffByDefaultYesWaitsForAStar()
    {
        using var game = new GameSceneHost(i_Scene: ScenesForTests.StarsOffByDefault).Settle();
        Popup.ShowRateUs();
        Assert.False(Popup.ButtonYes!.Interactable);
        Assert.All(LitStars(), Assert.False);
        // The button is not interactable yet, so a tap on it must neither close the popup nor use
        // up the permission to show it.
        TapOnScreen(game, Popup.ButtonYes);
        Assert.True(Popup.IsShowing);
        Assert.True(Popup.IsAllowedToShow);

        TapOnScreen(game, Popup.StarsButtons[0]!);
        // One star is enough to unlock Yes; five are needed only for IsFiveStars.
        Assert.True(Popup.ButtonYes.Interactable);
        Assert.False(Popup.IsFiveStars);
        TapOnScreen(game, Popup.ButtonYes);
        Assert.False(Popup.IsShowing);
        Assert.False(Popup.IsAllowedToShow);
    }

    [Fact]
    public void WhileShownTheBackdropTakesTouchesMeantForTheGame()
    {
        using var game = new GameSceneHost().Settle();
        Popup.ShowRateUs();
        game.Host.Step();
        var events = EventSystem.Current;
        // The point (40, 40) lies away from the popup's controls, so the backdrop is what it hits,
        // while a star still wins over the backdrop at its own centre.
        Assert.True(events.Raycast(new Vector2(40f, 40f)) is { Name: "Backdrop" });
        Assert.Same(Popup.StarsButtons[2]!.SceneObject, events.Raycast(Centre(Popup.StarsButtons[2]!)));

        Popup.CloseRateUs();
        game.Host.Step();
        Assert.False(events.Raycast(new Vector2(40f, 40f)) is { Name: "Backdrop" });
    }

    [Fact]
    public void DisablingThePopupUnbindsEveryButton()
    {
        using var game = new GameSceneHost().Settle();
        Assert.Equal(1, Popup.ButtonYes!.Clicked.ListenerCount);
        // Exactly one listener matters: two would handle a single press twice. The count has to
        // fall to zero on disable and return to one, not two, on enable.
        Assert.All(Popup.StarsButtons, b => Assert.Equal(1, b!.Clicked.ListenerCount));

        Popup.Enabled = false;
        Assert.Equal(0, Popup.ButtonYes.Clicked.ListenerCount);
        Assert.Equal(0, Popup.ButtonLater!.Clicked.ListenerCount);
        Assert.All(Popup.StarsButtons, b => Assert.Equal(0, b!.Clicked.ListenerCount));

        Popup.Enabled = true;
        Assert.Equal(1, Popup.ButtonNo!.Clicked.ListenerCount);
        Assert.All(Popup.StarsButtons, b => Assert.Equal(1, b!.Clicked.ListenerCount));
    }

    [Fact]
    public void TheRaysTurnUnderTheReservedIdThatTheFlowsTweenKillSpares()
    {
        using var game = new GameSceneHost().Settle();
        var rays = Popup.CanvasRoot!.GetComponentInChildren<Rotator>(true)!;
        Assert.Equal(TweenIDs.RateUsRays, rays.Id);
        Assert.False(rays.IsPlaying);
        Popup.ShowRateUs();
        game.Host.Step(30);
        Assert.True(rays.IsPlaying);
        Assert.True(Tweens.IsTweeningById(TweenIDs.RateUsRays));
        var turned = rays.Node.LocalEulerAngles.Z;
        // The angle may be reported as negative or wrapped, so a turn of 5 degrees backwards can
        // read as -5 or 355. Taking the absolute value and leaving out a narrow band at 0 and 360
        // accepts both directions and rejects only rays that have not moved.
        Assert.InRange(MathF.Abs(turned), 0.2f, 359.8f);

        // The game flow's kill of every tween leaves the rays turning.
        Tweens.KillAll(false, TweenIDsBase.RateUsRays);
        game.Host.Step(30);
        Assert.True(Tweens.IsTweeningById(TweenIDs.RateUsRays));

        // A game reset puts them back and stops them; the next opening turns them again.
        game.Game.ResetGame();
        Assert.False(rays.IsPlaying);
        Assert.False(Tweens.IsTweeningById(TweenIDs.RateUsRays));
        Assert.Equal(0f, rays.Node.LocalEulerAngles.Z, 3);
        // The popup is closed first so that the next ShowRateUs is a real opening, which is what
        // has to start the rays again after the reset stopped them.
        Popup.CloseRateUs();
        Popup.ShowRateUs();
        game.Host.Step(5);
        Assert.True(Tweens.IsTweeningById(TweenIDs.RateUsRays));
        Popup.CloseRateUs();
        Assert.False(Tweens.IsTweeningById(TweenIDs.RateUsRays));
    }

    [Fact]
    public void AfterAReloadTheSamePopupStillAnswersTaps()
    {
        using var game = new GameSceneHost().Settle();
        var popup = Popup;
        game.Managers.ReloadScene();
        game.Host.Step(2);
        // The popup outlives the scene reload as the same object. Its buttons must therefore still
        // hold one listener each, neither lost nor added a second time.
        Assert.Same(popup, Popup);
        Assert.Equal(1, popup.ButtonNo!.Clicked.ListenerCount);

        Assert.True(popup.TryShowRateUsOnSpecificLevel(6, ePopupMode.LevelComplete));
        TapOnScreen(game, popup.ButtonNo);
        Assert.False(popup.IsShowing);
        Assert.False(popup.IsAllowedToShow);
        // A single event shows that the tap reached one handler after the reload.
        Assert.Single(game.Events(SocialPlatformService.ServiceName, "RateUs"));
    }

    private static Vector2 Centre(Component i_Control)
    {
        // Reads the rectangle as it was last laid out and runs no frame itself, so the caller must
        // step the host once after the popup is shown.
        var rect = i_Control.GetComponent<RectLayout>()!.GetScreenRect();
        return new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f));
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
        // ShouldOpen both answers and remembers: the first true answer at level 3 stores that
        // number under the rule's preference key, so asking again at the same level gives false.
        var rule = new FeedbackPopupOpenBasicLogic { OpenOnLevels = [3] };

        Assert.False(rule.ShouldOpen()); // level 1 is not listed
        game.Storage.CurrentLevel = 3;
        Assert.True(rule.ShouldOpen());
        Assert.False(rule.ShouldOpen());
        Assert.Equal(3, Prefs.GetInt("FeedbackPopupOpenBasicLogic_LastLevelShown", 0));
    }
}
