namespace Plankway.Engine.Media;

/// <summary>
/// What actually makes the sound. The engine keeps each source's state (playing, position, volume, mute)
/// and tells the backend what to start and stop; the backend plays it on a device, or not at all.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when sound really reaches a device.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts the source's clip from the beginning, replacing what the source was playing.</summary>
    void Play(AudioSource source, AudioClip clip);

    /// <summary>Stops the source's clip and its one-shots.</summary>
    void Stop(AudioSource source);

    /// <summary>Plays a clip once over whatever the source is playing, at the source's volume × <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>Holds or resumes the source's main clip where it is.</summary>
    void SetPaused(AudioSource source, bool paused)
    {
    }

    /// <summary>
    /// Makes ready now what playing <paramref name="clip"/> needs (the device's copy of its sound, a voice to play it
    /// on), so that its first play in a frame of the game makes nothing. Playing works without it.
    /// </summary>
    void Prepare(AudioClip clip)
    {
    }

    /// <summary>
    /// Where the device is in the source's main clip, in seconds, when it can tell (a looping clip played as a stream).
    /// The engine's clock for the source follows it, so the game's idea of the music's place never drifts from what is
    /// heard.
    /// </summary>
    bool TryGetClipTime(AudioSource source, out float seconds)
    {
        seconds = 0f;
        return false;
    }

    /// <summary>Once per frame with every enabled source: apply volume and mute, keep loops fed.</summary>
    void Update(IReadOnlyList<AudioSource> sources);

    /// <summary>The source is going away: free what was kept for it.</summary>
    void Release(AudioSource source);
}
