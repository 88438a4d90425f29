using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Engine.Tweening;
using Plankway.Game.Scenes;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;
using TarvelSDKSlim.GameManagerV1;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Ads;

/// <summary>
/// The cross-promotion window's show and close rules, on the real game scene at a chosen launch of the game.
/// A "level" is the game flow's start, then its win or final loss; the next level load is either a real scene
/// reload or the game flow's own level reset (both end in the level-load announcement).
/// </summary>
public sealed class CrossPromoTests : IDisposable
{
    private GameSceneHost? m_Game;

    public void Dispose() => m_Game?.Dispose();

    private static CrossPromoVid Promo => EngineScenes.FindFirst<CrossPromoVid>(includeInactive: true)!;

    private GameSceneHost Game => m_Game!;

    /// <summary>
    /// The game scene on the <paramref name="i_Launch"/>th launch on this device, past its first frame;
    /// <paramref name="i_Edit"/> changes the window the way a designer would have saved it in the scene.
    /// </summary>
    private CrossPromoVid Launch(int i_Launch, Action<CrossPromoVid>? i_Edit = null, int i_Width = 1080, int i_Height = 1920)
    {
        const string k_Edited = "Game (cross-promotion edited)";
        EngineScenes.Register(k_Edited, scene =>
        {
            GameScene.Build(scene);
            i_Edit?.Invoke(EngineScenes.FindFirst<CrossPromoVid>(includeInactive: true)!);
        });
        var store = new MemoryKeyValueStore();
        store.SetInt(StorageManagerBase.k_GameLaunchCount, i_Launch - 1);
        m_Game = new GameSceneHost(i_Store: store, i_Scene: k_Edited, i_ScreenWidth: i_Width, i_ScreenHeight: i_Height);
        Assert.Equal(i_Launch, Game.Storage.GameLaunchCount);
        Game.Host.Step(2);
        SettleSlide();
        return Promo;
    }

    /// <summary>One level played to its end (W: won, L: lost with no continue, F: failed with a continue left), then the next level load.</summary>
    private void Play(char i_Outcome)
    {
        Game.Game.LevelStarted();
        Assert.False(Promo.IsShown, "starting a level hides the window");
        switch (i_Outcome)
        {
            case 'W':
                Game.Game.LevelCompleted();
                break;
            case 'L':
                Game.Game.GameOver(true);
                break;
            default:
                Game.Game.GameOver(false);
                break;
        }

        Game.Game.ResetLevel();
        Game.Host.Step(2);
        SettleSlide();
    }

    /// <summary>Lets a running slide end, so the card's buttons are where a player sees them.</summary>
    private void SettleSlide() => Game.Host.RunSeconds(CrossPromoVid.k_SlideSeconds + 0.05f);

    [Theory]
    [InlineData(1, "WWL", false)]
    [InlineData(1, "WWLW", true)] // the third win, counted at completion, shows it at the next load
    [InlineData(1, "LLWL", true)]
    [InlineData(1, "FFFFF", false)] // a failure with a continue left is not a final loss
    [InlineData(3, "", true)]
    [InlineData(3, "WLWL", true)] // never closed: it shows at every level load
    public void Before_any_close_the_launch_and_the_counted_levels_decide(int i_Launch, string i_Levels, bool i_Shown)
    {
        var promo = Launch(i_Launch);
        Assert.Equal(i_Launch != 1, promo.IsShown);
        foreach (var outcome in i_Levels)
        {
            Play(outcome);
        }

        Assert.Equal(i_Shown, promo.IsShown);
    }

    [Theory]
    [InlineData("WW", false)]
    [InlineData("WWW", true)]
    [InlineData("LLL", true)]
    [InlineData("WLWL", false)] // two of each: neither count reaches three
    [InlineData("FFF", false)]
    public void After_a_close_it_comes_back_only_after_three_wins_or_three_final_losses(string i_Levels, bool i_Shown)
    {
        var promo = Launch(3);
        Assert.True(promo.IsShown);
        TapOnScreen(promo.m_CloseBtn!);
        Assert.False(promo.IsShown);
        Assert.True(promo.StartCounters);

        foreach (var outcome in i_Levels)
        {
            Play(outcome);
        }

        Assert.Equal(i_Shown, promo.IsShown);
        if (i_Shown)
        {
            Assert.Equal((0, 0, false), (promo.GameWonCounter, promo.GameOverCounter, promo.StartCounters));
        }
    }

