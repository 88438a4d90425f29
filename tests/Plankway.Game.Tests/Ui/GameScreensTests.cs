/*
 * Plays through the game scene's welcome prompt, settings and pause screen with taps on named
 * buttons, key presses and focus changes. Each test starts a LevelHost, acts, steps frames so that
 * the action takes effect, and then reads the open screens, the game state and Clock.TimeScale.
 * Time scale is the thread through most of them: it is 0 while the pause or the settings screen
 * holds the game and returns to 1 only when neither is open. Whether the game really waits is
 * checked through the follower's distance, which must stand still and later grow again.
 */
using Plankway.Engine.Core;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using Plankway.Game.Tests.Gameplay;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;
using TarvelSDKSlim.MenuManagerV1;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Ui;

/// <summary>The welcome prompt, the settings and the pause screen of the game scene, used the way a player does.</summary>
public class GameScreensTests
{
    /// <summary>
    /// Paths are relative to the HUD canvas, with slashes between child names. A closed screen is
    /// found too, which the checks on ActiveSelf rely on; a wrong path fails with a null reference.
    /// </summary>
    private static SceneObject Hud(string path) => EngineScenes.FindRoot("HUD Canvas")!.Node.Find(path)!.SceneObject;

    private static MenuManagerBase Menus => MenuManagerBase.Instance;

