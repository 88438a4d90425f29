/*
 * Runs the real game scene on the headless host and checks what the framework sets up around it:
 * the order of services, the wiring of the managers, the keys left in the store and the log
 * switch. Each test builds its own GameSceneHost, whose constructor loads the scene, and then
 * reads the result through Managers and statics such as Prefs, StorageManager.Instance and
 * EngineLog. That state belongs to the running host, so assertions come before the host is
 * disposed.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Game.Scenes;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Scenes;

public class FrameworkSceneTests
{
    // Every key of the persisted-state table, as stored.
    private static readonly string[] s_TableKeys =
    [
        "GameLaunchCount", "DateInstalled", "HighScoreLevel", "CurrentLevelAttempts", "TotalAttempts", "HighScore",
        "IsSFXMuted", "IsMusicMuted", "IsVibrationOn", "TotalVideosWatched", "TotalVideosWatchedInDay",
        "LastRewardVideoTimeStampString", "TotalInterstitialsWatched", "TotalInterstitialViewedInDay",
        "LastInterstitialTimeStampString", "LevelID", "CurrentLevelID", "CoinCounter", "FlushDeviceConfig",
        "ConfigVersion", "MaxContinueAmount", "ABTestVersion", "IsAdsEnabled", "IsBannerEnabled", "IsInterstitialEnabled",
        "IsRewardVideosEnabled", "InterstitalSessionStartEnabled", "InterstitialLevelCompleteCounter",
        "InterstitialLevelFailedCounter", "InterstitialMinLevel", "RewardVideoCoolDown", "InterstitialCoolDown",
        "IsTestSuiteEnabled", "IsRateUsEnabled", "RateUsLevelsBlackList", "IsAllowedToShow",
        "FeedbackPopupOpenBasicLogic_LastLevelShown",
    ];

    // Written by coin pickups and sound, or by no code of this game: absent after a session without a run.
    // ("LevelID" is there: the level manager stores the track index when the scene builds.)
    private static readonly string[] s_GameOwnKeys =
    [
        Plankway.Game.Gameplay.SkinWardrobe.OwnedKey, Plankway.Game.Gameplay.SkinWardrobe.SelectedKey, Plankway.Game.Gameplay.SkinWardrobe.ProgressKey, Plankway.Game.Tracks.HazardLesson.LearntKey,
    ];

    /// <summary>
    /// Keys of the table that the scripted session must leave unstored. They are subtracted from
    /// the 37 table keys, which leaves 30 expected; a key that the session starts to write has to
    /// be taken out of this list.
    /// </summary>
    private static readonly string[] s_WrittenElsewhere =
    [
        "IsSFXMuted", "IsMusicMuted", "IsVibrationOn", "TotalVideosWatched", "TotalInterstitialsWatched",
        "CurrentLevelID", "CoinCounter",
    ];

    [Fact]
    public void TheGameServicesRunAfterTheEnginesInTheOrderTheFrameworkSceneDeclares()
    {
        using var game = new GameSceneHost();
        game.Host.RunSeconds(1f);

        Type[] expected =
        [
            typeof(Plankway.Engine.Ui.EventSystem), typeof(Plankway.Engine.Physics.PhysicsWorld),
            typeof(Plankway.Engine.Tweening.TweenManager), typeof(Plankway.Engine.Media.AudioSystem),
            typeof(Plankway.Engine.Rendering.RenderRegistry), typeof(StoreService),
            typeof(AppPlatformBackend), typeof(EventAnalyticsService), typeof(SocialPlatformService), typeof(DesktopHaptics),
        ];
        // Compared as a sequence of exact types, so a missing, extra, subclassed or moved service
        // fails the test. The five engine services come first.
        Assert.Equal(expected, game.Host.Runtime.Services.Select(s => s.GetType()));
    }

    [Fact]
    public void AScriptedSessionStoresExactlyTheTableKeys()
    {
        using var game = new GameSceneHost();
        game.Host.RunSeconds(3.5f); // remote values fetched, launch event sent
        game.Storage.CurrentScore = 12;
        game.Storage.CurrentLevel = 5;
        // The script goes through both ways a level can end: a loss, a continue and a second loss,
        // then a new start that is completed. Each step may store keys of its own, so dropping one
        // can leave the final list short.
        game.Game.LevelStarted();
        game.Game.GameOver(false);
        game.Game.LevelContinue();
        game.Game.GameOver(false);
        game.Game.LevelStarted();
        game.Game.LevelCompleted(); // reported level 6: the rate-us popup asks
        game.Managers.InteractionManager.RateUsPopup!.ButtonNoOnClick();
        // The answer is not looked at; the call is part of the script for what it leaves in the
        // store.
        new FeedbackPopupOpenBasicLogic { OpenOnLevels = [6] }.ShouldOpen();
        game.PressKeyFrame(Key.E);
        game.Host.RunSeconds(0.5f);

        // Beside the framework's keys, the game keeps its own (skins, the unlock bar, the first-hazard lesson), each
        // under a name of its own that no framework key uses.
        var stored = Prefs.Keys.Where(k => !s_GameOwnKeys.Contains(k)).Order(StringComparer.Ordinal).ToList();
        // Guards the filter above: a framework key that also stood among the game's own keys would
        // be filtered out and never checked.
        Assert.Empty(s_GameOwnKeys.Intersect(s_TableKeys));
        // Names a key that the table does not know. The next assertion is stricter and also finds
        // missing keys; both sides are sorted ordinally, so the order in which the store lists its
        // keys does not matter.
        Assert.All(stored, key => Assert.Contains(key, s_TableKeys));
        Assert.Equal(s_TableKeys.Except(s_WrittenElsewhere).Order(StringComparer.Ordinal), stored);
    }

    [Fact]
    public void TheRegistryObjectCarriesEveryManagerWiredAsTheEditorWould()
    {
        using var game = new GameSceneHost();
        var managers = game.Managers;

        Assert.Equal(FrameworkSceneAssembly.ManagersObjectName, managers.SceneObject.Name);
        Assert.True(managers.SceneObject.SurvivesSceneLoads);
        Assert.True(managers.IsHapticEnabled);
        Component[] members =
        [
            managers.Storage, managers.Analytics, managers.RemoteSettings, managers.Ads!, managers.SplashScreen!,
            managers.GameManager, managers.HapticManager, managers.InteractionManager,
        ];
        // Each manager must be present and sit directly under the registry's object, which is also
        // what lets them outlive a scene load together with it.
        Assert.All(members, m =>
        {
            Assert.NotNull(m);
            Assert.Same(managers.Node, m.Node.Parent);
        });
        // The static instances and the registry's references must lead to the same objects, or
        // callers would work on separate state depending on the way they reach a manager.
        Assert.Same(StorageManager.Instance, managers.Storage);
        Assert.Same(GameManagerTarvel.Instance, managers.GameManager);
        Assert.NotNull(EngineScenes.FindFirst<InputManager>());
        var popup = managers.InteractionManager.RateUsPopup!;
        // The popup exists from the start, but its canvas must stay inactive until something asks
        // for it.
        Assert.False(popup.CanvasRoot!.SceneObject.ActiveSelf);
        Assert.NotNull(GameConfig.Instance);
        Assert.NotNull(GameSettings.Instance);
    }

    [Fact]
    public void ResetFillsOnlyTheMissingReferencesFromTheRegistrysChildren()
    {
        using var game = new GameSceneHost();
        var managers = game.Managers;
        var storage = managers.Storage;
        // Only the references are cleared; the components stay in the scene for Reset to find
        // again. Storage is left set to show that a filled reference is not replaced.
        managers.Analytics = null!;
        managers.HapticManager = null!;

        managers.Reset();

        Assert.Same(storage, managers.Storage);
        Assert.Same(AnalyticsManager.Instance, managers.Analytics);
        Assert.NotNull(managers.HapticManager);
    }

    [Fact]
    public void AReloadKeepsTheRunsManagersAndTheirState()
    {
        using var game = new GameSceneHost().Settle();
        var storage = game.Storage;
        game.Game.LevelCompleted();

        game.Managers.ReloadScene();
        // The steps give the requested reload time to take place before anything is checked.
        game.Host.Step(2);

        Assert.Same(storage, StorageManager.Instance);
        // Level 2 comes from the level completed before the reload. A launch count still at 1
        // shows that the reload was not counted as a new start, and the single registry shows that
        // the reloaded scene did not leave a second one beside the surviving one.
        Assert.Equal(2, StorageManager.Instance.CurrentLevel);
        Assert.Equal(1, Prefs.GetInt("GameLaunchCount", 0));
        var registries = new List<Managers>();
        EngineScenes.FindAll(registries);
        Assert.Single(registries);
    }

    [Fact]
    public void TheLogSwitchFollowsTheDebugSetting()
    {
        var general = GameSceneHost.Settings.General;
        try
        {
            // The setting has to be in place before the host is built, as the switch is checked
            // right after construction with no frame stepped.
            general.IsDebugEnabled = false;
            using (new GameSceneHost())
            {
                Assert.False(EngineLog.Enabled);
            }

            general.IsDebugEnabled = true;
            using (new GameSceneHost())
            {
                Assert.True(EngineLog.Enabled);
            }
        }
        finally
        {
            // The settings asset and the log switch are shared by the whole process, so both are
            // put back even when an assertion fails, or later tests would run with logging off.
            general.IsDebugEnabled = true;
            EngineLog.Enabled = true;
        }
    }
}
