using Plankway.Engine.Media;

namespace Plankway.Engine.Tests.Media;

/// <summary>An audio backend that writes down what it is asked to do.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly List<string> Calls = [];

    /// <summary>
    /// Counted apart from Calls, so the updates do not get mixed in with the commands given to
    /// single sources.
    /// </summary>
    public int Updates;

    public bool IsAvailable => true;

    public void Play(AudioSource source, AudioClip clip) => Calls.Add($"play {source.Name} {clip.Name}");

    public void Stop(AudioSource source) => Calls.Add($"stop {source.Name}");

    /// <summary>
    /// The scale is formatted in the current culture, so 0.5 may be written as "0,5".
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => Calls.Add($"shot {source.Name} {clip.Name} {volumeScale}");

    public void SetPaused(AudioSource source, bool paused) => Calls.Add($"{(paused ? "pause" : "resume")} {source.Name}");

    /// <summary>Where the "device" says a looping source is, when set: a stream whose clock runs apart from the frames'.</summary>
    public Func<AudioSource, float?>? DeviceTime;

    public void Update(IReadOnlyList<AudioSource> sources) => Updates++;

    public bool TryGetClipTime(AudioSource source, out float seconds)
    {
        var at = DeviceTime?.Invoke(source);
        seconds = at ?? 0f;
        return at is not null;
    }

    public void Release(AudioSource source) => Calls.Add($"release {source.Name}");
}
