/*
 * Keeps raylib's native sounds in step with the engine's audio sources. Open registers this object
 * as the engine's backend if a device is ready; until then, and after Close, the playback calls
 * return at once. Play and PlayOneShot start sounds, and Update then carries volume changes,
 * looping and stops over to them. Sounds are cached per clip and aliases are made from them, so
 * Close unloads the aliases first, then the sounds, then the device.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Media;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plankway.Raylib.Media;

/// <summary>
/// Plays the engine's audio sources through raylib's audio device. Each clip becomes one sound built
/// from its WAV bytes in memory; each source plays its main clip on an alias of that sound, and one-shots
/// use a small pool of aliases per clip so they overlap. Without a sound device everything stays silent
/// and one message says so.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IWindowLayer
{
    private const int k_OneShotsPerClip = 6;

    /// <summary>
    /// Keyed by object identity, here and in the two maps below, so two clips or sources that
    /// compare equal still get their own entries.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> m_Sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, List<Sound>> m_ShotPools = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> m_Voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One-shots believed to be sounding, at most one entry per alias. The aliases belong to
    /// m_ShotPools, which is why CountNativeResources leaves this list out.
    /// </summary>
    private readonly List<Shot> m_Shots = [];
    private bool m_Open;

    public bool IsAvailable => m_Open;

    public void CountNativeResources(ref NativeResourceCounts counts)
    {
        counts.Sounds += m_Sounds.Count;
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

        // Swapped first, so that engine calls from here on reach the silent backend and not sounds
        // being unloaded.
        AudioSystem.Backend = SilentAudioBackend.Instance;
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

        // Comes after the aliases because they play from the sound's sample data, which this
        // frees.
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

        // An alias is tied to one sound, so a different clip needs a new one. With the same clip
        // the alias is kept and PlaySound starts it again from the beginning.
        if (m_Voices.TryGetValue(source, out var voice) && !ReferenceEquals(voice.Clip, clip))
        {
            StopSound(voice.Alias);
            UnloadSoundAlias(voice.Alias);
            m_Voices.Remove(source);
        }

        if (!m_Voices.TryGetValue(source, out voice))
        {
            // The -1 is never stored in the map: the entry written below carries the volume just
            // set.
            voice = new Voice(clip, LoadSoundAlias(SoundFor(clip)), -1f);
        }

        var volume = source.EffectiveVolume;
        SetSoundVolume(voice.Alias, volume);
        m_Voices[source] = voice with { Volume = volume };
        PlaySound(voice.Alias);
    }

    /// <summary>
    /// Silences the source's main clip and its one-shots but unloads nothing, so the next Play can
    /// reuse the alias.
    /// </summary>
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
        SetSoundVolume(alias, source.EffectiveVolume * volumeScale);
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
            if (!m_Voices.TryGetValue(source, out var voice))
            {
                continue;
            }

            var volume = source.EffectiveVolume;
            // Voice.Volume remembers what was last sent, so raylib is called only when the volume
            // changes.
            if (volume != voice.Volume)
            {
                SetSoundVolume(voice.Alias, volume);
                m_Voices[source] = voice with { Volume = volume };
            }

            bool sounding = IsSoundPlaying(voice.Alias);
            // raylib reports a paused sound as not playing, so without this skip a paused loop
            // would be started again below.
            if (source.IsPaused)
            {
                continue;
            }

            // Looping is done here: a loop that has ended starts again at the next Update. In the
            // other case the source has finished or been stopped while its alias still sounds, so
            // the alias is cut.
            if (source.IsClipPlaying && source.Loop && !sounding)
            {
                PlaySound(voice.Alias);
            }
            else if (!source.IsClipPlaying && sounding)
            {
                StopSound(voice.Alias);
            }
        }

        // Runs backwards so that removing an entry does not skip the next. A finished shot's alias
        // stays in its pool for reuse.
        for (var i = m_Shots.Count - 1; i >= 0; i--)
        {
            var shot = m_Shots[i];
            if (!IsSoundPlaying(shot.Alias))
            {
                m_Shots.RemoveAt(i);
                continue;
            }

            SetSoundVolume(shot.Alias, shot.Source.EffectiveVolume * shot.Scale);
        }
    }

    /// <summary>
    /// Acts on the main clip only; one-shots of the source play on.
    /// </summary>
    public void SetPaused(AudioSource source, bool paused)
    {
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

    private readonly record struct Voice(AudioClip Clip, Sound Alias, float Volume);

    private readonly record struct Shot(AudioSource Source, Sound Alias, float Scale);
}