    // The card stands clear of everything the HUD shows, of the runner and of the screen's middle, at the reference size, the window's
    // opening size and smaller and larger pictures (the window keeps its picture 9:16, with bars around it).
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1440, 2560)]
    [InlineData(541, 962)]
    public void The_card_stands_clear_of_the_hud_and_the_runner_at_every_screen_size(int i_Width, int i_Height)
    {
        var promo = Launch(3, i_Width: i_Width, i_Height: i_Height);
        Assert.True(promo.IsShown);
        // The card with the close button standing out over its corner.
        var card = promo.m_Parent!.GetScreenRect();
        var close = promo.m_CloseBtn!.GetComponent<Engine.Ui.RectLayout>()!.GetScreenRect();
        card = Engine.Ui.UiRect.FromCorners(System.Numerics.Vector2.Min(card.Min, close.Min), System.Numerics.Vector2.Max(card.Max, close.Max));
        Assert.True(card.X >= 0f && card.Y >= 0f && card.X + card.Width <= i_Width + 0.5f && card.Y + card.Height <= i_Height + 0.5f, $"the card {card} leaves the {i_Width}x{i_Height} screen");

        var all = new List<Engine.Ui.RectLayout>();
        EngineScenes.FindAll(all);
        string[] hud = ["Coin Counter", "Current Level", "Next Level", "Level Slider", "Pause Button", "Settings Button", "Hint Card", "Shop Button"];
        var seen = 0;
        foreach (var element in all.Where(e => hud.Contains(e.SceneObject.Name) && e.SceneObject.ActiveInHierarchy))
        {
            seen++;
            var r = element.GetScreenRect();
            var overlaps = r.X < card.X + card.Width && card.X < r.X + r.Width && r.Y < card.Y + card.Height && card.Y < r.Y + r.Height;
            Assert.False(overlaps, $"the card {card} covers {element.SceneObject.Name} {r}");
        }

        Assert.Equal(hud.Length, seen);

        // The middle of the screen, where taps to start land, is left free.
        Assert.True(card.Y + card.Height < i_Height / 2f, $"the card {card} reaches the middle of the screen");
        var runner = Engine.Rendering.Camera.Main!.WorldToScreenPoint(Plankway.Game.Gameplay.PlayerControler.instance!.Node.Position + new System.Numerics.Vector3(0f, 0.5f, 0f));
        Assert.True(runner.Y > card.Y + card.Height, $"the runner's head at {runner} is under the card {card}");
    }

    [Fact]
    public void Shown_on_the_first_launch_when_the_scene_asks_for_it()
    {
        var promo = Launch(1, p => p.ShowOnFirstLaunch = true);
        Assert.True(promo.IsShown);
    }

    [Fact]
    public void The_counters_live_on_the_persistent_window_through_real_scene_reloads()
    {
        var promo = Launch(1);
        var loads = 0;
        GameManagerBase.LevelEvent count = () => loads++;
        GameManagerBase.OnLevelLoaded += count;
        try
        {
            for (var level = 0; level < 2; level++)
            {
                Game.Game.LevelStarted();
                Game.Game.LevelCompleted();
                Game.Managers.ReloadScene();
                Game.Host.Step(3);
            }

            Assert.Same(promo, Promo);
            Assert.Equal(2, promo.GameWonCounter);
            Assert.False(promo.IsShown);

            Game.Game.LevelStarted();
            Game.Game.LevelCompleted();
            Game.Managers.ReloadScene();
            Game.Host.Step(3);
            Assert.Equal(3, promo.GameWonCounter + (promo.IsShown ? 3 : 0));
            Assert.True(loads >= 3, $"every scene reload announces the level load ({loads} announcements)");
            Assert.True(promo.IsShown, "the third win shows the window at the next level load");
        }
        finally
        {
            GameManagerBase.OnLevelLoaded -= count;
        }
    }

    [Fact]
    public void On_a_third_launch_a_real_reload_shows_it_again_until_closed()
    {
        var promo = Launch(3);
        var loads = 0;
        GameManagerBase.LevelEvent count = () => loads++;
        GameManagerBase.OnLevelLoaded += count;
        try
        {
            Game.Game.LevelStarted();
            Assert.False(promo.IsShown);
            Game.Game.GameOver(true);
            Game.Managers.ReloadScene();
            Game.Host.Step(3);
            Assert.True(loads > 0, "a scene reload announces the level load");
            Assert.True(promo.IsShown);

            SettleSlide();
            TapOnScreen(promo.m_CloseBtn!);
            Assert.False(promo.IsShown);
            Game.Managers.ReloadScene();
            Game.Host.Step(3);
            Assert.False(promo.IsShown);
        }
        finally
        {
            GameManagerBase.OnLevelLoaded -= count;
        }
    }

    [Fact]
    public void Reloads_leave_no_level_event_listener_behind()
    {
        Launch(3);
        var before = GameManagerBase.ListenerCount;
        for (var i = 0; i < 3; i++)
        {
            Game.Managers.ReloadScene();
            Game.Host.Step(2);
        }

        Assert.Equal(before, GameManagerBase.ListenerCount);
    }

    [Fact]
    public void Play_and_a_tap_on_the_video_open_the_promoted_games_store_page_and_log_it()
    {
        var promo = Launch(3);
        Assert.Same(promo.m_AdConfigs[0], promo.CurrentAd);
        Assert.Contains(promo.m_Promotext!.Value, CrossPromoAssembly.PromoTexts);

        TapOnScreen(promo.m_PlayBtn!);
        TapOnScreen(promo.m_VideoPlayer!);
        var page = "market://details?id=" + CrossPromoAssembly.PromotedAndroidId;
        Assert.Equal([page, page], AppHost.OpenedUrls);
        var logged = Game.Events().FindAll(e => e.Event == "OpenCrossPromoUrlStore");
        Assert.Equal(2, logged.Count);
        Assert.Contains(logged[0].Parameters, p => p.Value == CrossPromoAssembly.PromotedAndroidId);

        // Shown again, the buttons still act once per tap.
        Game.Game.LevelStarted();
        Game.Game.ResetLevel();
        Game.Host.Step(2);
        SettleSlide();
        TapOnScreen(promo.m_PlayBtn!);
        Assert.Equal(3, AppHost.OpenedUrls.Count);
    }

    [Fact]
    public void The_card_steps_aside_while_the_settings_screen_is_open_and_comes_back_after()
    {
        var promo = Launch(3);
        var canvas = promo.GetComponentInParent<Plankway.Engine.Ui.Canvas>()!;
        var gear = EngineScenes.FindRoot("HUD Canvas")!.Node.FindDeepChild<Plankway.Engine.Ui.Button>(ScreensSceneAssembly.SettingsButtonName)!;
        TapOnScreen(gear);
        Game.Host.RunSeconds(1f);
        Assert.True(TarvelSDKSlim.MenuManagerV1.MenuManagerBase.Instance.IsScreenOpened(nameof(SettingsScreen)));
        Assert.True(promo.IsShown);
        Assert.False(canvas.Enabled);

        TarvelSDKSlim.MenuManagerV1.MenuManagerBase.Instance.CloseMenuScreen(nameof(SettingsScreen));
        Game.Host.RunSeconds(1f);
        Assert.True(canvas.Enabled);
        TapOnScreen(promo.m_PlayBtn!);
        Assert.Single(AppHost.OpenedUrls);
    }

    [Fact]
    public void A_promoted_game_without_a_store_id_opens_nothing()
    {
        var promo = Launch(3, p => p.m_AdConfigs = [new AdConfiguration { AndroidAppID = string.Empty }]);
        TapOnScreen(promo.m_PlayBtn!);
        Assert.Empty(AppHost.OpenedUrls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_nothing_to_promote_the_window_stays_hidden(bool i_NoAds)
    {
        var promo = Launch(3, p =>
        {
            if (i_NoAds)
            {
                p.m_AdConfigs = [];
            }
            else
            {
                p.m_PromoTexts = [];
            }
        });
        Assert.False(promo.IsShown);
        Play('W');
        Assert.False(promo.IsShown);
    }

    [Fact]
    public void The_slide_runs_once_on_unscaled_time_and_a_kill_leaves_the_card_in_place()
    {
        var promo = Launch(3);
        var card = promo.m_Parent!;
        var target = card.AnchoredPosition.X;
        Assert.True(target > 0f);

        // Shown on the game's paused clock: the slide still arrives in its quarter of a second.
        Game.Game.LevelStarted();
        Clock.TimeScale = 0f;
        promo.Show();
        Assert.True(promo.IsShown);
        Assert.Equal(-target, card.AnchoredPosition.X, 1);
        Game.Host.Step(6);
        var partWay = card.AnchoredPosition.X;
        Assert.InRange(partWay, -target + 1f, target - 1f);

        // A second show while sliding does not start the slide again.
        promo.Show();
        Assert.Equal(partWay, card.AnchoredPosition.X, 1);
        Game.Host.Step(12);
        Assert.Equal(target, card.AnchoredPosition.X, 1);
        Clock.TimeScale = 1f;

        // A reset that kills every tween mid-slide snaps the card to where it belongs.
        promo.Show();
        Game.Host.Step(4);
        Assert.True(card.AnchoredPosition.X < target - 1f);
        TweenKiller.KillAllExcept(TweenIDsBase.IdsBase);
        Assert.Equal(target, card.AnchoredPosition.X, 1);
    }

    [Fact]
    public void The_slide_ends_where_the_card_stands_when_it_is_shown()
    {
        var promo = Launch(3);
        var card = promo.m_Parent!;
        Game.Game.LevelStarted();

        // The card was moved after the window was made (a new layout): the slide arrives at its new place.
        var moved = card.AnchoredPosition.X + 40f;
        card.AnchoredPosition = card.AnchoredPosition with { X = moved };
        promo.Show();
        Assert.Equal(-moved, card.AnchoredPosition.X, 1);
        Game.Host.RunSeconds(0.5f);
        Assert.Equal(moved, card.AnchoredPosition.X, 1);
    }

    private void TapOnScreen(Component i_Control)
    {
        var rect = i_Control.GetComponent<Plankway.Engine.Ui.RectLayout>()!.GetScreenRect();
        Game.Host.Tap(new System.Numerics.Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f)));
    }
}
