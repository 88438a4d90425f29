/*
 * Plays whole levels or short pieces of them and checks the first-hazard lesson, the reason given
 * for a loss, skins and the shop, and the effects at a landing. Play is the shared engine: it lets
 * an AutoplayDriver steer the headless host frame by frame, collects the finished levels and calls
 * back after each frame so that a test can watch the live objects. Tests that need exact input use
 * LevelHost instead. Preferences are written either in the callback given to the host or straight
 * after it is built, and tests of a restart open several hosts in turn on one folder.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Tests.Scenes;
using Plankway.Game.Tracks;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>What brings a player back: the first-hazard lesson, the reason for a loss, skins and the shop, and the payoff.</summary>
public class PlayerLoopTests
{
    /// <summary>Plays levels with the built-in player until <paramref name="i_Levels"/> have been decided, and returns them.</summary>
    private static List<AutoplayResult> Play(HeadlessHost i_Host, AutoplayDriver i_Driver, int i_Levels, Action? i_EachFrame = null)
    {
        var results = new List<AutoplayResult>();
        void OnFinished(AutoplayResult r) => results.Add(r);
        i_Driver.LevelFinished += OnFinished;
        // The handler is removed even when a callback throws, so a driver passed in again does not
        // go on filling an old list.
        try
        {
            // Enough results alone do not end the loop: the driver must also be waiting for the
            // next level, so what follows a result is still played. The limit of 40,000 frames is
            // about 11 minutes of game time at 60 frames a second.
            for (var i = 0; i < 40_000 && (results.Count < i_Levels || !i_Driver.IsWaitingForLevel); i++)
            {
                // The order within a frame matters: the driver decides, the pointer is set, the
                // host steps, and only then does the callback look, so it sees the result of this
                // frame's input.
                var (held, at) = i_Driver.Next(1f / 60f);
                if (held)
                {
                    i_Host.PressPointer(at);
                }
                else
                {
                    i_Host.MovePointer(at);
                    i_Host.ReleasePointer();
                }

                i_Host.Step(1);
                i_EachFrame?.Invoke();
            }
        }
        finally
        {
            i_Driver.LevelFinished -= OnFinished;
        }

        // Running into the frame limit shows up here as a failure with the number of levels
        // reached, instead of as a short list that breaks the caller's indexing.
        Assert.True(results.Count >= i_Levels, $"only {results.Count} of {i_Levels} levels ended");
        return results;
    }

    /// <summary>
    /// Found again through the current canvas at each use, because a level change can replace it.
    /// It fails when there is no canvas, so the per-frame callbacks below do their own null checks
    /// instead.
    /// </summary>
    private static HazardLesson Lesson => CanvasManager.instance!.GetComponent<HazardLesson>()!;

    // ------------------------------------------------------------------ the reason for a loss

    public static TheoryData<int, eLossCause, string> FirstHazards() => new()
    {
        { 2, eLossCause.Spikes, "Spikes!" },
        { 4, eLossCause.Sweeper, "Swept off!" },
        { 5, eLossCause.Wall, "Hit a wall!" },
        { 7, eLossCause.Saw, "Saw!" },
        { 8, eLossCause.Lava, "Lava!" },
    };

    /// <summary>
    /// Each level in the table is paired with the hazard that ends an untouched run there, so
    /// changing a track so that another hazard comes first breaks its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstHazards))]
    public void ARunnerThatNeverHoldsIsToldWhatKilledIt(int i_Level, eLossCause i_Cause, string i_Headline)
    {
        using var game = new GameSceneHost(_ => Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, i_Level));
        var onPanel = new HashSet<string>();
        var result = Play(game.Host, new AutoplayDriver { NeverHold = true }, 1, () =>
        {
            // The text is gathered on every frame the panel is open. As a set it must end up
            // holding the headline alone, so a stale or changing text on any frame would fail the
            // comparison.
            if (CanvasManager.instance is { m_GameOverPnl.ActiveSelf: true } hud)
            {
                onPanel.Add(hud.m_GameoverReason_Text!.Value);
            }
        })[0];

        Assert.False(result.Won);
        Assert.Equal(i_Cause, result.Cause);
        Assert.EndsWith("cause " + LossCauses.Key(i_Cause), result.ToString(), StringComparison.Ordinal);
        Assert.Equal([i_Headline], onPanel);

        // The retry starts clean.
        game.Host.Step(3);
        // The cause must be back to None after the reload, or the next loss could be reported with
        // the old reason.
        Assert.Equal(eLossCause.None, PlayerControler.instance!.LossCause);

        // The failure is logged as the framework has it, and its cause right after.
        var events = game.Events().Select(e => e.Event).ToList();
        // IndexOf gives -1 for a missing event, so the check needs the failure at 0 or later and
        // the cause after it; together these prove that both were logged.
        var failed = events.IndexOf("LevelFailed");
        var cause = events.IndexOf("LevelFailCause");
        Assert.True(failed >= 0 && cause > failed, string.Join(", ", events));
        // Single also fails if the cause was logged twice for one loss.
        var logged = game.Events("social-platform", "LevelFailCause").Single();
        Assert.Contains(new KeyValuePair<string, string>("Cause", LossCauses.Key(i_Cause)), logged.Parameters);
    }

    public static TheoryData<string, eLossCause, string> Rules() => new()
    {
        { "below the road", eLossCause.Fall, "Fell off!" },
        { "past the end of the path", eLossCause.EndOfRoad, "Ran out of road!" },
    };

    /// <summary>
    /// These two losses involve no hazard, so the test forces each condition directly during a run
    /// on level 1, which has no hazards that could end it first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void TheTwoRulesThatEndALevelByThemselvesSaySo(string i_Where, eLossCause i_Cause, string i_Headline)
    {
        using var level = new LevelHost(1);
        level.TapToStart();
        level.Host.Step(30);
        if (i_Cause == eLossCause.Fall)
        {
            // Drops the runner 50 units, far below the road, without waiting for a real fall.
            level.Player.Node.Position += new Vector3(0f, -50f, 0f);
        }
        else
        {
            // Just past the end is enough: with a path of length 80 the distance becomes 80.01.
            level.Follower.DistanceTravelled = level.Follower.pathCreator!.VertexPath!.Length + 0.01f;
        }

        level.Host.Step(2);
        Assert.True(GameManager.Mode == GameManager.e_EnumGameMode.gameover, i_Where);
        Assert.Equal(i_Cause, level.Player.LossCause);
        // The mode changes first and the panel opens later, so the headline is read only once the
        // panel is up, with 3 seconds allowed.
        Assert.True(level.Host.RunUntil(() => level.Hud.m_GameOverPnl!.ActiveSelf, 3f));
        Assert.Equal(i_Headline, level.Hud.m_GameoverReason_Text!.Value);
    }

    /// <summary>
    /// Checks the track templates themselves without playing them, so a deadly object is covered
    /// even if no run in these tests ever touches it.
    /// </summary>
    [Fact]
    public void EveryDeadlyObjectOfEveryTrackNamesAKindOfHazard()
    {
        using var level = new LevelHost(1);
        for (var track = 0; track < TrackLibrary.TrackCount; track++)
        {
            var template = TrackLibrary.Template(track);
            var deadly = new List<SceneObject>();
            Collect(template, deadly);
            foreach (var obj in deadly)
            {
                var named = false;
                // The search starts at the object and climbs to the root, so one HazardCause on a
                // parent names the deadly parts below it.
                for (var n = obj.Node; n != null && !named; n = n.Parent)
                {
                    named = n.SceneObject.GetComponent<HazardCause>() != null;
                }

                Assert.True(named, $"track {track}: {obj.Name} is deadly but says nothing of what it is");
            }
        }

        static void Collect(SceneObject i_Obj, List<SceneObject> o_Deadly)
        {
            // A match does not stop the descent: deadly objects nested in other deadly ones are
            // collected and checked too.
            if (i_Obj.CompareTag(PlayerControler.DieTag))
            {
                o_Deadly.Add(i_Obj);
            }

            for (var i = 0; i < i_Obj.Node.ChildCount; i++)
            {
                Collect(i_Obj.Node.GetChild(i).SceneObject, o_Deadly);
            }
        }
    }

    [Fact]
    public void AWonLevelsLineIsUnchangedAndALostOneNamesItsCause()
    {
        // The arguments after the win flag are coins, planks left and seconds, so 12, 4 and 25.6
        // land in the padded columns of the expected line. The exact spacing is part of what is
        // checked.
        var won = new AutoplayResult(3, 3, true, 12, 4, 25.6f);
        Assert.Equal("level   3  track 3  won   coins  12  planks left  4   25.6 s", won.ToString());
        var lost = new AutoplayResult(2, 2, false, 3, 5, 6.1f) { Cause = eLossCause.Spikes };
        Assert.Equal("level   2  track 2  lost  coins   3  planks left  5    6.1 s  cause spikes", lost.ToString());

        // A recording made before causes were kept still matches a replay that now knows one.
        Assert.True(lost.Matches(lost with { Cause = eLossCause.None }));
        // The leniency works one way only. The argument is the recording: one that says saw does
        // not match spikes, and one that says spikes does not match a replay without a cause.
        Assert.False(lost.Matches(lost with { Cause = eLossCause.Saw }));
        Assert.False((lost with { Cause = eLossCause.None }).Matches(lost));
    }

    // ------------------------------------------------------------------ the first-hazard lesson

    [Fact]
    public void TheLessonWaitsForTheFirstHazardGoesAtTheHoldAndIsNotGivenAgainOnceItIsPassed()
    {
        // The three hosts below share this folder, so each one starts with what the one before it
        // stored, as a restarted game would. The random name keeps runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Level 1 has no hazard: nothing to teach.
            using (var first = new GameSceneHost(null, folder))
            {
                first.Host.Step(2);
                Assert.False(Lesson.IsPending);
            }

            using (var second = new GameSceneHost(_ => Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, 2), folder))
            {
                second.Host.Step(2);
                var lesson = Lesson;
                Assert.True(lesson.IsPending);
                var (start, _) = lesson.HazardSpan;
                // NaN stands for not shown yet, since any number, zero included, could be a real
                // distance.
                var shownAt = float.NaN;
                var heldWhileShown = false;
                var shownAfterHold = false;
                var driver = new AutoplayDriver();
                Play(second.Host, driver, 1, () =>
                {
                    // While a level is being replaced any of these may be missing, and such frames
                    // are skipped.
                    if (PathFollower.instance is not { } follower || CanvasManager.instance is not { } hud || hud.GetComponent<HazardLesson>() is not { } l)
                    {
                        return;
                    }

                    if (l.IsShowing && float.IsNaN(shownAt))
                    {
                        shownAt = follower.DistanceTravelled;
                    }

                    heldWhileShown |= l.IsShowing && PlayerInput.PointerHeld;
                    // The flag stays set once raised, so a single frame with both the lesson and a
                    // held pointer fails the test. The callback runs after the step, so the lesson
                    // has to go within the very frame in which the hold begins.
                    shownAfterHold |= l.IsShowing && !float.IsNaN(shownAt) && PlayerInput.PointerHeld;
                });

                // It came up as the spikes came within reach, no earlier, and went the frame the finger held.
                Assert.InRange(shownAt, start - HazardLesson.ReachDistance, start - HazardLesson.ReachDistance + 0.1f);
                Assert.False(shownAfterHold);
                Assert.True(HazardLesson.IsLearnt);
                // The key is checked as well as the property, because the next host can learn of
                // the lesson only from what is stored.
                Assert.Equal(1, Prefs.GetInt(HazardLesson.LearntKey));
            }

            // Another hazard track after a restart: learnt, so no lesson.
            using (var third = new GameSceneHost(_ => Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, 3), folder))
            {
                third.Host.Step(2);
                Assert.False(Lesson.IsPending);

                // A reset of progress brings it back.
                Prefs.DeleteAll();
                // No frame is stepped between the deletion and this check, so IsLearnt has to
                // follow the stored preferences at once.
                Assert.False(HazardLesson.IsLearnt);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The opposite of the test above: the driver never holds, so the lesson is never answered and
    /// must neither count as learnt nor go away for good.
    /// </summary>
    [Fact]
    public void APlayerWhoDiesAtTheFirstHazardIsTaughtAgainAndTheLessonStaysUpWhileTheFingerIsUp()
    {
        using var game = new GameSceneHost(_ => Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, 2));
        var framesShown = 0;
        var firstAt = float.NaN;
        var timeScales = new HashSet<float>();
        Play(game.Host, new AutoplayDriver { NeverHold = true }, 1, () =>
        {
            if (CanvasManager.instance?.GetComponent<HazardLesson>() is { IsShowing: true })
            {
                framesShown++;
                firstAt = float.IsNaN(firstAt) ? PathFollower.instance!.DistanceTravelled : firstAt;
                // Every time scale seen while the lesson is up goes into the set, so one slowed or
                // paused frame would add a second value and fail the comparison with 1 alone.
                timeScales.Add(Clock.TimeScale);
            }
        });

        // Up from within reach until the runner died on the spikes, and the game's time never changed for it.
        Assert.True(framesShown > 60, $"shown {framesShown} frames");
        Assert.Equal([1f], timeScales);
        Assert.False(HazardLesson.IsLearnt);
        Assert.False(Lesson.IsShowing);

        // The retry teaches it again.
        game.Host.Step(5);
        Assert.True(Lesson.IsPending);
    }

    // ------------------------------------------------------------------ skins and the shop

    [Fact]
    public void APurchaseNeedsTheCoinsTakesThemAndSurvivesARestart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        var builder = RunnerSkin.All[3];
        try
        {
            using (var game = new GameSceneHost(null, folder))
            {
                game.Host.Step(2);
                // One coin short is the closest refusal, and it must change neither the coins nor
                // the ownership.
                game.Storage.CoinCounter = builder.Price - 1;
                Assert.Equal(SkinWardrobe.ePurchase.NotEnoughCoins, SkinWardrobe.Buy(builder.Index));
                Assert.Equal(builder.Price - 1, game.Storage.CoinCounter);
                Assert.False(SkinWardrobe.Owns(builder.Index));

                // The exact price is enough and leaves 0. The second attempt must then answer
                // AlreadyOwned, which shows that ownership is looked at before the empty purse.
                game.Storage.CoinCounter = builder.Price;
                Assert.Equal(SkinWardrobe.ePurchase.Bought, SkinWardrobe.Buy(builder.Index));
                Assert.Equal(0, game.Storage.CoinCounter);
                Assert.Equal(builder.Index, SkinWardrobe.SelectedIndex);
                Assert.Equal(SkinWardrobe.ePurchase.AlreadyOwned, SkinWardrobe.Buy(builder.Index));
                Assert.Equal(0, game.Storage.CoinCounter);
                // The count is the first index past the end, since skins are numbered from 0.
                Assert.Equal(SkinWardrobe.ePurchase.NoSuchSkin, SkinWardrobe.Buy(RunnerSkin.All.Count));
                game.Host.Step(2);
                var bought = game.Events("social-platform", "SkinPurchased").Single();
                Assert.Contains(new KeyValuePair<string, string>("Skin", builder.Name), bought.Parameters);
            }

            using (var again = new GameSceneHost(null, folder))
            {
                again.Host.Step(2);
                Assert.True(SkinWardrobe.Owns(builder.Index));
                Assert.Equal(builder.Index, SkinWardrobe.SelectedIndex);
                Assert.Equal(0, again.Storage.CoinCounter);
                // The stored index must reach the runner's look as well as the wardrobe, and it
                // has to be the very skin object from the shared list.
                Assert.Same(builder, PlayerControler.instance!.GetComponent<RunnerSkinLook>()!.Worn);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TheShopBuysWithATapAndRefusesWhatTheCoinsDoNotCover()
    {
        using var level = new LevelHost(1);
        level.Host.Step(3);
        // With 300 coins the skin at 150 leaves 150, and the one at 1500 then lacks 1350, which is
        // the number the message must show.
        level.Storage.CoinCounter = 300;
        // The shop button sits inside the prompt whose tap starts the run, so the mode is checked
        // after the tap: opening the shop must not start the level.
        var shopButton = level.Hud.m_Tap_to_start!.Node.Find(Plankway.Game.Scenes.ShopAssembly.ShopButtonName)!.SceneObject;
        level.TapButton(shopButton);
        level.Host.Step(2);
        var shop = TarvelSDKSlim.MenuManagerV1.MenuManagerBase.Instance.GetMenuScreen<ShopScreen>()!;
        Assert.True(shop.SceneObject.ActiveSelf);
        Assert.Equal(GameManager.e_EnumGameMode.Prepareing, GameManager.Mode);
        Assert.Equal(0f, Clock.TimeScale);

        // Sunny (150) is bought; Royal (1500) is not, and the coins stay as they were.
        level.TapButton(shop.Tiles[1].SceneObject);
        // The game's time scale is 0 while the shop is open, yet stepping frames must still carry
        // the tap to the tile.
        level.Host.Step(2);
        Assert.Equal(SkinWardrobe.ePurchase.Bought, shop.LastPurchase);
        Assert.Equal(150, level.Storage.CoinCounter);
        Assert.Equal("WEARING", shop.TileStatus[1].Value);
        level.TapButton(shop.Tiles[7].SceneObject);
        level.Host.Step(2);
        Assert.Equal(SkinWardrobe.ePurchase.NotEnoughCoins, shop.LastPurchase);
        Assert.Equal(150, level.Storage.CoinCounter);
        Assert.Equal("NEED 1350 MORE COINS", shop.Message!.Value);

        // The runner wears it behind the shop, and a tap on the classic tile puts the classic skin back on.
        var look = level.Player.GetComponent<RunnerSkinLook>()!;
        Assert.Same(RunnerSkin.All[1], look.Worn);
        Assert.Same(RunnerSkin.All[1].Shirt, look.ShirtParts[0].SharedMaterial);
        Assert.True(look.Hats[(int)eRunnerHat.Cap]!.ActiveSelf);
        level.TapButton(shop.Tiles[0].SceneObject);
        level.Host.Step(2);
        Assert.Same(RunnerSkin.All[0], look.Worn);
        Assert.False(look.Hats[(int)eRunnerHat.Cap]!.ActiveSelf);

        // Escape closes it and the game's time comes back; the tap that starts the level still works.
        level.Game.PressKeyFrame(Key.Escape);
        Assert.False(shop.SceneObject.ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);
        level.TapToStart();
        level.Host.Step(5);
        Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
    }

    /// <summary>
    /// Each row has a name, a change to the stored preferences and the index of the skin that must
    /// end up worn. Ownership is kept as bits: 1 &lt;&lt; 2 owns skin 2, so wearing it is valid,
    /// while -1 &amp; ~0xFF sets every bit except the lowest eight, so none of the skins 0 to 7 is
    /// marked as owned.
    /// </summary>
    public static TheoryData<string, Action, int> DamagedSkinKeys() => new()
    {
        { "a worn skin out of range", () => Prefs.SetInt(SkinWardrobe.SelectedKey, 99), 0 },
        { "a negative worn skin", () => Prefs.SetInt(SkinWardrobe.SelectedKey, -3), 0 },
        { "a worn skin never bought", () => Prefs.SetInt(SkinWardrobe.SelectedKey, 5), 0 },
        { "a worn skin stored as text", () => Prefs.SetString(SkinWardrobe.SelectedKey, "ROYAL"), 0 },
        { "owned bits past the last skin", () => { Prefs.SetInt(SkinWardrobe.OwnedKey, -1 & ~0xFF); Prefs.SetInt(SkinWardrobe.SelectedKey, 9); }, 0 },
        { "a bought skin worn", () => { Prefs.SetInt(SkinWardrobe.OwnedKey, 1 << 2); Prefs.SetInt(SkinWardrobe.SelectedKey, 2); }, 2 },
    };

    [Theory]
    [MemberData(nameof(DamagedSkinKeys))]
    public void ADamagedSkinValueFallsBackToTheClassicSkin(string i_What, Action i_Damage, int i_Worn)
    {
        // The damage is done in the host's setup callback, so the game meets the bad value when it
        // first reads its skins, and not halfway through.
        using var game = new GameSceneHost(_ => i_Damage());
        game.Host.Step(2);
        Assert.True(SkinWardrobe.Owns(RunnerSkin.DefaultIndex), i_What);
        Assert.Equal(i_Worn, SkinWardrobe.SelectedIndex);
        Assert.Same(RunnerSkin.All[i_Worn], PlayerControler.instance!.GetComponent<RunnerSkinLook>()!.Worn);
        for (var i = 0; i < RunnerSkin.All.Count; i++)
        {
            // Only the classic skin and a validly worn one may be owned. When the fallback is 0
            // both conditions name the same skin, so the others must all be unowned.
            Assert.Equal(i == 0 || i == i_Worn, SkinWardrobe.Owns(i));
        }
    }

    [Fact]
    public void EachWinFillsAQuarterOfTheUnlockBarAndTheFourthGrantsTheNextSkinWithoutTouchingTheCoins()
    {
        using var game = new GameSceneHost(_ => Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, 1));
        Prefs.SetInt(SkinWardrobe.ProgressKey, 7);
        var progress = new List<int>();
        var revealed = false;
        var driver = new AutoplayDriver();
        var results = new List<AutoplayResult>();
        driver.LevelFinished += r =>
        {
            results.Add(r);
        };
        Play(game.Host, driver, 5, () =>
        {
            if (CanvasManager.instance?.GetComponent<SkinUnlockBar>() is { } bar && bar.IsRevealing)
            {
                revealed = true;
            }

            var p = SkinWardrobe.UnlockProgress;
            // A value is added only when it differs from the last one, which turns thousands of
            // frames into the short list of steps compared below.
            if (progress.Count == 0 || progress[^1] != p)
            {
                progress.Add(p);
            }
        });

        // A stored 7 is no count at all: the bar starts empty, a quarter a win, and the fourth grants Sunny.
        Assert.Equal([0, 1, 2, 3, 0, 1], progress);
        // Five wins are played so that the list passes the wrap: the fourth win goes from 3 back
        // to 0 and the fifth begins the next bar at 1.
        Assert.True(revealed);
        Assert.True(SkinWardrobe.Owns(1));
        // The unlocked skin is put on as well as granted, without any choice by the player.
        Assert.Equal(1, SkinWardrobe.SelectedIndex);
        Assert.Single(game.Events("social-platform", "SkinUnlocked"));

        // The coins are what the levels paid, three more times each at the claim: the unlock gave none and took none.
        game.Host.Step(120);
        Assert.All(results, r => Assert.True(r.Won));
        // A level's coins count once when collected and three times more at the claim, so a level
        // with 12 coins adds 48. An unlock that paid or charged anything would shift this total.
        Assert.Equal(results.Sum(r => r.Coins * 4), game.Storage.CoinCounter);
    }

    // ------------------------------------------------------------------ juice

    [Fact]
    public void ALandingSquashesTheRunnerAndAHighPlatformIsPerfect()
    {
        using var level = new LevelHost(1);
        level.TapToStart();
        var juice = level.Player.GetComponent<RunnerJuice>()!;

        // Build stairs for a while, then let go: the fall ends in a squash.
        level.Hold();
        level.Host.Step(60);
        level.Release();
        // The landing frame depends on how high the stairs went, so the test waits for the squash,
        // up to 5 seconds, instead of counting frames.
        Assert.True(level.Host.RunUntil(() => juice.IsSquashing, 5f), "no squash at the landing");
        var model = level.Player.Node.Find("Model")!;
        level.Host.Step(3);
        Assert.NotEqual(Vector3.One, model.LocalScale);
        // Half a second later the scale must be exactly one again, so the effect has to set the
        // final value and not merely come close to it.
        level.Host.Step(30);
        Assert.Equal(Vector3.One, model.LocalScale);
        Assert.False(juice.IsPerfectShowing);
    }

    /// <summary>
    /// Run on two levels because the road beside the staircase differs between tracks, and with it
    /// the way an overlong climb can miss.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void TheBuiltInPlayerWithABackFullOfPlanksStillLandsOnTheStaircase(int i_Level)
    {
        // Hundreds of planks, far more than the staircase's hundred platforms can take: held from the flag to the last
        // one, the runner passes over the top, or out beside the staircase where the road bends away, and runs out
        // of road.
        using var game = new GameSceneHost(_ => Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, i_Level));
        var given = false;
        var highest = 0;
        var result = Play(game.Host, new AutoplayDriver(), 1, () =>
        {
            // The planks are handed over once, on the first frame in which the run is on and the
            // player exists; without the flag every frame would add 400 more.
            if (!given && GameManager.Mode == GameManager.e_EnumGameMode.Playing && PlayerControler.instance is { } player)
            {
                player.StartRoutine(player.addStairsOnplayerHand(400));
                given = true;
            }

            if (CanvasManager.instance?.GetComponent<LevelFeedback>() is { LandedNumber: > 0 } feedback)
            {
                // Keeps the latest number above zero, so that a reset to zero when the next level
                // loads does not wipe out the landing.
                highest = feedback.LandedNumber;
            }
        })[0];

        Assert.True(result.Won, result.ToString());
        // More than 100 planks left shows that the driver let go by choice and did not land
        // because it had run out.
        Assert.True(result.PlanksLeft > 100, result.ToString());

        // It still climbed as far as its planks safely take it, rather than landing at the foot.
        Assert.True(highest >= 20, $"landed on x{highest}");
    }

    [Fact]
    public void ClimbingToXTenOrHigherIsPerfectWithABiggerBurstOfConfetti()
    {
        using var level = new LevelHost(1);
        level.TapToStart();
        var juice = level.Player.GetComponent<RunnerJuice>()!;
        var flag = TrackLibrary.Definition(1).FlagAt;
        // The extra planks are given half a unit before the flag, so that they are not spent on
        // the road and go into the climb.
        Assert.True(level.Host.RunUntil(() => level.Follower.DistanceTravelled >= flag - 0.5f, 60f));

        // Plenty of planks, held from the flag: the runner climbs well up the staircase.
        level.Player.StartRoutine(level.Player.addStairsOnplayerHand(30));
        level.Host.Step(2);
        level.Hold();
        // Waits for any end of the run, not only a win; a loss therefore fails at once at the mode
        // check below instead of using up the 30 seconds.
        Assert.True(level.Host.RunUntil(() => GameManager.Mode != GameManager.e_EnumGameMode.Playing, 30f));
        level.Release();
        Assert.Equal(GameManager.e_EnumGameMode.gamecomplete, GameManager.Mode);
        var confetti = level.Level.Win_partical!.GetComponent<Engine.Particles.ParticleSystem>()!;
        level.Host.Step(3);
        var landed = level.Hud.GetComponent<LevelFeedback>()!.LandedNumber;
        Assert.True(landed >= RunnerJuice.PerfectFrom, $"landed on x{landed}");
        Assert.True(juice.IsPerfectShowing);
        Assert.True(confetti.ParticleCount > 260, $"{confetti.ParticleCount} confetti");
        Assert.True(juice.Squashes >= 1);
        // Turns the display time into frames at 60 a second, with 5 frames to spare so that the
        // text is surely due to be gone.
        level.Host.Step((int)(RunnerJuice.PerfectSeconds * 60f) + 5);
        Assert.False(juice.IsPerfectShowing);
    }

    [Fact]
    public void TheChimeRisesAndStartsAndEndsInSilence()
    {
        var chime = RunnerJuice.Chime;
        var samples = chime.Samples;
        Assert.Equal(0, samples[0]);
        // The sample is widened to int before Abs, because Math.Abs on the lowest short value
        // would overflow and throw.
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 40);
        var peak = 0;
        foreach (var v in samples)
        {
            peak = Math.Max(peak, Math.Abs((int)v));
        }

        // A peak below 2000 would be too quiet to pass, and the upper bound of 32766 keeps the
        // loudest sample one step under the 16-bit limit, so a chime cut off at that limit fails.
        Assert.InRange(peak, 2000, short.MaxValue - 1);
    }
}
