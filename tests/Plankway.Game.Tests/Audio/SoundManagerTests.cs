/*
 * Checks the game's sound through SoundManager and its three sources: music, game effects and
 * interface clicks. Mute and music tests read the sources' own state. Tests of effects put a
 * ShotRecorder in AudioSystem.Backend, so that what would reach the device is written down as
 * text. The backend is static, so those tests keep the earlier one and put it back in a finally
 * block. When the recorder must also see what is prepared during loading, it goes in before the
 * level host is made.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Media;
using Plankway.Engine.Storage;
using Plankway.Game.Tests.Gameplay;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Audio;

public class SoundManagerTests
{
    /// <summary>Writes down one-shots and mutes as they reach the device.</summary>
    private sealed class ShotRecorder : IAudioBackend
    {
        /// <summary>
        /// One entry for each one-shot, in playing order, such as "SFX Game: beep x0.5": source,
        /// clip, then scale.
        /// </summary>
        public readonly List<string> Shots = [];

        /// <summary>
        /// Keeps repeats, so clips that share a name can be counted.
        /// </summary>
        public readonly List<AudioClip> Prepared = [];

        public bool IsAvailable => true;

        public void Prepare(AudioClip clip) => Prepared.Add(clip);

        public void Play(AudioSource source, AudioClip clip)
        {
        }

        public void Stop(AudioSource source)
        {
        }

        /// <summary>
        /// The invariant culture keeps the point in "x0.5"; a machine set to a decimal comma would
        /// otherwise break the comparisons.
        /// </summary>
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) =>
            Shots.Add($"{source.Name}: {clip.Name} x{volumeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

        public void Update(IReadOnlyList<AudioSource> sources)
        {
        }

        public void Release(AudioSource source)
        {
        }
    }

    [Fact]
    public void AStoredMusicMuteAppliesFromCreationAndTheToggleStoresAndUnmutesAtOnce()
    {
        // The mute is stored in the host's setup callback, so it is already there when the music
        // source is first looked at.
        using var game = new GameSceneHost(static _ => Prefs.SetInt(StorageManagerBase.k_IsMusicMuted, 1));
        var sound = SoundManager.Instance;
        Assert.True(sound.MusicSource!.Mute);
        Assert.False(sound.SFXGameAudioSource!.Mute);
        sound.ToggleMusicMute();
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(StorageManagerBase.k_IsMusicMuted, -1));
        Assert.False(sound.MusicSource.Mute);
        game.Host.Step(1);
        Assert.True(sound.MusicSource.IsClipPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EffectsMuteCoversTheClickToo(bool i_Mute)
    {
        using var game = new GameSceneHost();
        var sound = SoundManager.Instance;
        sound.SetSFXMute(i_Mute);
        Assert.Equal(i_Mute, game.Storage.IsSFXMuted);
        // Effects and click follow the switch both ways, while the music must stay unmuted in both
        // cases.
        Assert.Equal((i_Mute, i_Mute, false), (sound.SFXGameAudioSource!.Mute, sound.SFXUIAudioSource!.Mute, sound.MusicSource!.Mute));
    }

    [Fact]
    public void EffectsPlayOnTheGameSourceAtTheirScaleAndAScaleOfZeroPlaysNothing()
    {
        using var game = new GameSceneHost();
        var recorder = new ShotRecorder();
        var before = AudioSystem.Backend;
        AudioSystem.Backend = recorder;
        try
        {
            game.Host.Step(1);
            var sound = SoundManager.Instance;
            var clip = AudioSynth.Blip(name: "beep");
            sound.PlaySFX(clip);
            sound.PlaySFX(clip, 0.5f);
            sound.PlaySFX(clip, 0f);
            sound.PlaySFX(clip, -1f);
            sound.PlayUIClickSound();
            // Five effect and click calls leave three entries: scales of 0 and -1 never reach the
            // backend, and the click goes out on its own source.
            Assert.Equal(["SFX Game: beep x1", "SFX Game: beep x0.5", "SFX UI: click x1"], recorder.Shots);
        }
        finally
        {
            AudioSystem.Backend = before;
        }
    }

    [Fact]
    public void TheLevelsOwnSoundsGoOutThroughTheSoundManager()
    {
        var recorder = new ShotRecorder();
        var before = AudioSystem.Backend;
        // Set before the level is made, or the clips prepared while it loads would be missed.
        AudioSystem.Backend = recorder;
        try
        {
            using var level = new LevelHost();
            level.TapToStart();
            level.Host.RunSeconds(0.3f);
            level.Hold();
            level.Host.RunSeconds(0.3f);
            level.Release();
            Assert.Contains("SFX Game: start x1", recorder.Shots);
            Assert.Contains(recorder.Shots, s => s.StartsWith("SFX Game: step", StringComparison.Ordinal));
            // No click is pressed here, so a shot from another source would mean that the level
            // went round the game source.
            Assert.All(recorder.Shots, s => Assert.StartsWith("SFX Game: ", s, StringComparison.Ordinal));

            // Every effect the level plays, and the button click, was made ready while the level loaded, before its first play.
            var names = recorder.Prepared.Select(c => c.Name).ToHashSet();
            // The first set must be contained in the second; further prepared clips are allowed.
            Assert.Superset(new HashSet<string> { "coin", "pickup", "start", "lose", "step", "win 1", "win 2", "win 3", "click", "perfect chime" }, names);
            // Counted from the list, because the set of names folds all the "step" clips into one.
            Assert.Equal(8, recorder.Prepared.Count(c => c.Name == "step"));
        }
        finally
        {
            AudioSystem.Backend = before;
        }
    }

    [Fact]
    public void TheWinsFanfarePlaysItsThreeNotesOnceEachAtTheirOffsets()
    {
        var recorder = new ShotRecorder();
        var before = AudioSystem.Backend;
        AudioSystem.Backend = recorder;
        try
        {
            using var level = new LevelHost(1);
            var session = new Plankway.Game.Autoplay.AutoplaySession(level.Host);
            // At 60 steps a second this allows up to 90 seconds of play, 5400 steps, and stops at
            // the win. The assert after it fails if the time ran out first.
            for (var i = 0; i < 60 * 90 && Plankway.Game.Gameplay.GameManager.Mode != Plankway.Game.Gameplay.GameManager.e_EnumGameMode.gamecomplete; i++)
            {
                session.Step();
            }

            Assert.Equal(Plankway.Game.Gameplay.GameManager.e_EnumGameMode.gamecomplete, Plankway.Game.Gameplay.GameManager.Mode);

            // The frame (of 1/60 s) at which each note was first heard, counted from the win's frame.
            var heardAt = new Dictionary<string, int>();
            for (var frame = 0; frame < 60; frame++)
            {
                // Looks before stepping, so frame 0 stands for the win's own frame, and keeps only
                // the first frame at which each note is found.
                foreach (var note in new[] { "win 1", "win 2", "win 3" })
                {
                    if (!heardAt.ContainsKey(note) && recorder.Shots.Contains($"SFX Game: {note} x1"))
                    {
                        heardAt[note] = frame;
                    }
                }

                level.Host.Step();
            }

            Assert.Equal(0, heardAt["win 1"]);
            // 9 to 10 frames are about 0.15 to 0.17 s after the win, and the third note's 18 to 19
            // about 0.30 to 0.32 s. The spare frame leaves room for rounding to whole frames.
            Assert.InRange(heardAt["win 2"], 9, 10);
            Assert.InRange(heardAt["win 3"], 18, 19);
            foreach (var note in new[] { "win 1", "win 2", "win 3" })
            {
                // Searches the whole recording, so a note repeated later in that second, or played
                // before the win, fails too.
                Assert.Single(recorder.Shots, s => s == $"SFX Game: {note} x1");
            }
        }
        finally
        {
            AudioSystem.Backend = before;
        }
    }

    [Fact]
    public void TheMusicLoopsAcrossLevelReloadsWithoutRestarting()
    {
        using var level = new LevelHost();
        level.Host.RunSeconds(1f);
        var music = SoundManager.Instance.MusicSource!;
        var at = music.Time;
        Assert.True(at > 0.9f);
        level.Hud.RestartGame();
        level.Host.Step(2);
        Assert.Same(music, SoundManager.Instance.MusicSource);
        // Music started afresh would stand at about two frames, far below the 0.9 s already
        // passed. The loop lasts 8 s, so the time has not wrapped round either.
        Assert.True(music.Time > at);
    }

    [Fact]
    public void TheMusicIsAWholeNumberOfBarsThatStartsAndEndsInSilence()
    {
        var clip = MusicLoop.Clip;
        Assert.Equal(MusicLoop.Seconds, clip.Length, 3);
        // Samples per second times 8 makes the loop exactly 8 seconds long.
        Assert.Equal(AudioSynth.SampleRate * 8, clip.FrameCount);
        var samples = clip.Samples;
        // 300 is under 1% of the 16-bit range. The cast to int matters because Math.Abs on a short
        // throws for -32768.
        Assert.InRange(Math.Abs((int)samples[0]), 0, 300);
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 300);
        var peak = 0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs((int)s));
        }

        Assert.InRange(peak, 8000, 32000); // audible, and not clipping
    }
}
