using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.GameFlow;

public class GameFlowTests
{
    [Fact]
    public void FreshInstallResumesAtTheHighestLevelAndAnnouncesTheLoadOnTheFirstFrame()
    {
        using var recorder = new EventRecorder();
        using var game = new GameSceneHost();
        recorder.Snapshot = () => GameManagerTarvel.Instance.GameState.ToString();
        game.Host.Step(1);

        Assert.Equal(["OnLevelLoaded(Idle)"], recorder.Raised);
        Assert.Equal(1, game.Storage.CurrentLevel);
        Assert.Equal(1, game.Storage.HighScoreLevel);
        Assert.Equal(60, Clock.TargetFrameRate);
        Assert.Equal(1f, Clock.TimeScale);
    }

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
        Assert.Equal(0, Prefs.GetInt("TotalAttempts", 0));
    }

    [Fact]
    public void AnUnforcedLossOffersAContinueAndTheSecondLossIsFinal()
    {
        using var game = new GameSceneHost().Settle();
        using var recorder = new EventRecorder();
        game.Game.LevelStarted();

        game.Game.GameOver(false);
        Assert.Equal(eGameState.GamePreOver, game.Game.GameState);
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

    [Theory]
    [InlineData(0, false, 0, eGameState.GameOver)]
    [InlineData(1, true, 0, eGameState.GameOver)]
    [InlineData(3, false, 2, eGameState.GamePreOver)]
    [InlineData(3, false, 3, eGameState.GameOver)]
    public void GameOverDecidesByTheRemoteContinueLimit(int i_MaxContinue, bool i_Force, int i_UsedContinues, eGameState i_Expected)
    {
        using var game = new GameSceneHost().Settle();
        game.Game.MaxContinueAmount = i_MaxContinue;
        Assert.Equal(i_MaxContinue, Prefs.GetInt("MaxContinueAmount", -1));
        game.Game.LevelStarted();
        for (int i = 0; i < i_UsedContinues; i++)
        {
            game.Game.LevelContinue();
        }

        game.Game.GameOver(i_Force);

        Assert.Equal(i_Expected, game.Game.GameState);
    }

    [Fact]
    public void ResettingKillsRunningTweensButSparesTheReservedRateUsId()
    {
        using var game = new GameSceneHost();
        var plain = new Plankway.Engine.Core.SceneObject("plain");
        var rays = new Plankway.Engine.Core.SceneObject("rays");
        var plainTween = Plankway.Engine.Tweening.Tweens.MoveX(plain.Node, 10f, 5f);
        var raysTween = Plankway.Engine.Tweening.Tweens.MoveX(rays.Node, 10f, 5f).SetId(TweenIDsBase.RateUsRays);
        game.Host.Step(30);
        var plainAt = plain.Node.Position.X;

        game.Managers.GameManager!.ResetGame();
        game.Host.Step(30);

        Assert.Equal(plainAt, plain.Node.Position.X, 4);
        Assert.True(raysTween.IsActive);
        Assert.False(plainTween.IsActive);
        Assert.True(rays.Node.Position.X > plainAt);
    }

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

        game.Game.PauseGame();
        game.Game.UnPauseGame();
        game.Game.LevelStarted();
        game.Game.PauseGame();
        game.Game.UnPauseGame();

        Assert.Equal(
            ["OnGamePause(Idle)", "OnGameUnPause(Idle)", "OnLevelStarted(Playing)", "OnGamePause(Paused)", "OnGameUnPause(Playing)"],
            recorder.Raised);
    }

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
        var before = game.Events().Count;

        game.Game.RaiseOnLevelCompleted();
        game.Game.RaiseOnLevelContinue();

        Assert.Equal(["OnLevelCompleted", "OnLevelContinue"], recorder.Raised);
        Assert.Equal(eGameState.Idle, game.Game.GameState);
        Assert.Equal(1, game.Storage.CurrentLevel);
        Assert.Equal(before, game.Events().Count);
    }
}
