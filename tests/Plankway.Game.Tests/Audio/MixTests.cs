using Plankway.Engine.Media;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using Plankway.Game.Tests.Gameplay;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Audio;

/// <summary>How the game's sounds sit together: the music's level, every effect's over it, and coins taken at once.</summary>
public sealed class MixTests : IDisposable
{
    /// <summary>Keeps the clips a level makes ready and the one-shots it plays.</summary>
    private sealed class ClipRecorder : IAudioBackend
    {
        public readonly List<AudioClip> Prepared = [];

        public readonly List<AudioClip> Shots = [];

        public bool IsAvailable => true;

        public void Prepare(AudioClip clip) => Prepared.Add(clip);

        public void Play(AudioSource source, AudioClip clip)
        {
        }

        public void Stop(AudioSource source)
        {
        }

        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
        {
            Assert.Equal(1f, source.EffectiveVolume * volumeScale);
            Shots.Add(clip);
        }

        public void Update(IReadOnlyList<AudioSource> sources)
        {
        }

        public void Release(AudioSource source)
        {
        }
    }

    private readonly ClipRecorder m_Recorder = new();
    private readonly IAudioBackend m_Before = AudioSystem.Backend;

    public MixTests() => AudioSystem.Backend = m_Recorder;

    public void Dispose() => AudioSystem.Backend = m_Before;

    private static float Db(ReadOnlySpan<short> samples) => AudioSynth.Dbfs(AudioSynth.Level(samples, AudioSynth.SampleRate));

    [Fact]
    public void TheMusicSitsNearMinus20AndEveryEffectSixToTwelveDecibelsOverIt()
    {
        using var level = new LevelHost();
        level.Host.Step(2);

        var music = SoundManager.Instance.MusicSource!;
        Assert.Equal(1f, music.EffectiveVolume);
        var musicDb = AudioSynth.Dbfs(AudioSynth.Rms(music.Clip!.Samples));
        Assert.Equal(MusicLoop.LevelDbfs, musicDb, 1);
        Assert.InRange(musicDb, -21.5f, -19.5f);

        // A run of coins is one event heard at its first chime; the later ones ring under it.
        var runTail = GameSounds.CoinClips.Skip(1).ToHashSet();
        var effects = m_Recorder.Prepared.Where(c => !runTail.Contains(c)).Distinct().Append(RunnerJuice.Chime).ToList();
        foreach (var chime in runTail)
        {
            Assert.True(Db(chime.Samples) < Db(GameSounds.CoinClips[0].Samples));
        }

        Assert.Superset(new HashSet<string> { "coin", "pickup", "start", "lose", "step", "win 1", "win 2", "win 3", "click" }, effects.Select(c => c.Name).ToHashSet());
        foreach (var clip in effects)
        {
            var over = Db(clip.Samples) - musicDb;
            Assert.True(over is >= 5.9f and <= 12.1f, $"{clip.Name} is {over:0.0} dB over the music");
        }

        // Every sound source plays at full volume: the levels are the clips' own.
        Assert.Equal(1f, SoundManager.Instance.SFXGameAudioSource!.Volume);
        Assert.Equal(1f, SoundManager.Instance.SFXUIAudioSource!.Volume);
        Assert.Equal(1f, FrameworkScreensAssembly.MusicVolume);
    }

    public static TheoryData<string, float> Stacks => new()
    {
        // What stacks in play, over the music at every 5 ms of its loop: the start whoosh; a run of four coins; and,
        // the worst that can happen, both at the very same instant, which must still not clip.
        { "start", -3f },
        { "four coins", -3f },
        { "start and four coins", 0f },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void SoundsThatStackPeakUnderTheirLimitOverTheMusic(string i_Stack, float i_LimitDbfs)
    {
        var clips = new List<AudioClip>();
        if (i_Stack.StartsWith("start", StringComparison.Ordinal))
        {
            clips.Add(GameSounds.StartClip);
        }

        if (i_Stack.EndsWith("coins", StringComparison.Ordinal))
        {
            clips.AddRange(GameSounds.CoinClips);
        }

        var sum = new float[clips.Max(c => c.FrameCount)];
        foreach (var clip in clips)
        {
            var s = clip.Samples;
            for (var i = 0; i < s.Length; i++)
            {
                sum[i] += s[i] / 32768f;
            }
        }

        var music = MusicLoop.Clip.Samples;
        var step = AudioSynth.SampleRate / 200;
        var peak = 0f;
        for (var offset = 0; offset < music.Length; offset += step)
        {
            for (var i = 0; i < sum.Length; i++)
            {
                peak = MathF.Max(peak, MathF.Abs(sum[i] + (music[(offset + i) % music.Length] / 32768f)));
            }
        }

        Assert.True(AudioSynth.Dbfs(peak) < i_LimitDbfs, $"{i_Stack}: {AudioSynth.Dbfs(peak):0.0} dBFS (alone {AudioSynth.Dbfs(sum.Max(MathF.Abs)):0.0})");
    }

    public static TheoryData<int, int> CoinsInOneFrame => new() { { 1, 1 }, { 2, 2 }, { 3, 3 }, { 4, 4 }, { 9, 4 } };

    [Theory]
    [MemberData(nameof(CoinsInOneFrame))]
    public void CoinsTakenTogetherChimeOnceEachRisingAndAFewMillisecondsApartUpToFour(int i_Taken, int i_Chimes)
    {
        using var level = new LevelHost();
        level.Host.Step(3);
        m_Recorder.Shots.Clear();

        level.Level.Lvl_vise_coin_counter += i_Taken;
        level.Host.Step();

        Assert.Equal(GameSounds.CoinClips.Take(i_Chimes), m_Recorder.Shots);
        for (var k = 0; k < i_Chimes; k++)
        {
            var s = m_Recorder.Shots[k].Samples;
            var first = 0;
            while (s[first] == 0)
            {
                first++;
            }

            // Each chime starts a gap after the one before, a whole tone higher.
            Assert.Equal(k * GameSounds.StackedCoinGap, (float)first / AudioSynth.SampleRate, 3);
            if (k > 0)
            {
                Assert.Equal(MathF.Pow(2f, 2f / 12f), Pitch(s, first) / Pitch(m_Recorder.Shots[k - 1].Samples, 0), 1);
            }
        }

        // Nothing more next frame: each coin is heard once.
        level.Host.Step();
        Assert.Equal(i_Chimes, m_Recorder.Shots.Count);
    }

    // Zero crossings of the chime's first note (its first 50 ms), a second: twice its frequency.
    private static float Pitch(ReadOnlySpan<short> s, int from)
    {
        while (from < s.Length && s[from] == 0)
        {
            from++;
        }

        var n = 0;
        var length = AudioSynth.SampleRate / 20;
        for (var i = from + 1; i < from + length; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0))
            {
                n++;
            }
        }

        return n * 10f;
    }

    [Fact]
    public void TheMusicLoopJoinsItsEndToItsStartAsSmoothlyAsAnywhereInside()
    {
        var s = MusicLoop.Clip.Samples;
        var inside = 0;
        for (var i = 1; i < s.Length; i++)
        {
            inside = Math.Max(inside, Math.Abs(s[i] - s[i - 1]));
        }

        var seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= inside / 4, $"the seam steps by {seam}, the loop at most by {inside}");
        Assert.Equal(AudioSynth.SampleRate, MusicLoop.Clip.SampleRate);
        Assert.Equal(AudioSynth.SampleRate * 8, MusicLoop.Clip.FrameCount);
    }
}
