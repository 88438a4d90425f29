namespace Plankway.Engine.Media;

/// <summary>The backend of headless runs and machines without a sound device: nothing is heard, all state is still kept.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public bool IsAvailable => false;

    public void Play(AudioSource source, AudioClip clip)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
    }

    public void Update(IReadOnlyList<AudioSource> sources)
    {
    }

    public void Release(AudioSource source)
    {
    }
}
