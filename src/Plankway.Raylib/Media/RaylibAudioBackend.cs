using Plankway.Engine.Core;
using Plankway.Engine.Media;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plankway.Raylib.Media;

/// <summary>
/// Plays the engine's audio sources through raylib's audio device. Each clip becomes one sound built
/// from its WAV bytes in memory; each source plays its main clip on an alias of that sound, and one-shots
/// use a small pool of aliases per clip so they overlap. A looping main clip (the music) is played as a looping
/// stream instead: the device reads on from its end into its start without a gap, where a sound restarted after it
/// was found stopped would leave a frame of silence at every seam. Without a sound device everything stays silent
/// and one message says so.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IWindowLayer
{
    private const int k_OneShotsPerClip = 6;

    // raylib pans a centred sound by a sine law that leaves 0.6875 of its level on each side; the game's levels are
    // set for a sound heard at the level it was made at, so every volume is made up by the inverse.
    internal const float CentrePanMakeUp = 1f / 0.6875f;

    // Frames per half of a stream's buffer: 186 ms at 44.1 kHz, so a frame of the game (or a short load) that takes
    // that long still finds the music fed.
    private const int k_StreamBufferFrames = 8192;

    // How long the music takes to fade out as the game quits.
    internal const float QuitFadeSeconds = 0.2f;

    private readonly Dictionary<AudioClip, Sound> m_Sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, List<Sound>> m_ShotPools = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> m_Voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shot> m_Shots = [];
    private readonly Dictionary<AudioSource, Streamed> m_Streams = new(ReferenceEqualityComparer.Instance);
    private bool m_Open;

    public bool IsAvailable => m_Open;

    public void CountNativeResources(ref NativeResourceCounts counts)
    {
        counts.Sounds += m_Sounds.Count + m_Streams.Count;
        counts.SoundAliases += m_Voices.Count;
        foreach (var pool in m_ShotPools.Values)
        {
            counts.SoundAliases += pool.Count;
        }
    }

    public void Open(RaylibHost host)
    {
        // A missing device is one line of ours: the sound library's own error lines are silenced and what
        // raylib says while opening the device is held back, then dropped on failure.
        Platform.AlsaErrors.Silence();
        Platform.NativeLog.EnsureInstalled();
        using (var held = Platform.NativeLog.Hold())
        {
            InitAudioDevice();
            if (IsAudioDeviceReady())
            {
                held.Release();
            }
        }

        if (!IsAudioDeviceReady())
        {
            EngineLog.Warn("No sound device: the game runs silently.");
            AudioSystem.Backend = SilentAudioBackend.Instance;
            return;
        }

        m_Open = true;
        AudioSystem.Backend = this;
    }

    public void Close()
    {
        if (!m_Open)
        {
            return;
        }

        AudioSystem.Backend = SilentAudioBackend.Instance;
        FadeOutStreams();
        foreach (var streamed in m_Streams.Values)
        {
            streamed.Unload();
        }

        m_Streams.Clear();
        foreach (var voice in m_Voices.Values)
        {
            StopSound(voice.Alias);
            UnloadSoundAlias(voice.Alias);
        }

        foreach (var pool in m_ShotPools.Values)
        {
            foreach (var alias in pool)
            {
                StopSound(alias);
                UnloadSoundAlias(alias);
            }
        }

        foreach (var sound in m_Sounds.Values)
        {
            UnloadSound(sound);
        }

        m_Voices.Clear();
        m_ShotPools.Clear();
        m_Sounds.Clear();
        m_Shots.Clear();
        CloseAudioDevice();
        m_Open = false;
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (!m_Open)
        {
            return;
        }

        if (m_Streams.TryGetValue(source, out var streamed) && (!ReferenceEquals(streamed.Clip, clip) || !source.Loop))
        {
            streamed.Unload();
            m_Streams.Remove(source);
            streamed = null;
        }

        if (source.Loop)
        {
            PlayStream(source, clip, streamed);
            return;
        }

        if (m_Voices.TryGetValue(source, out var voice) && !ReferenceEquals(voice.Clip, clip))
        {
            StopSound(voice.Alias);
            UnloadSoundAlias(voice.Alias);
            m_Voices.Remove(source);
        }

        if (!m_Voices.TryGetValue(source, out voice))
        {
            voice = new Voice(clip, LoadSoundAlias(SoundFor(clip)), -1f);
        }

        var volume = source.EffectiveVolume;
        SetSoundVolume(voice.Alias, volume * CentrePanMakeUp);
        m_Voices[source] = voice with { Volume = volume };
        PlaySound(voice.Alias);
    }

    private void PlayStream(AudioSource source, AudioClip clip, Streamed? streamed)
    {
        if (m_Voices.Remove(source, out var voice))
        {
            StopSound(voice.Alias);
            UnloadSoundAlias(voice.Alias);
        }

        if (streamed is null)
        {
            streamed = Streamed.Load(clip);
            m_Streams.Add(source, streamed);
        }

        // From the beginning, as a sound's play would.
        StopMusicStream(streamed.Music);
        streamed.Volume = source.EffectiveVolume;
        SetMusicVolume(streamed.Music, streamed.Volume * CentrePanMakeUp);
        PlayMusicStream(streamed.Music);
    }

    public void Stop(AudioSource source)
    {
        if (!m_Open)
        {
            return;
        }

        if (m_Voices.TryGetValue(source, out var voice))
        {
            StopSound(voice.Alias);
        }

        if (m_Streams.TryGetValue(source, out var streamed))
        {
            StopMusicStream(streamed.Music);
        }

        for (var i = m_Shots.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(m_Shots[i].Source, source))
            {
                StopSound(m_Shots[i].Alias);
                m_Shots.RemoveAt(i);
            }
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!m_Open)
        {
            return;
        }

        var alias = FreeShotAlias(clip);
        SetSoundVolume(alias, source.EffectiveVolume * volumeScale * CentrePanMakeUp);
        PlaySound(alias);
        m_Shots.Add(new Shot(source, alias, volumeScale));
    }

    public void Prepare(AudioClip clip)
    {
        if (!m_Open)
        {
            return;
        }

        SoundFor(clip);
        var pool = ShotPool(clip);
        if (pool.Count == 0)
        {
            pool.Add(LoadSoundAlias(SoundFor(clip)));
        }
    }

    public void Update(IReadOnlyList<AudioSource> sources)
    {
        if (!m_Open)
        {
            return;
        }

        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (m_Streams.TryGetValue(source, out var streamed))
            {
                UpdateStream(source, streamed);
                continue;
            }

            if (!m_Voices.TryGetValue(source, out var voice))
            {
                continue;
            }

            var volume = source.EffectiveVolume;
            if (volume != voice.Volume)
            {
                SetSoundVolume(voice.Alias, volume * CentrePanMakeUp);
                m_Voices[source] = voice with { Volume = volume };
            }

            if (!source.IsPaused && !source.IsClipPlaying && IsSoundPlaying(voice.Alias))
            {
                StopSound(voice.Alias);
            }
        }

        for (var i = m_Shots.Count - 1; i >= 0; i--)
        {
            var shot = m_Shots[i];
            if (!IsSoundPlaying(shot.Alias))
            {
                m_Shots.RemoveAt(i);
                continue;
            }

            SetSoundVolume(shot.Alias, shot.Source.EffectiveVolume * shot.Scale * CentrePanMakeUp);
        }
    }

    private static void UpdateStream(AudioSource source, Streamed streamed)
    {
        var volume = source.EffectiveVolume;
        if (volume != streamed.Volume)
        {
            streamed.Volume = volume;
            SetMusicVolume(streamed.Music, volume * CentrePanMakeUp);
        }

        if (!source.IsClipPlaying)
        {
            if (IsMusicStreamPlaying(streamed.Music))
            {
                StopMusicStream(streamed.Music);
            }

            return;
        }

        // A paused stream is fed nothing and holds its place; a playing one is topped up from the clip, its end read
        // straight into its start.
        UpdateMusicStream(streamed.Music);
    }

    public bool TryGetClipTime(AudioSource source, out float seconds)
    {
        seconds = 0f;
        if (!m_Open || !m_Streams.TryGetValue(source, out var streamed) || !IsMusicStreamPlaying(streamed.Music))
        {
            return false;
        }

        seconds = GetMusicTimePlayed(streamed.Music);
        return true;
    }

    // The quit fades the music over a fifth of a second rather than cutting it mid-note. The frames have ended, so
    // this waits here, feeding the stream as it turns it down.
    private void FadeOutStreams()
    {
        var any = false;
        foreach (var streamed in m_Streams.Values)
        {
            any |= IsMusicStreamPlaying(streamed.Music) && streamed.Volume > 0f;
        }

        if (!any)
        {
            return;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var pace = new ManualResetEventSlim(false);
        while (true)
        {
            var left = 1f - (float)(clock.Elapsed.TotalSeconds / QuitFadeSeconds);
            foreach (var streamed in m_Streams.Values)
            {
                SetMusicVolume(streamed.Music, MathF.Max(0f, left) * streamed.Volume * CentrePanMakeUp);
                UpdateMusicStream(streamed.Music);
            }

            if (left <= 0f)
            {
                break;
            }

            pace.Wait(5);
        }

        // The device mixes a buffer ahead: let what it already has of the fade play out at silence.
        pace.Wait(30);
        foreach (var streamed in m_Streams.Values)
        {
            StopMusicStream(streamed.Music);
        }
    }

    public void SetPaused(AudioSource source, bool paused)
    {
        if (m_Open && m_Streams.TryGetValue(source, out var streamed))
        {
            if (paused)
            {
                PauseMusicStream(streamed.Music);
            }
            else
            {
                ResumeMusicStream(streamed.Music);
            }

            return;
        }

        if (!m_Open || !m_Voices.TryGetValue(source, out var voice))
        {
            return;
        }

        if (paused)
        {
            PauseSound(voice.Alias);
        }
        else
        {
            ResumeSound(voice.Alias);
        }
    }

    public void Release(AudioSource source)
    {
        if (!m_Open)
        {
            return;
        }

        Stop(source);
        if (m_Voices.Remove(source, out var voice))
        {
            UnloadSoundAlias(voice.Alias);
        }

        if (m_Streams.Remove(source, out var streamed))
        {
            streamed.Unload();
        }
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (!m_Sounds.TryGetValue(clip, out var sound))
        {
            var wave = LoadWaveFromMemory(".wav", clip.ToWavBytes());
            sound = LoadSoundFromWave(wave);
            UnloadWave(wave);
            m_Sounds.Add(clip, sound);
        }

        return sound;
    }

    // Room for every alias the pool may hold, so a busier moment's extra alias adds none to the list.
    private List<Sound> ShotPool(AudioClip clip)
    {
        if (!m_ShotPools.TryGetValue(clip, out var pool))
        {
            pool = new List<Sound>(k_OneShotsPerClip);
            m_ShotPools.Add(clip, pool);
        }

        return pool;
    }

    private Sound FreeShotAlias(AudioClip clip)
    {
        var pool = ShotPool(clip);

        for (var i = 0; i < pool.Count; i++)
        {
            if (!IsSoundPlaying(pool[i]))
            {
                ForgetShot(pool[i]);
                return pool[i];
            }
        }

        if (pool.Count < k_OneShotsPerClip)
        {
            var alias = LoadSoundAlias(SoundFor(clip));
            pool.Add(alias);
            return alias;
        }

        // Every alias is busy: cut the oldest short.
        var oldest = pool[0];
        pool.RemoveAt(0);
        pool.Add(oldest);
        StopSound(oldest);
        ForgetShot(oldest);
        return oldest;
    }

    private void ForgetShot(Sound alias)
    {
        for (var i = m_Shots.Count - 1; i >= 0; i--)
        {
            if (m_Shots[i].Alias.Stream.Buffer == alias.Stream.Buffer)
            {
                m_Shots.RemoveAt(i);
            }
        }
    }

    /// <summary>A looping clip as a stream: raylib reads the WAV from memory as it plays, so the bytes stay put until unloaded.</summary>
    private sealed unsafe class Streamed
    {
        private byte* m_Data;

        private Streamed(AudioClip clip, Music music, byte* data)
        {
            Clip = clip;
            Music = music;
            m_Data = data;
        }

        public AudioClip Clip { get; }

        public Music Music { get; }

        public float Volume { get; set; } = -1f;

        public static Streamed Load(AudioClip clip)
        {
            var wav = clip.ToWavBytes();
            var data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(data, wav.Length));
            SetAudioStreamBufferSizeDefault(k_StreamBufferFrames);
            Music music;
            try
            {
                fixed (byte* type = ".wav\0"u8)
                {
                    music = LoadMusicStreamFromMemory((sbyte*)type, data, wav.Length);
                }
            }
            finally
            {
                SetAudioStreamBufferSizeDefault(0);
            }

            music.Looping = true;
            return new Streamed(clip, music, data);
        }

        public void Unload()
        {
            if (m_Data == null)
            {
                return;
            }

            StopMusicStream(Music);
            UnloadMusicStream(Music);
            System.Runtime.InteropServices.NativeMemory.Free(m_Data);
            m_Data = null;
        }
    }

    private readonly record struct Voice(AudioClip Clip, Sound Alias, float Volume);

    private readonly record struct Shot(AudioSource Source, Sound Alias, float Scale);
}
