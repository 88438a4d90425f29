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

    // Streams stopped while they sounded: they fade out over QuitFadeSeconds rather than stop mid-note, and are let
    // go once silent (at the latest as the device closes, which waits for them).
    private readonly List<Streamed> m_Retiring = [];
    private bool m_Open;

    public bool IsAvailable => m_Open;

    public void CountNativeResources(ref NativeResourceCounts counts)
    {
        counts.Sounds += m_Sounds.Count + m_Streams.Count + m_Retiring.Count;
        counts.SoundAliases += m_Voices.Count;
        foreach (var pool in m_ShotPools.Values)
        {
            counts.SoundAliases += pool.Count;
        }
    }

    // The device being opened on a worker while the window opens (loading the sound libraries and reaching the
    // sound server is a good part of a window's start, and needs no window).
    private Task<(bool Ready, Platform.NativeLog.Scope Said)>? m_Opening;

    public void BeginOpening() => m_Opening ??= Task.Run(OpenDevice);

    public void CancelOpening()
    {
        if (m_Opening is { } opening)
        {
            var (ready, said) = opening.GetAwaiter().GetResult();
            said.Dispose();
            if (ready)
            {
                CloseAudioDevice();
            }
        }

        m_Opening = null;
    }

    // Whether the device opened, and what raylib said meanwhile (on the opening thread), held back: a missing device
    // is one line of ours, so the sound library's own error lines are silenced and raylib's are dropped on failure.
    // They are logged or dropped on the main thread, where the log is written.
    private static (bool Ready, Platform.NativeLog.Scope Said) OpenDevice()
    {
        Platform.AlsaErrors.Silence();
        Platform.NativeLog.EnsureInstalled();
        var held = Platform.NativeLog.Hold();
        InitAudioDevice();
        return (IsAudioDeviceReady(), held);
    }

    public void Open(RaylibHost host)
    {
        var (ready, said) = m_Opening is { } opening ? opening.GetAwaiter().GetResult() : OpenDevice();
        m_Opening = null;
        if (!ready)
        {
            said.Dispose();
            EngineLog.Warn("No sound device: the game runs silently.");
            AudioSystem.Backend = SilentAudioBackend.Instance;
            return;
        }

        said.Release();
        m_Open = true;
        AudioSystem.Backend = this;
        ResetLimiter();
        AttachAudioMixedProcessor(s_Limiter);
    }

    /// <summary>The loudest the device's mix may go, full scale 1: -3.5 dBFS, half a decibel inside the mix's limit.</summary>
    internal const float MixCeiling = 0.668f;

    // Frames for the limiter's gain to come most of the way back after a peak: 50 ms at the device's usual rates.
    private const float k_ReleaseFrames = 0.05f * 48000f;

    // Held in a field: the device calls it for as long as it is attached, and a collected delegate would crash it.
    private static readonly AudioCallback<float> s_Limiter = Limit;

    private static float s_LimiterGain = 1f;

    /// <summary>
    /// The last stage of the mix, on the device's thread: when sounds that are each at their level stack (the start
    /// whoosh over a step and the music's loudest beat), the sum is turned down at once to <see cref="MixCeiling"/> and
    /// let back up over 50 ms, so nothing reaches the speakers clipped. At the mix's usual levels it does nothing.
    /// </summary>
    /// <summary>Back to no gain reduction (a device opened afresh, a test).</summary>
    internal static void ResetLimiter() => s_LimiterGain = 1f;

    internal static void Limit(Span<float> buffer)
    {
        // The device mixes in stereo: frames of two samples.
        const float release = 1f / k_ReleaseFrames;
        var gain = s_LimiterGain;
        for (var i = 0; i + 1 < buffer.Length; i += 2)
        {
            var peak = MathF.Max(MathF.Abs(buffer[i]), MathF.Abs(buffer[i + 1]));
            var needed = peak > MixCeiling ? MixCeiling / peak : 1f;
            gain = MathF.Min(needed, gain + ((1f - gain) * release));
            buffer[i] *= gain;
            buffer[i + 1] *= gain;
        }

        s_LimiterGain = gain;
    }

    public void Close()
    {
        if (!m_Open)
        {
            return;
        }

        AudioSystem.Backend = SilentAudioBackend.Instance;
        FadeOutStreams();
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
        DetachAudioMixedProcessor(s_Limiter);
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
            m_Streams.Remove(source);
            Retire(streamed);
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

        if (m_Streams.Remove(source, out var streamed))
        {
            Retire(streamed);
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

    /// <summary>
    /// Loads the sound and a first one-shot alias ahead of time, so the first PlayOneShot does not
    /// have to. Repeated calls load nothing more.
    /// </summary>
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

        for (var i = m_Retiring.Count - 1; i >= 0; i--)
        {
            if (!FadeStep(m_Retiring[i]))
            {
                m_Retiring[i].Unload();
                m_Retiring.RemoveAt(i);
            }
        }
    }

    private void Retire(Streamed streamed)
    {
        if (IsMusicStreamPlaying(streamed.Music) && streamed.Volume > 0f)
        {
            streamed.FadeFrom = System.Diagnostics.Stopwatch.GetTimestamp();
            m_Retiring.Add(streamed);
        }
        else
        {
            streamed.Unload();
        }
    }

    // Turns a retiring stream down by the time since its fade began and keeps it fed; false once it is silent.
    private static bool FadeStep(Streamed streamed)
    {
        var left = 1f - (float)(System.Diagnostics.Stopwatch.GetElapsedTime(streamed.FadeFrom).TotalSeconds / QuitFadeSeconds);
        if (left <= 0f)
        {
            SetMusicVolume(streamed.Music, 0f);
            return false;
        }

        SetMusicVolume(streamed.Music, left * streamed.Volume * CentrePanMakeUp);
        UpdateMusicStream(streamed.Music);
        return true;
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
    // The quit fades the music over a fifth of a second rather than cutting it mid-note. The frames have ended, so
    // this waits here, feeding the streams as it turns them down.
    private void FadeOutStreams()
    {
        foreach (var streamed in m_Streams.Values)
        {
            Retire(streamed);
        }

        m_Streams.Clear();
        if (m_Retiring.Count == 0)
        {
            return;
        }

        using var pace = new ManualResetEventSlim(false);
        var sounding = true;
        while (sounding)
        {
            sounding = false;
            foreach (var streamed in m_Retiring)
            {
                sounding |= FadeStep(streamed);
            }

            pace.Wait(5);
        }

        // The device mixes a buffer ahead: let what it already has of the fade play out at silence.
        pace.Wait(30);
        foreach (var streamed in m_Retiring)
        {
            streamed.Unload();
        }

        m_Retiring.Clear();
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

    /// <summary>
    /// Unloads the source's main alias. The clip's sound and the one-shot aliases are shared by
    /// clip and stay until Close.
    /// </summary>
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
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (!m_Sounds.TryGetValue(clip, out var sound))
        {
            // The wave can be unloaded straight away because LoadSoundFromWave copies its samples
            // into the sound.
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

    /// <summary>
    /// Tries an idle alias, then a new one, then a busy one. With six busy aliases a to f, a is cut
    /// and moved to the end, so the next cut takes b.
    /// </summary>
    private Sound FreeShotAlias(AudioClip clip)
    {
        var pool = ShotPool(clip);

        for (var i = 0; i < pool.Count; i++)
        {
            if (!IsSoundPlaying(pool[i]))
            {
                // The alias may still be listed for its previous source until Update runs; left
                // there, stopping that source would cut the new sound.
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
            // Each alias has its own audio buffer, so the buffer pointer tells apart aliases of
            // the same sound.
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

        /// <summary>When its fade-out began (a stopwatch timestamp).</summary>
        public long FadeFrom { get; set; }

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
