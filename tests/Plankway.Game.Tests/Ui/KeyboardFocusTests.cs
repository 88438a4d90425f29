/*
 * Checks that the settings, pause, game-over, win, rate-us and shop screens can be worked from the
 * keyboard, and that level play itself takes no focus. Each test builds its own LevelHost, sends
 * keys through it and reads the outcome from shared state: the current event system, the menu
 * manager, the clock and the game mode. The screen under test must be open before focus is asked
 * for. The first Tab or arrow only shows the ring, and later ones move it, so the presses in each
 * test have to be counted with that in mind.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using Plankway.Game.Tests.Gameplay;
using TarvelSDKSlim;
using TarvelSDKSlim.MenuManagerV1;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Ui;

/// <summary>Every screen of the game played with the keyboard alone (a gamepad arrives as the same keys).</summary>
public class KeyboardFocusTests
{
    /// <summary>
    /// Looked up again at each use, so a test reads the event system that is current at that moment
    /// and not one kept from an earlier host.
    /// </summary>
    private static EventSystem Events => EventSystem.Current;

    /// <summary>
    /// Null when nothing has the focus, so a comparison with a control's name fails as an ordinary
    /// assertion instead of throwing.
    /// </summary>
    private static string? FocusedName => Events.Focused?.SceneObject.Name;

    private static MenuManagerBase Menus => MenuManagerBase.Instance;

    /// <summary>
    /// Sends one key press, optionally with Shift, and lets the caller assert on the focus straight
    /// afterwards. Shift goes down before the key's frame and comes up after it, because the key
    /// has to be seen while Shift is held. The extra step then lets the release take effect, so the
    /// next Press is not read as shifted.
    /// </summary>
    private static void Press(LevelHost i_Level, Key i_Key, bool i_Shift = false)
    {
        if (i_Shift)
        {
            i_Level.Host.PressKey(Key.LeftShift);
        }

        i_Level.Game.PressKeyFrame(i_Key);
        if (i_Shift)
        {
            i_Level.Host.ReleaseKey(Key.LeftShift);
            i_Level.Host.Step(1);
        }
    }

    [Fact]
    public void TabWalksTheSettingsScreenInReadingOrderAndShiftTabWalksBack()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        level.Game.PressKeyFrame(Key.S);
        Assert.True(Menus.IsScreenOpened(nameof(SettingsScreen)));

        // No ring until a key asks for one; the first Tab shows it on the first row.
        Assert.False(Events.IsFocusVisible);
        Assert.Null(Events.FocusRect);
        Press(level, Key.Tab);
        Assert.True(Events.IsFocusVisible);
        Assert.Equal("Music Row", FocusedName);
        Assert.NotNull(Events.FocusRect);

        var walked = new List<string?>();
        // The walk starts on Music Row, so the first entry is the control after it, and Music Row
        // turns up in the list only once Tab has gone round.
        for (var i = 0; i < 12; i++)
        {
            Press(level, Key.Tab);
            walked.Add(FocusedName);
        }

        // Every control of the screen, top to bottom, then round again; nothing behind the screen.
        var round = walked.TakeWhile(n => n != "Music Row").ToList();
        Assert.Contains("Close Button", round);
        Assert.Contains("Done Button", round);
        Assert.Contains("Sound Row", round);
        // IndexOf gives -1 for a missing name, which would pass as "earlier"; the Contains checks
        // above rule that out.
        Assert.True(round.IndexOf("Sound Row") < round.IndexOf("Done Button"));
        // Looks at all twelve stops, not just the first round, so the HUD's buttons must stay out
        // of reach after the wrap as well.
        Assert.DoesNotContain(ScreensSceneAssembly.PauseButtonName, walked);
        Assert.DoesNotContain(ScreensSceneAssembly.SettingsButtonName, walked);

        // If this Tab lands on control n, Shift+Tab goes to n-1 and the last Tab returns to n.
        // Were Shift ignored, the walk would end on n+2; were the shifted press lost, on n+1.
        Press(level, Key.Tab);
        var forward = FocusedName;
        Press(level, Key.Tab, i_Shift: true);
        Press(level, Key.Tab);
        Assert.Equal(forward, FocusedName);
    }

    [Fact]
    public void ArrowsMoveTheFocusDownTheRowsAndEnterOrSpacePressesTheFocusedOne()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        level.Game.PressKeyFrame(Key.S);

        // The mouse rests over the X the whole time (the keys never move it).
        var close = level.Hud.SceneObject.Node.Find(ScreensSceneAssembly.SettingsScreenName + "/Card/Close Button")!.SceneObject;
        // Finds the X's rectangle on screen through the canvas element drawn for that same scene
        // object, so the pointer follows the layout instead of fixed coordinates.
        var closeRect = Events.Canvases.SelectMany(c => c.Elements).First(e => e.Graphic.SceneObject == close).ScreenRect;
        level.Host.MovePointer(closeRect.Center);
        // The pointer's move hides the ring, so it gets a frame of its own before the first key;
        // otherwise it could count against that key.
        level.Host.Step(1);
        // This Down only brings up the ring on the first row; the next one is the first to move
        // it.
        Press(level, Key.Down);
        Assert.Equal("Music Row", FocusedName);
        Press(level, Key.Down);
        Assert.Equal("Sound Row", FocusedName);
        Press(level, Key.Down);
        Assert.Equal("Haptics Row", FocusedName);
        Press(level, Key.Up);
        Assert.Equal("Sound Row", FocusedName);

        // Enter presses the focused row (it does not close the screen, as Enter does without a ring).
        Press(level, Key.Enter);
        // The sound setting starts unmuted, so a muted state here means that Enter reached the
        // Sound Row.
        Assert.True(level.Storage.IsSFXMuted);
        Assert.True(Menus.IsScreenOpened(nameof(SettingsScreen)));

        // Space presses it too; the window makes Space the finger as well, at the mouse, here over the X: that press
        // is not also a tap on the X.
        level.Host.PressKey(Key.Space);
        level.Host.PressPointer(closeRect.Center);
        // Key and pointer go down before the same step, so one frame sees both, as it would when
        // Space arrives from the window.
        level.Host.Step(1);
        level.Host.ReleasePointer();
        level.Host.ReleaseKey(Key.Space);
        level.Host.Step(2);
        // Muted by Enter, then unmuted by Space: had the press toggled the row twice, it would
        // still be muted.
        Assert.False(level.Storage.IsSFXMuted);
        Assert.True(Menus.IsScreenOpened(nameof(SettingsScreen)));
        // The level is still waiting to start, so the pointer press did not fall through the
        // screen as the tap that begins play.
        Assert.Equal(GameManager.e_EnumGameMode.Prepareing, GameManager.Mode);

        var below = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            Press(level, Key.Down);
            below.Add(FocusedName);
        }

        // Starting from Sound Row, five presses cover the rest of the column. The X is not a stop
        // on the way down, although Tab does reach it.
        Assert.Equal(["Haptics Row", "Motion Row", "Text Size Row", "Hazards Row", "Done Button"], below);

        // Down at the bottom stays there.
        Press(level, Key.Down);
        Assert.Equal("Done Button", FocusedName);
        Press(level, Key.Enter);
        Assert.False(Menus.IsScreenOpened(nameof(SettingsScreen)));
        // Closing the last screen must also give up its focus scope, or the keys would go on being
        // held by a screen that is gone.
        Assert.Null(Events.TopScope);
        Assert.False(Events.IsFocusVisible);
    }

    [Fact]
    public void TheMouseMovingHidesTheRingAndTheNextKeyBringsItBackWhereItWas()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        level.Game.PressKeyFrame(Key.S);
        Press(level, Key.Down);
        // The first Down shows the ring on Music Row and the second moves it to Sound Row, a place
        // other than the default, so that a remembered focus can be told from a reset one.
        Press(level, Key.Down);
        Assert.Equal("Sound Row", FocusedName);

        level.Host.MovePointer(new System.Numerics.Vector2(10f, 10f));
        level.Host.Step(1);
        Assert.False(Events.IsFocusVisible);
        Assert.Null(Events.FocusRect);

        // The first key brings the ring back on the control it left, without moving it.
        Press(level, Key.Down);
        Assert.True(Events.IsFocusVisible);
        Assert.Equal("Sound Row", FocusedName);

        // Without a ring, Enter is the screen's own key again: it closes settings rather than pressing the row.
        level.Host.MovePointer(new System.Numerics.Vector2(20f, 20f));
        level.Host.Step(1);
        Press(level, Key.Enter);
        Assert.False(Menus.IsScreenOpened(nameof(SettingsScreen)));
        // Still unmuted, so Enter went to the screen alone and did not press the remembered Sound
        // Row as well.
        Assert.False(level.Storage.IsSFXMuted);
    }

    [Fact]
    public void ThePauseScreenAndSettingsOverItEachHoldTheFocusOnlyWhileOnTop()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.3f);
        level.Game.PressKeyFrame(Key.P);
        Press(level, Key.Tab);
        Assert.Equal("Resume Button", FocusedName);
        Press(level, Key.Down);
        Assert.Equal("Settings Button", FocusedName);
        // Opens settings by way of the pause screen's own button, which leaves the pause screen
        // open beneath.
        Press(level, Key.Enter);
        Assert.True(Menus.IsScreenOpened(nameof(SettingsScreen)));

        // Settings lie over the pause screen: the focus is theirs, never the pause screen's.
        Press(level, Key.Tab);
        // The path is compared rather than the name, since a control's name alone does not say
        // which screen it belongs to.
        Assert.StartsWith(ScreensSceneAssembly.SettingsScreenName, PathOf(Events.Focused!), StringComparison.Ordinal);
        // Escape closes only the top screen; the next Tab finds the focus back in the pause
        // screen.
        level.Game.PressKeyFrame(Key.Escape);
        Assert.False(Menus.IsScreenOpened(nameof(SettingsScreen)));
        Press(level, Key.Tab);
        Assert.StartsWith(ScreensSceneAssembly.PauseScreenName, PathOf(Events.Focused!), StringComparison.Ordinal);
        Press(level, Key.Up);
        Assert.Equal("Resume Button", FocusedName);
        Press(level, Key.Enter);
        Assert.False(Menus.IsScreenOpened(nameof(PauseScreen)));
        // The time scale shows that the game really runs again, not merely that the pause screen
        // has gone.
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void DuringPlayTheKeysAreTheGamesAndSpaceIsTheFinger()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.3f);
        Press(level, Key.Tab);
        // With no screen open there is no scope for the focus to live in, so Tab finds nothing to
        // put a ring on.
        Assert.Null(Events.TopScope);
        Assert.Null(Events.Focused);
        Assert.False(Events.IsFocusVisible);

        var steps = level.Player.StepsPlaced;
        // The test plays the window's part here: Space as a key and the finger at the pointer are
        // pressed together and held for 0.3 s, long enough for steps to be laid.
        level.Host.PressKey(Key.Space);
        level.Host.PressPointer(level.ScreenCentre);
        level.Host.RunSeconds(0.3f);
        level.Host.ReleasePointer();
        level.Host.ReleaseKey(Key.Space);
        level.Host.Step(1);
        Assert.True(level.Player.StepsPlaced > steps);
    }

    [Fact]
    public void TheGameOverPanelIsPlayedWithKeys()
    {
        using var level = new LevelHost(3);
        level.TapToStart();
        // Nothing steers the runner after the start, so it goes on until a hazard ends the run;
        // the limit of 60 turns an endless run into a failure with a message.
        Assert.True(level.Host.RunUntil(() => level.Hud.m_GameOverPnl!.ActiveSelf, 60f), "the runner never met a hazard");
        Press(level, Key.Tab);
        Assert.Equal("Retry Button", FocusedName);
        // Taken before Enter, because a restart is recognised by the active scene becoming a
        // different object.
        var scene = EngineScenes.Active;
        Press(level, Key.Enter);
        Assert.True(level.Host.RunUntil(() => !ReferenceEquals(scene, EngineScenes.Active), 2f), "TRY AGAIN did not restart");
    }

    [Fact]
    public void TheWinPanelIsPlayedWithKeys()
    {
        using var level = new LevelHost(2);
        var session = new AutoplaySession(level.Host);
        // At most 5400 autoplay steps, so a level that is never completed ends the loop and fails
        // at the panel check below.
        for (var i = 0; i < 60 * 90 && GameManager.Mode != GameManager.e_EnumGameMode.gamecomplete; i++)
        {
            session.Step();
        }

        Assert.True(level.Host.RunUntil(() => level.Hud.m_GameCompletePnl!.ActiveSelf, 3f));
        level.Host.RunSeconds(1f);
        Press(level, Key.Right);
        Assert.Equal("Claim Button", FocusedName);
        Press(level, Key.Down);
        Assert.Equal("Next Button", FocusedName);
        Press(level, Key.Up);
        Assert.Equal("Claim Button", FocusedName);
        // Read just before Enter, so that coins won during the run are not mistaken for the
        // claimed ones.
        var coins = level.Storage.CoinCounter;
        Press(level, Key.Enter);
        Assert.True(level.Host.RunUntil(() => level.Storage.CoinCounter > coins, 5f), "CLAIM did not add the coins");
    }

    [Fact]
    public void TheRateUsPopupTakesTheFocusOverTheLevelAndLaterClosesIt()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        var popup = level.Game.Managers.InteractionManager.RateUsPopup!;
        level.Game.Managers.InteractionManager.ShowRateUsPopup();
        level.Host.Step(1);
        Assert.True(popup.IsShowing);

        // Stars first (a row, left to right), then the answers.
        var walked = new List<string?>();
        // The first five Tabs must be the stars in order; the four after them only have to include
        // both answers, in whichever order.
        for (var i = 0; i < 9; i++)
        {
            Press(level, Key.Tab);
            walked.Add(FocusedName);
        }

        Assert.Equal(["Star1", "Star2", "Star3", "Star4", "Star5"], walked.Take(5));
        Assert.Contains("ButtonLater", walked);
        Assert.Contains("ButtonNo", walked);
        Assert.DoesNotContain(ScreensSceneAssembly.SettingsButtonName, walked);

        // Relies on Tab going round: if the nine presses have already passed ButtonLater, the
        // focus comes to it again after the wrap.
        while (FocusedName != "ButtonLater")
        {
            Press(level, Key.Tab);
        }

        Press(level, Key.Enter);
        Assert.False(popup.IsShowing);
        Assert.Null(Events.TopScope);
    }

    [Fact]
    public void TheCursorMayHideOnlyOverALevelInPlayWithNoScreenOpen()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        Assert.False(Screen.CursorMayHide);
        level.TapToStart();
        level.Host.RunSeconds(0.3f);
        Assert.True(Screen.CursorMayHide);

        level.Game.PressKeyFrame(Key.P);
        Assert.False(Screen.CursorMayHide);
        // P works both ways, opening the pause screen and closing it, so this press brings play
        // back before settings are tried.
        level.Game.PressKeyFrame(Key.P);
        Assert.True(Screen.CursorMayHide);
        level.Game.PressKeyFrame(Key.S);
        Assert.False(Screen.CursorMayHide);
    }

    [Fact]
    public void TheShopsTilesAreWalkedWithTheArrowsAndEscapeClosesIt()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        ShopAssembly.Open();
        level.Host.Step(1);
        Assert.True(Menus.IsScreenOpened(nameof(ShopScreen)));
        Press(level, Key.Tab);
        var first = FocusedName;
        // Only the prefix is fixed; the test remembers the first tile's name and judges the other
        // moves against it.
        Assert.StartsWith("Tile ", first, StringComparison.Ordinal);
        Assert.StartsWith(ShopAssembly.ShopScreenName, PathOf(Events.Focused!), StringComparison.Ordinal);

        // Two tiles a row: right goes to the other of the row, down to the row below, left and up come back.
        Press(level, Key.Right);
        var beside = FocusedName;
        Assert.NotEqual(first, beside);
        Assert.StartsWith("Tile ", beside, StringComparison.Ordinal);
        Press(level, Key.Left);
        Assert.Equal(first, FocusedName);
        Press(level, Key.Down);
        Assert.StartsWith("Tile ", FocusedName, StringComparison.Ordinal);
        // A tile that is not the one beside the first, so Down did not simply act as Right.
        Assert.NotEqual(beside, FocusedName);
        Press(level, Key.Up);
        Assert.Equal(first, FocusedName);

        level.Game.PressKeyFrame(Key.Escape);
        Assert.False(Menus.IsScreenOpened(nameof(ShopScreen)));
    }

    /// <summary>
    /// Builds the control's path by climbing its parents and putting each name in front, stopping
    /// below "HUD Canvas" or at the top of the tree. The X in settings gives the settings screen's
    /// name followed by "/Card/Close Button", so the start of the path tells which screen owns a
    /// control.
    /// </summary>
    private static string PathOf(Component i_Control)
    {
        var names = new List<string>();
        for (var n = i_Control.Node; n is not null && n.SceneObject.Name != "HUD Canvas"; n = n.Parent)
        {
            names.Insert(0, n.SceneObject.Name);
        }

        return string.Join('/', names);
    }
}
