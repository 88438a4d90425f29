using Plankway.Engine.Core;

namespace Plankway.Engine.Media;

/// <summary>
/// Plays audio clips: one main clip (optionally looping) and any number of overlapping one-shots.
/// Muting silences the source without stopping it, so music carries on where it is when unmuted.
/// Disabling the source or its object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float m_Volume = 1f;

    [NonSerialized]
    private bool m_Playing;

    [NonSerialized]
    private float m_Time;

    [NonSerialized]
    private float m_OneShotRemaining;

    [NonSerialized]
    private AudioSystem? m_System;

    /// <summary>The main clip, played by <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => m_Volume;
        set => m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Mute { get; set; }

    /// <summary>Start the main clip whenever the source becomes enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The main clip or a one-shot is sounding (muted counts as playing).</summary>
    public bool IsPlaying => m_Playing || m_OneShotRemaining > 0f;

    /// <summary>The main clip is sounding (one-shots aside).</summary>
    public bool IsClipPlaying => m_Playing;

    /// <summary>Seconds into the main clip.</summary>
    public float Time => m_Time;

    /// <summary>The main clip is held where it is (see <see cref="Pause"/>); one-shots are not affected.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Volume to play at: 0 when muted.</summary>
    public float EffectiveVolume => Mute ? 0f : m_Volume;

    /// <summary>Starts the main clip from the beginning. Without a clip it does nothing.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        m_Playing = true;
        m_Time = 0f;
        IsPaused = false;
        AudioSystem.Backend.Play(this, Clip);
    }

    /// <summary>Holds the main clip where it is; <see cref="UnPause"/> carries on from there.</summary>
    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        if (m_Playing)
        {
            AudioSystem.Backend.SetPaused(this, true);
        }
    }

    public void UnPause()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        if (m_Playing)
        {
            AudioSystem.Backend.SetPaused(this, false);
        }
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        var was = IsPlaying;
        m_Playing = false;
        m_Time = 0f;
        m_OneShotRemaining = 0f;
        IsPaused = false;
        if (was)
        {
            AudioSystem.Backend.Stop(this);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled || !(volumeScale > 0f))
        {
            return;
        }

        m_OneShotRemaining = MathF.Max(m_OneShotRemaining, clip.Length);
        AudioSystem.Backend.PlayOneShot(this, clip, volumeScale);
    }

    internal void Advance(float seconds)
    {
        if (m_OneShotRemaining > 0f)
        {
            m_OneShotRemaining = MathF.Max(0f, m_OneShotRemaining - seconds);
        }

        if (!m_Playing || IsPaused || Clip is null)
        {
            return;
        }

        m_Time += seconds;
        var length = Clip.Length;
        if (m_Time < length)
        {
            return;
        }

        if (Loop && length > 0f)
        {
            m_Time %= length;
        }
        else
        {
            m_Playing = false;
            m_Time = 0f;
        }
    }

    /// <summary>
    /// The device's own place in a looping main clip: the clock adopts it, so a frame's rounding never builds up
    /// into drift against what is heard.
    /// </summary>
    internal void FollowDevice(float seconds)
    {
        if (!m_Playing || IsPaused || !Loop || Clip is null || !(seconds >= 0f) || seconds > Clip.Length)
        {
            return;
        }

        m_Time = seconds;
    }

    protected override void OnEnabled()
    {
        m_System = AudioSystem.Current;
        m_System.Register(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled()
    {
        Stop();
        m_System?.Unregister(this);
        m_System = null;
        AudioSystem.Backend.Release(this);
    }
}