    [Fact]
    public void OneTapOnTheWelcomePromptStartsTheLevelOnceAndClosesIt()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        // Started after the first frames, so that only events caused by the tap are recorded.
        using var recorder = new EventRecorder();
        level.TapToStart();
        level.Host.Step(3);
        Assert.Equal(["OnLevelStarted"], recorder.Raised);
        // The start is also reported to the social platform service, and just once, although three
        // more frames have run.
        Assert.Single(level.Game.Events(SocialPlatformService.ServiceName, "LevelStarted"));
        Assert.Equal(eGameState.Playing, level.Game.Game.GameState);
        Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
        Assert.False(level.Hud.m_Tap_to_start!.ActiveSelf);
        // The follower moving shows that the run itself began, beyond the change of mode.
        Assert.True(level.Follower.speed > 0f);
    }

    [Fact]
    public void EnterStartsTheLevelLikeATap()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        using var recorder = new EventRecorder();
        level.Game.PressKeyFrame(Key.Enter);
        Assert.Equal(["OnLevelStarted"], recorder.Raised);
        Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
    }

    [Fact]
    public void TheGearOpensSettingsOverTheWelcomeWithoutStartingAndTheGameWaitsUntilItCloses()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.5f);
        level.TapButton(Hud(ScreensSceneAssembly.SettingsButtonName));
        level.Host.Step(1);
        Assert.True(Menus.IsScreenOpened(nameof(SettingsScreen)));
        Assert.Equal(0f, Clock.TimeScale);
        // With a time scale of 0 no distance is added, so the comparison after a second can be
        // exact, without a tolerance.
        var at = level.Follower.DistanceTravelled;
        level.Host.RunSeconds(1f);
        Assert.Equal(at, level.Follower.DistanceTravelled);

        level.TapButton(Hud(ScreensSceneAssembly.SettingsScreenName + "/Card/Close Button"));
        level.Host.Step(2);
        Assert.False(Menus.IsScreenOpened(nameof(SettingsScreen)));
        // Being closed for the menu manager and being hidden in the scene are separate facts, so
        // both are checked.
        Assert.False(Hud(ScreensSceneAssembly.SettingsScreenName).ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);
        level.Host.RunSeconds(0.3f);
        Assert.True(level.Follower.DistanceTravelled > at);
    }

    [Fact]
    public void TappingTheGearBeforeTheStartDoesNotStartTheLevel()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        using var recorder = new EventRecorder();
        level.TapButton(Hud(ScreensSceneAssembly.SettingsButtonName));
        level.Host.Step(1);
        // An empty record after this key means that Escape raised no pause event either, besides
        // no start.
        level.Game.PressKeyFrame(Key.Escape);
        Assert.Empty(recorder.Raised);
        Assert.Equal(GameManager.e_EnumGameMode.Prepareing, GameManager.Mode);
        Assert.True(level.Hud.m_Tap_to_start!.ActiveSelf);
    }

    [Fact]
    public void SwitchesActAtOnceAndAreThereAfterARestart()
    {
        // Both hosts below use this folder, which is what makes the second one a restart with
        // saved settings. The unique name keeps other tests' data out.
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed at the end of this block, before the second opens the
            // same folder.
            using (var level = new LevelHost(dataDirectory: folder))
            {
                level.Host.Step(2);
                var sound = SoundManager.Instance;
                Assert.True(sound.MusicSource!.IsClipPlaying);
                Assert.False(sound.MusicSource.Mute);
                level.Game.PressKeyFrame(Key.S);
                Assert.True(Menus.IsScreenOpened(nameof(SettingsScreen)));
                // All three rows start switched on, so one tap on each turns it off.
                foreach (var row in new[] { "Music Row", "Sound Row", "Haptics Row" })
                {
                    level.TapButton(Hud(ScreensSceneAssembly.SettingsScreenName + "/Card/" + row));
                    level.Host.Step(1);
                }

                // The flags point in opposite directions: true means off for music and sound,
                // while false means off for vibration.
                Assert.Equal((true, true, false), (level.Storage.IsMusicMuted, level.Storage.IsSFXMuted, level.Storage.IsVibrationOn));
                Assert.True(sound.MusicSource.Mute && sound.SFXGameAudioSource!.Mute && sound.SFXUIAudioSource!.Mute);
                Assert.True(sound.MusicSource.IsClipPlaying); // muted, not stopped
                var screen = Menus.GetMenuScreen<SettingsScreen>()!;
                // The switches show on and off rather than muted, so a muted channel has a false
                // state.
                Assert.Equal((false, false, false), (screen.MusicToggle!.m_State, screen.SoundToggle!.m_State, screen.HapticsToggle!.m_State));
                Assert.True(screen.MusicToggle.OffImage!.SceneObject.ActiveSelf);
                Assert.False(screen.MusicToggle.OnImage!.SceneObject.ActiveSelf);

                // Haptics off: a step makes no pulse.
                level.Game.PressKeyFrame(Key.Escape);
                level.TapToStart();
                level.Host.RunSeconds(0.3f);
                // Holding is what places steps, and the check on StepsPlaced makes sure there was
                // something that could have pulsed.
                level.Hold();
                level.Host.RunSeconds(0.3f);
                level.Release();
                Assert.True(level.Player.StepsPlaced > 0);
                Assert.Equal(0, level.Game.Haptics.TotalPulses);
            }

            using (var again = new LevelHost(dataDirectory: folder))
            {
                again.Host.Step(2);
                var sound = SoundManager.Instance;
                Assert.True(sound.MusicSource!.Mute && sound.SFXGameAudioSource!.Mute && sound.SFXUIAudioSource!.Mute);
                again.Game.PressKeyFrame(Key.S);
                var screen = Menus.GetMenuScreen<SettingsScreen>()!;
                // Read from a newly built screen, so the switches must have taken their state from
                // the stored settings.
                Assert.Equal((false, false, false), (screen.MusicToggle!.m_State, screen.SoundToggle!.m_State, screen.HapticsToggle!.m_State));
                again.TapButton(Hud(ScreensSceneAssembly.SettingsScreenName + "/Card/Music Row"));
                again.Host.Step(1);
                Assert.False(again.Storage.IsMusicMuted);
                Assert.False(sound.MusicSource.Mute);
                // Turning the music back on leaves the sound effects muted, so the two are
                // independent.
                Assert.True(sound.SFXGameAudioSource.Mute);
            }
        }
        finally
        {
            // Runs after a failed assertion as well, so that no test data is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ThePauseButtonStopsTheRunAndTheMusicAndResumeCarriesOn()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.5f);
        // Started after the level has begun, so the list checked below holds only the pause and
        // the resume.
        using var recorder = new EventRecorder();
        level.TapButton(Hud(ScreensSceneAssembly.PauseButtonName));
        level.Host.Step(1);
        var music = SoundManager.Instance.MusicSource!;
        Assert.True(Menus.IsScreenOpened(nameof(PauseScreen)));
        Assert.Equal(eGameState.Paused, level.Game.Game.GameState);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(music.IsPaused);
        // Distance and music position are captured together, and the same pair must come back
        // after a second of waiting.
        var at = (level.Follower.DistanceTravelled, music.Time);
        level.Host.RunSeconds(1f);
        Assert.Equal(at, (level.Follower.DistanceTravelled, music.Time));
        Assert.Equal(5, level.Planks); // the tap on the button built no step

        level.TapButton(Hud(ScreensSceneAssembly.PauseScreenName + "/Card/Resume Button"));
        level.Host.Step(2);
        Assert.False(Menus.IsScreenOpened(nameof(PauseScreen)));
        Assert.Equal(eGameState.Playing, level.Game.Game.GameState);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(music.IsPaused);
        // One pause and one resume event for the whole round trip, in that order.
        Assert.Equal(["OnGamePause", "OnGameUnPause"], recorder.Raised);
        level.Host.RunSeconds(0.3f);
        Assert.True(level.Follower.DistanceTravelled > at.DistanceTravelled);
        Assert.True(music.Time > at.Time);
    }

    [Fact]
    public void LosingTheFocusPausesAndComingBackDoesNotResume()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.5f);
        // Runtime.Pause(true) stands in for the window losing focus, and Pause(false) for its
        // return.
        level.Host.Runtime.Pause(true);
        level.Host.Step(1);
        Assert.True(Menus.IsScreenOpened(nameof(PauseScreen)));
        level.Host.Runtime.Pause(false);
        level.Host.RunSeconds(0.5f);
        // The player has to resume by hand: focus coming back leaves the pause screen open and
        // time stopped.
        Assert.True(Menus.IsScreenOpened(nameof(PauseScreen)));
        Assert.Equal(0f, Clock.TimeScale);

        // A second focus loss does not stack another pause.
        level.Host.Runtime.Pause(true);
        level.Host.Step(1);
        // Comparing the whole list, not just asking whether the screen is open, is what would
        // reveal a duplicate.
        Assert.Equal([ScreensSceneAssembly.PauseScreenName], Menus.OpenedScreens);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void AKeyPausesAndTheSameKeyResumes(Key i_Key)
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.3f);
        level.Game.PressKeyFrame(i_Key);
        Assert.Equal(eGameState.Paused, level.Game.Game.GameState);
        // The same key closes the pause screen because the game is paused by now.
        level.Game.PressKeyFrame(i_Key);
        Assert.Equal(eGameState.Playing, level.Game.Game.GameState);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void SettingsOpenOverThePauseScreenAndClosingThemLeavesTheGamePaused()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.3f);
        level.Game.PressKeyFrame(Key.Escape);
        level.TapButton(Hud(ScreensSceneAssembly.PauseScreenName + "/Card/Settings Button"));
        level.Host.Step(1);
        Assert.True(Menus.IsScreenOpened(nameof(SettingsScreen)));
        Assert.True(Menus.IsScreenOpened(nameof(PauseScreen)));
        // Escape acts on the settings, which lie on top, and leaves the pause below alone.
        level.Game.PressKeyFrame(Key.Escape);
        Assert.False(Menus.IsScreenOpened(nameof(SettingsScreen)));
        Assert.True(Menus.IsScreenOpened(nameof(PauseScreen)));
        Assert.Equal(0f, Clock.TimeScale);
        // Enter resumes from the pause screen, just as it starts the level from the welcome
        // prompt.
        level.Game.PressKeyFrame(Key.Enter);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Empty(Menus.OpenedScreens);
    }

    [Fact]
    public void APauseThatCameWhileSettingsWereOpenOutlastsThemAndSettingsOutlastAPauseClosedUnderThem()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.3f);
        level.TapButton(Hud(ScreensSceneAssembly.SettingsButtonName));
        level.Host.Step(1);

        // The window loses the focus while the player is in the settings: the pause comes in under them.
        level.Host.Runtime.Pause(true);
        level.Host.Step(1);
        // Focus is back before the settings close, so what holds the game afterwards is the open
        // pause screen, not the lost focus.
        level.Host.Runtime.Pause(false);
        Assert.True(Menus.IsScreenOpened(nameof(PauseScreen)));
        level.TapButton(Hud(ScreensSceneAssembly.SettingsScreenName + "/Card/Done Button"));
        level.Host.Step(1);
        Assert.False(Menus.IsScreenOpened(nameof(SettingsScreen)));
        Assert.True(Menus.IsScreenOpened(nameof(PauseScreen)));
        // Closing the settings must not set the time scale back to 1 while the pause still needs
        // it at 0.
        Assert.Equal(0f, Clock.TimeScale);
        var at = level.Follower.DistanceTravelled;
        level.Host.RunSeconds(0.5f);
        Assert.Equal(at, level.Follower.DistanceTravelled);
        // The pause was the last thing holding the game, so time runs again here.
        level.TapButton(Hud(ScreensSceneAssembly.PauseScreenName + "/Card/Resume Button"));
        level.Host.Step(1);
        Assert.Equal(1f, Clock.TimeScale);

        // Settings first, then P pauses and P resumes: the settings are still up, so the game still waits.
        level.Game.PressKeyFrame(Key.S);
        level.Game.PressKeyFrame(Key.P);
        Assert.True(Menus.IsScreenOpened(nameof(PauseScreen)));
        level.Game.PressKeyFrame(Key.P);
        Assert.False(Menus.IsScreenOpened(nameof(PauseScreen)));
        Assert.True(Menus.IsScreenOpened(nameof(SettingsScreen)));
        // The mirror case: resuming removes the pause, but the settings keep time at 0 until S
        // closes them.
        Assert.Equal(0f, Clock.TimeScale);
        level.Game.PressKeyFrame(Key.S);
        Assert.Empty(Menus.OpenedScreens);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal(eGameState.Playing, level.Game.Game.GameState);
    }

    [Fact]
    public void ReloadingWhilePausedDoesNotLeaveTheNextLevelFrozen()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.3f);
        level.Game.PressKeyFrame(Key.Escape);
        Assert.Equal(0f, Clock.TimeScale);
        // The restart is asked for while the time scale is 0, and that value would freeze the next
        // level if it were carried over.
        level.Hud.RestartGame();
        // A few frames let the reload finish before the new level is looked at.
        level.Host.Step(3);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(SoundManager.Instance.MusicSource!.IsPaused);
        Assert.Empty(Menus.OpenedScreens);
        // The new level waits at its own welcome prompt, so it needs a tap before the distance can
        // grow.
        level.TapToStart();
        level.Host.RunSeconds(0.3f);
        Assert.True(level.Follower.DistanceTravelled > 0f);
    }
}
