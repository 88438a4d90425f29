/*
 * Tests the game flow manager by running the real game scene without a window and calling its
 * operations directly. Tests build a GameSceneHost, usually let it settle so that start-up events
 * are over, attach an EventRecorder, act, then compare state, stored values and the exact list of
 * raised events. The recorder writes an event's name and, when a Snapshot is set, adds in brackets
 * what it returned while the event was being raised, which is how order inside an operation is
 * proved. Settings and the tween exclusion list outlive a host, so tests that alter them put the
 * old values back in a finally block.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Engine.Tweening;
using Plankway.Game.Scenes;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;
using TarvelSDKSlim.GameManagerV1;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.GameFlow;

public class GameFlowTests
{
    /// <summary>
    /// The recorder is made before the host here, unlike in the other tests, because the load is
    /// announced on the first stepped frame and a later listener would miss it.
    /// </summary>
    [Fact]
    public void FreshInstallResumesAtTheHighestLevelAndAnnouncesTheLoadOnTheFirstFrame()
    {
        using var recorder = new EventRecorder();
        using var game = new GameSceneHost();
        // The snapshot is read at the moment of the event, so "OnLevelLoaded(Idle)" proves the
        // state was already Idle when listeners were told, not merely afterwards.
        recorder.Snapshot = () => GameManagerTarvel.Instance.GameState.ToString();
        game.Host.Step(1);

        Assert.Equal(["OnLevelLoaded(Idle)"], recorder.Raised);
        Assert.Equal(1, game.Storage.CurrentLevel);
        Assert.Equal(1, game.Storage.HighScoreLevel);
        Assert.Equal(60, Clock.TargetFrameRate);
        Assert.Equal(1f, Clock.TimeScale);
    }

    /// <summary>
    /// Completion has a fixed order: the state becomes Finished, listeners are called, and only
    /// then does the stored level go up. A listener that reads CurrentLevel therefore gets 4, the
    /// level just won, while code running after the call gets 5.
    /// </summary>
    [Fact]
    public void CompletingLevelFourShowsFourToListenersThenAdvancesTheStoredLevel()
    {
        using var game = new GameSceneHost().Settle();
        game.Storage.CurrentLevel = 4;
        using var recorder = new EventRecorder
        {
            Snapshot = () => $"{GameManagerTarvel.Instance.GameState} level {StorageManager.Instance.CurrentLevel}",
        };

        game.Game.LevelCompleted();

        Assert.Equal(["OnLevelCompleted(Finished level 4)"], recorder.Raised);
        Assert.Equal(5, game.Storage.CurrentLevel);
        Assert.True(Prefs.GetInt("HighScoreLevel", 0) >= 5);
        Assert.Equal(1, game.Storage.GameWonSessionAttempts);
        // A win leaves TotalAttempts alone; the loss test below shows it going up on a final
        // failure.
        Assert.Equal(0, Prefs.GetInt("TotalAttempts", 0));
    }

    /// <summary>
    /// With no limit set by the test, one continue is allowed. The first loss finds 0 used and
    /// stops at GamePreOver, the second finds 1 used and goes to GameOver.
    /// </summary>
    [Fact]
    public void AnUnforcedLossOffersAContinueAndTheSecondLossIsFinal()
    {
        using var game = new GameSceneHost().Settle();
        using var recorder = new EventRecorder();
        game.Game.LevelStarted();

        game.Game.GameOver(false);
        Assert.Equal(eGameState.GamePreOver, game.Game.GameState);
        // An offered continue is not yet a failed attempt, so both counters must stay at 0 until
        // the final loss; counting here as well would record one attempt twice.
        Assert.Equal(0, Prefs.GetInt("CurrentLevelAttempts", 0));
        Assert.Equal(0, Prefs.GetInt("TotalAttempts", 0));

        game.Game.LevelContinue();
        Assert.Equal(eGameState.Playing, game.Game.GameState);
        Assert.Equal(1, game.Game.CurrContinueAmount);

        game.Game.GameOver(false);
        Assert.Equal(eGameState.GameOver, game.Game.GameState);
        Assert.Equal(1, Prefs.GetInt("CurrentLevelAttempts", 0));
        Assert.Equal(1, Prefs.GetInt("TotalAttempts", 0));
        Assert.Equal(["OnLevelStarted", "OnLevelFailed", "OnLevelContinue", "OnLevelFailedNoContinue"], recorder.Raised);

        // Only the final loss reached analytics.
        Assert.Single(game.Events(SocialPlatformService.ServiceName, "LevelFailed"));
        Assert.Single(game.Events(SocialPlatformService.ServiceName, "LevelContinued"));
    }

    /// <summary>
    /// A continue is offered only while the used count is below the limit and the loss is not
    /// forced: 2 used of 3 gives GamePreOver, 3 of 3 gives GameOver, and a limit of 0 never offers
    /// one. The forced row has an unused continue left, so only the flag can explain its GameOver.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, eGameState.GameOver)]
    [InlineData(1, true, 0, eGameState.GameOver)]
    [InlineData(3, false, 2, eGameState.GamePreOver)]
    [InlineData(3, false, 3, eGameState.GameOver)]
    public void GameOverDecidesByTheRemoteContinueLimit(int i_MaxContinue, bool i_Force, int i_UsedContinues, eGameState i_Expected)
    {
        using var game = new GameSceneHost().Settle();
        game.Game.MaxContinueAmount = i_MaxContinue;
        // Setting the limit writes it straight to the preferences. The fallback of -1 matches no
        // row, so a missing key cannot pass as the stored 0.
        Assert.Equal(i_MaxContinue, Prefs.GetInt("MaxContinueAmount", -1));
        game.Game.LevelStarted();
        for (var i = 0; i < i_UsedContinues; i++)
        {
            // Continuing without a loss in between still raises the used count, which is a short
            // way to reach the count a row needs.
            game.Game.LevelContinue();
        }

        game.Game.GameOver(i_Force);

        Assert.Equal(i_Expected, game.Game.GameState);
    }

    /// <summary>
    /// These names pick the branch in the test below: "creation" is handled in the host's setup
    /// callback, and "Reset" falls to the default case of the switch.
    /// </summary>
    public static TheoryData<string> StepsThatKillTweens => new() { "creation", "ResetGame", "ResetLevel", "Reset" };

    /// <summary>
    /// Two identical tweens differ only in their id, so whatever separates their fate is the
    /// exclusion by id. Both take five seconds and the test steps about one, so an inactive tween
    /// was killed and did not simply finish.
    /// </summary>
    [Theory]
    [MemberData(nameof(StepsThatKillTweens))]
    public void CreationAndBothResetsKillRunningTweensButSpareTheReservedRateUsId(string i_Step)
    {
        // Plain objects, not scene objects, so that no scene load ends their tweens on its own.
        var plain = new Slider();
        var rays = new Slider();
        Tween? plainTween = null, raysTween = null;
        void StartTweens()
        {
            plainTween = Tweens.To(plain, () => plain.X, v => plain.X = v, 10f, 5f);
            raysTween = Tweens.To(rays, () => rays.X, v => rays.X = v, 10f, 5f).SetId(TweenIDsBase.RateUsRays);
        }

        // In the creation case the tweens must already run before the flow manager comes to life,
        // so they are started in the setup callback rather than after the host is built.
        using var game = new GameSceneHost(i_Step == "creation" ? _ => StartTweens() : null);
        if (i_Step != "creation")
        {
            game.Settle();
            StartTweens();
            game.Host.Step(30);
            switch (i_Step)
            {
                case "ResetGame":
                    game.Game.ResetGame();
                    break;
                case "ResetLevel":
                    game.Game.ResetLevel();
                    break;
                default:
                    game.Game.Reset();
                    break;
            }
        }

        // Both positions are read after the kill and compared 30 frames later: the killed tween
        // must leave its value where it was, not jump it to the end, while the spared one must
        // keep moving.
        var plainAt = plain.X;
        var raysAt = rays.X;
        game.Host.Step(30);

        Assert.False(plainTween!.IsActive);
        Assert.Equal(plainAt, plain.X);
        Assert.True(raysTween!.IsActive);
        Assert.True(rays.X > raysAt);
    }

    [Fact]
    public void CreationPutsBackTheFrameRateAndTheTimeScale()
    {
        // Whatever the process was left at (a slowed-down end, another rate), the flow manager starts the game at
        // full speed and 60 frames a second.
        using var game = new GameSceneHost(_ =>
        {
            // Both values are set in the setup callback, before the flow manager exists, so only
            // its own start-up can have restored them.
            Clock.TimeScale = 0.25f;
            Clock.TargetFrameRate = 30;
        });
        game.Host.Step(1);

        Assert.Equal(60, Clock.TargetFrameRate);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal(eGameState.Idle, game.Game.GameState);
    }

    /// <summary>
    /// A recorder adds one handler to each of the ten events, so the total rises by exactly ten,
    /// and disposing it must take all ten off again. The starting count is only bounded from below
    /// because the running game may listen too.
    /// </summary>
    [Fact]
    public void TheListenerCountSeesAHandlerOnEachOfTheTenEvents()
    {
        using var game = new GameSceneHost().Settle();
        var before = GameManagerBase.ListenerCount;
        Assert.True(before >= 10, $"{before}"); // each event holds its do-nothing handler

        using (new EventRecorder())
        {
            Assert.Equal(before + 10, GameManagerBase.ListenerCount);
        }

        Assert.Equal(before, GameManagerBase.ListenerCount);
    }

    [Fact]
    public void AComponentResetGoesBackToTheStartStateWithoutAnyEvent()
    {
        using var game = new GameSceneHost().Settle();
        // These calls move everything away from its starting value so that the reset has work to
        // do: the limit of 3 turns the loss into GamePreOver, and the continue then leaves the
        // state at Playing with one continue used.
        game.Game.LevelStarted();
        game.Game.MaxContinueAmount = 3;
        game.Game.GameOver(false);
        game.Game.LevelContinue();
        Clock.TimeScale = 0.3f;
        using var recorder = new EventRecorder();

        // Unlike ResetGame and ResetLevel, this restores state, continue count and time scale
        // silently; the recorder is attached just before it so that the earlier events do not
        // count.
        game.Game.Reset();

        Assert.Equal(eGameState.Idle, game.Game.GameState);
        Assert.Equal(0, game.Game.CurrContinueAmount);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Empty(recorder.Raised);
    }

    /// <summary>
    /// The exclusion list is shared by the whole process and may change between resets. The first
    /// reset runs with the old list, so an implementation that remembered it would spare the wrong
    /// tween at the second one.
    /// </summary>
    [Fact]
    public void AResetSparesTheIdsTheExclusionListHoldsNowNotThoseItHeldAtTheLastReset()
    {
        var saved = TweenIDsBase.IdsBase[0];
        var plain = new Slider();
        var tagged = new Slider();
        try
        {
            using var game = new GameSceneHost().Settle();
            game.Game.ResetGame(); // the list as shipped: only the rate-us rays are spared

            const int k_GameId = 77;
            // Replacing the first entry takes the rate-us id off the list, which is why the rays
            // tween dies below while the one tagged 77 lives.
            TweenIDsBase.IdsBase[0] = k_GameId;
            var rays = Tweens.To(plain, () => plain.X, v => plain.X = v, 10f, 5f).SetId(TweenIDsBase.RateUsRays);
            var kept = Tweens.To(tagged, () => tagged.X, v => tagged.X = v, 10f, 5f).SetId(k_GameId);
            game.Game.ResetLevel();

            Assert.False(rays.IsActive);
            Assert.True(kept.IsActive);
        }
        finally
        {
            TweenIDsBase.IdsBase[0] = saved;
        }
    }

    public static TheoryData<string, int> FlowManagerStatesBeforeTheNotification => new()
    {
        { "enabled", 1 },
        { "disabled", 0 },
        { "disabled and enabled again", 1 },
        { "disabled and enabled twice", 1 },
    };

    /// <summary>
    /// The flow manager has to drop its subscription when disabled and take it up once when
    /// enabled. A missed removal would show as 1 in the disabled row, and a doubled subscription as
    /// 2 after toggling.
    /// </summary>
    [Theory]
    [MemberData(nameof(FlowManagerStatesBeforeTheNotification))]
    public void TheRemoteNotificationReachesTheFlowManagerOnlyWhileEnabledAndOnce(string i_States, int i_Heard)
    {
        using var game = new GameSceneHost(
            static g =>
            {
                // The delays keep the notification away until the toggling is over. At most five
                // frames pass first, about 0.08 seconds, and both delays together, 0.6 seconds,
                // fit well inside the two seconds run later.
                g.Backend.ReadyDelaySeconds = 0.1f;
                g.Backend.FetchDelaySeconds = 0.5f;
            },
            i_Scene: ScenesForTests.CountingFlowManager);
        var flow = Assert.IsType<CountingGameManager>(game.Game);
        game.Host.Step();
        // An odd number of toggles ends disabled and an even number enabled; the plain "enabled"
        // row falls to 0.
        var toggles = i_States switch { "disabled" => 1, "disabled and enabled again" => 2, "disabled and enabled twice" => 4, _ => 0 };
        for (var i = 0; i < toggles; i++)
        {
            flow.Enabled = !flow.Enabled;
            game.Host.Step();
        }

        Assert.False(game.Managers.RemoteSettings.IsFirebaseRemoteCalled);
        game.Host.RunSeconds(2f);

        // The remote settings did announce themselves in every row, so a count of 0 means the flow
        // manager was not listening, not that nothing was sent.
        Assert.True(game.Managers.RemoteSettings.IsFirebaseRemoteCalled);
        Assert.Equal(i_Heard, flow.RemoteNotificationsHeard);
    }

    /// <summary>
    /// Yields all eight combinations of the three switches; just the one with all of them true
    /// expects a counter.
    /// </summary>
    public static TheoryData<bool, bool, bool> FpsCounterSwitches
    {
        get
        {
            var data = new TheoryData<bool, bool, bool>();
            foreach (var debugBuild in new[] { false, true })
            {
                foreach (var debugMode in new[] { false, true })
                {
                    foreach (var showCounter in new[] { false, true })
                    {
                        data.Add(debugBuild, debugMode, showCounter);
                    }
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(FpsCounterSwitches))]
    public void TheFpsCounterIsMadeOnlyInADebugBuildWithDebugModeAndTheCounterAskedFor(bool i_DebugBuild, bool i_DebugMode, bool i_ShowCounter)
    {
        // The settings are registered first because GameConfig.Instance is used on the next line,
        // before a host exists. The debug section is changed in place, so its three old values are
        // kept for the finally block.
        FrameworkSettingsAssets.Register();
        var debug = GameConfig.Instance!.Debug;
        var (mode, show, template) = (debug.m_DebugMode, debug.m_ShowFPSCounter, debug.FPSCounterTemplate);
        debug.m_DebugMode = i_DebugMode;
        debug.m_ShowFPSCounter = i_ShowCounter;
        try
        {
            using var game = new GameSceneHost(
                static _ =>
                {
                    var counter = SceneObject.CreateTemplate("FPS Counter");
                    counter.AddComponent<FpsCounterProbe>();
                    GameConfig.Instance!.Debug.FPSCounterTemplate = counter;
                },
                i_IsDebugBuild: i_DebugBuild);
            game.Host.Step();

            var counters = new List<FpsCounterProbe>();
            // Inactive objects are searched too, so a counter that was made but left switched off
            // would still be found. The template itself must not be counted, as seven of the eight
            // rows expect none.
            EngineScenes.FindAll(counters, includeInactive: true);
            Assert.Equal(i_DebugBuild && i_DebugMode && i_ShowCounter ? 1 : 0, counters.Count);
        }
        finally
        {
            (debug.m_DebugMode, debug.m_ShowFPSCounter, debug.FPSCounterTemplate) = (mode, show, template);
        }
    }

    /// <summary>
    /// Holds one number for a tween to move through its getter and setter, with no tie to a scene.
    /// </summary>
    private sealed class Slider
    {
        public float X;
    }

    /// <summary>
    /// An empty component that marks copies of the counter template so they can be found by type.
    /// </summary>
    private sealed class FpsCounterProbe : Component
    {
    }

    /// <summary>
    /// The popup is used as a witness for order. It is hidden when OnGameReset is heard and already
    /// showing when OnLevelLoaded is heard, so the step that opens it runs between the two, before
    /// the recorder learns of the load.
    /// </summary>
    [Fact]
    public void ResetGameAnnouncesTheResetBeforeTheLoadAndAnalyticsHearsTheLoadFirst()
    {
        var rateUs = GameSceneHost.Settings.RateUs;
        var oldMode = rateUs.RateUsPopupMode;
        rateUs.RateUsPopupMode = ePopupMode.LevelLoad;
        try
        {
            using var game = new GameSceneHost().Settle();
            game.Storage.CurrentLevel = 5; // reported as 6, a rate-us level
            game.Game.LevelStarted();
            Clock.TimeScale = 0.25f;
            using var recorder = new EventRecorder
            {
                Snapshot = () => $"{GameManagerTarvel.Instance.GameState} popup {Managers.Instance.InteractionManager.RateUsPopup!.IsShowing}",
            };

            game.Game.ResetGame();

            Assert.Equal(["OnGameReset(Idle popup False)", "OnLevelLoaded(Idle popup True)"], recorder.Raised);
            Assert.Equal(1f, Clock.TimeScale);
            Assert.Equal(0, game.Game.CurrContinueAmount);
        }
        finally
        {
            rateUs.RateUsPopupMode = oldMode;
        }
    }

    /// <summary>
    /// Both resets finish by announcing a load; the event before it tells listeners which kind took
    /// place.
    /// </summary>
    [Fact]
    public void ResetLevelRaisesTheLevelResetInsteadOfTheGameReset()
    {
        using var game = new GameSceneHost().Settle();
        using var recorder = new EventRecorder();
        game.Game.ResetLevel();
        Assert.Equal(["OnLevelReset", "OnLevelLoaded"], recorder.Raised);
    }

    [Fact]
    public void PauseOnlyChangesAPlayingGameButAlwaysRaisesItsEvent()
    {
        using var game = new GameSceneHost().Settle();
        using var recorder = new EventRecorder { Snapshot = () => GameManagerTarvel.Instance.GameState.ToString() };

        // From Idle, pausing and unpausing raise their events but leave the state alone. From
        // Playing, the state changes before the event, so listeners already see Paused or Playing.
        game.Game.PauseGame();
        game.Game.UnPauseGame();
        game.Game.LevelStarted();
        game.Game.PauseGame();
        game.Game.UnPauseGame();

        Assert.Equal(
            ["OnGamePause(Idle)", "OnGameUnPause(Idle)", "OnLevelStarted(Playing)", "OnGamePause(Paused)", "OnGameUnPause(Playing)"],
            recorder.Raised);
    }

    /// <summary>
    /// The simulated failure goes directly to GameOver with a single event although no continue was
    /// used, so it acts as a forced loss. Completion is accepted even from GameOver and moves the
    /// stored level from 1 to 2.
    /// </summary>
    [Fact]
    public void TheRegistrySimulatesAFinalFailureAndACompletion()
    {
        using var game = new GameSceneHost().Settle();
        using var recorder = new EventRecorder();

        game.Managers.SimulateLevelFailed();
        Assert.Equal(eGameState.GameOver, game.Game.GameState);
        game.Managers.SimulateLevelCompleted();
        Assert.Equal(eGameState.Finished, game.Game.GameState);

        Assert.Equal(["OnLevelFailedNoContinue", "OnLevelCompleted"], recorder.Raised);
        Assert.Equal(2, game.Storage.CurrentLevel);
    }

    [Fact]
    public void RaiseOnlyOperationsChangeNothingElse()
    {
        using var game = new GameSceneHost().Settle();
        using var recorder = new EventRecorder();
        // Analytics events sent during start-up are already in the list, so the test compares
        // counts instead of expecting an empty list.
        var before = game.Events().Count;

        game.Game.RaiseOnLevelCompleted();
        game.Game.RaiseOnLevelContinue();

        Assert.Equal(["OnLevelCompleted", "OnLevelContinue"], recorder.Raised);
        Assert.Equal(eGameState.Idle, game.Game.GameState);
        Assert.Equal(1, game.Storage.CurrentLevel);
        Assert.Equal(before, game.Events().Count);
    }
}
