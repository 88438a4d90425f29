/*
 * Sends haptic pulses and key presses into a running game scene and checks what comes out. Pulses
 * pass from the haptic manager, which applies a master switch and a stored preference, to a device
 * that counts them and can show a marker. Key presses are judged by the stored level and by the
 * order of the game events that a recorder collects.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Game.Scenes;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Audio;

public class HapticsAndInputTests
{
    /// <summary>
    /// Null means that nothing is stored, and then the master switch alone decides, so vibration is
    /// on by default. A stored 2 does not count as on; only 1 does.
    /// </summary>
    [Theory]
    [InlineData(true, null, 1)]
    [InlineData(true, 1, 1)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 2, 0)]
    [InlineData(false, null, 0)]
    [InlineData(false, 1, 0)]
    public void APulsePlaysOnlyWithTheMasterSwitchAndTheStoredPreference(bool i_MasterSwitch, int? i_StoredVibration, int i_Pulses)
    {
        // The master switch belongs to the scene's setup, so it is varied by loading another
        // scene. The preference is written after settling, so it must be read when the pulse is
        // asked for.
        using var game = new GameSceneHost(i_Scene: i_MasterSwitch ? GameScene.Name : ScenesForTests.HapticsOff).Settle();
        if (i_StoredVibration is int stored)
        {
            Prefs.SetInt("IsVibrationOn", stored);
        }

        game.Managers.HapticManager.Haptic(eHapticKind.LightImpact);

        Assert.Equal(i_Pulses, game.Haptics.TotalPulses);
        if (i_Pulses > 0)
        {
            Assert.Equal(eHapticKind.LightImpact, game.Haptics.LastPulse!.Value.Kind);
        }
    }

    [Fact]
    public void ThePulseMarkerShowsBrieflyOnlyWhileTheDebugFlagIsSet()
    {
        using var game = new GameSceneHost().Settle();
        // Sent through the other enum, Heavy is recorded as HeavyImpact. The pulse is kept even
        // though no marker appears, as the list at the end shows.
        game.Managers.HapticManager.Haptic(eHapticFeedbackKind.Heavy);
        Assert.False(game.Haptics.IsMarkerVisible);

        game.Haptics.ShowPulseMarker = true;
        game.Managers.HapticManager.Haptic(eHapticKind.Success);
        Assert.True(game.Haptics.IsMarkerVisible);
        game.Host.RunSeconds(0.5f);
        Assert.False(game.Haptics.IsMarkerVisible);

        var pulses = new List<HapticPulse>();
        game.Haptics.GetRecentPulses(pulses);
        Assert.Equal([eHapticKind.HeavyImpact, eHapticKind.Success], pulses.Select(p => p.Kind));
    }

    [Fact]
    public void InADebugRunEveryPulseShowsTheOnScreenMarkerForAMoment()
    {
        // Registers the settings assets before GameConfig.Instance is read, which the
        // null-forgiving operator relies on.
        FrameworkSettingsAssets.Register();
        var config = GameConfig.Instance!;
        // Set before the scene is built, and put back in the finally block because later tests
        // read the same shared instance.
        config.Debug.m_DebugMode = true;
        try
        {
            using var game = new GameSceneHost().Settle();
            var marker = EngineScenes.FindFirst<HapticPulseMarker>()!.Marker!;
            Assert.False(marker.Enabled);
            game.Managers.HapticManager.Haptic(eHapticKind.LightImpact);
            // The marker object reacts on a frame, so one step is needed between the pulse and the
            // check.
            game.Host.Step();
            Assert.True(marker.Enabled);
            game.Host.RunSeconds(0.3f);
            Assert.False(marker.Enabled);
        }
        finally
        {
            config.Debug.m_DebugMode = false;
        }
    }

    [Fact]
    public void EAtLevelOneSkipsToLevelTwoAndRaisesTheHighScoreLevel()
    {
        using var game = new GameSceneHost().Settle();
        // Created after settling, so the events of the initial level load are not in the list.
        using var recorder = new EventRecorder();

        game.PressKeyFrame(Key.E);

        Assert.Equal(2, game.Storage.CurrentLevel);
        Assert.Equal(2, Prefs.GetInt("HighScoreLevel", 0));
        Assert.Equal(["OnGameReset", "OnLevelLoaded"], recorder.Raised);
    }

    /// <summary>
    /// The first press takes level 1 to 0 and the second finds nothing lower. The high score level
    /// stays at 1, since going back must not reduce it.
    /// </summary>
    [Fact]
    public void QGoesBackOneLevelButNotBelowZero()
    {
        using var game = new GameSceneHost().Settle();
        game.PressKeyFrame(Key.Q);
        Assert.Equal(0, game.Storage.CurrentLevel);
        game.PressKeyFrame(Key.Q);
        Assert.Equal(0, game.Storage.CurrentLevel);
        Assert.Equal(1, game.Storage.HighScoreLevel);
    }

    [Fact]
    public void RResetsTheGameAndShiftRTheLevel()
    {
        using var game = new GameSceneHost().Settle();
        using var recorder = new EventRecorder();

        game.PressKeyFrame(Key.R);
        // Shift is held over the whole key frame, which turns the second R into a level reset.
        // Either kind of reset is followed by a level load.
        game.Host.PressKey(Key.LeftShift);
        game.PressKeyFrame(Key.R);
        game.Host.ReleaseKey(Key.LeftShift);

        Assert.Equal(["OnGameReset", "OnLevelLoaded", "OnLevelReset", "OnLevelLoaded"], recorder.Raised);
    }
}
