/*
 * Checks how an AudioSource keeps its play state and clock, and which of its changes reach the
 * audio device. Each test makes sources through Source, moves time on by stepping a HeadlessHost,
 * then compares the source's own properties with the ordered call list kept by
 * RecordingAudioBackend. The backend sits in the static AudioSystem.Backend, so the constructor
 * installs it before a test makes any source, and Dispose takes it out once the host is gone.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Media;

namespace Plankway.Engine.Tests.Media;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly RecordingAudioBackend m_Backend = new();
    private readonly AudioClip m_Half = AudioSynth.Tone(440, 0.5f, name: "half");
    private readonly AudioClip m_Click = AudioSynth.Blip(seconds: 0.1f, name: "click");

    public AudioSourceTests() => AudioSystem.Backend = m_Backend;

    public void Dispose()
    {
        m_Host.Dispose();
        AudioSystem.Backend = null!;
    }

    /// <summary>
    /// The name matters: the backend writes it into each call line, so the expected lists tell
    /// sources apart by it.
    /// </summary>
    private static AudioSource Source(string name) => new SceneObject(name).AddComponent<AudioSource>();

    [Fact]
    public void AClipPlaysForItsLengthThenStopsUnlessItLoops()
    {
        var once = Source("once");
        once.Clip = m_Half;
        var music = Source("music");
        music.Clip = m_Half;
        music.Loop = true;

        once.Play();
        music.Play();
        m_Host.RunSeconds(0.4f);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.4f, once.Time, 2);

        m_Host.RunSeconds(0.2f);
        Assert.False(once.IsPlaying);
        Assert.True(music.IsPlaying);
        // 0.6 s have run against a 0.5 s clip, so the loop has wrapped once and stands at 0.1 s.
        // The wrap sends no second play call, as the list below shows.
        Assert.Equal(0.1f, music.Time, 2);
        Assert.Equal(["play once half", "play music half"], m_Backend.Calls);
        // 0.6 s at 60 frames a second is 36 steps, and the device is updated on each, even after
        // the one-off clip has ended.
        Assert.True(m_Backend.Updates >= 36);
    }

    [Fact]
    public void ALoopsClockFollowsTheDevicesPlaceInTheStreamAndNeverDrifts()
    {
        // The device's clock runs 0.5 % slow of the frames' (as a sound card's crystal may): 30 s of frames is
        // 29.85 s of music, and the game's idea of where the loop is must be the device's, not the frames' sum.
        var music = Source("music");
        music.Clip = m_Half;
        music.Loop = true;
        var once = Source("once");
        once.Clip = m_Half;
        var played = 0f;
        // A null answer makes TryGetClipTime return false, which leaves the one-off source on its
        // own clock.
        m_Backend.DeviceTime = s => ReferenceEquals(s, music) ? played % m_Half.Length : null;
        music.Play();
        once.Play();
        for (var frame = 0; frame < 1800; frame++)
        {
            // The device's clock moves before the step, so the step reads the same value the
            // assertion compares with. Moved afterwards, the two would be a frame apart, about
            // 0.0166 s against a tolerance of 0.0001 s.
            played += (1f / 60f) * 0.995f;
            m_Host.Step();
            Assert.True(MathF.Abs(music.Time - (played % m_Half.Length)) < 1e-4f, $"frame {frame}: {music.Time} against {played % m_Half.Length}");
        }

        // A one-off clip the device cannot place keeps the frames' clock; a paused loop holds where it was.
        Assert.False(once.IsClipPlaying);
        music.Pause();
        var held = music.Time;
        // The device moves on by 0.2 s while the loop is paused, so a source that still asked it
        // for the time would fail the exact comparison below.
        played += 0.2f;
        m_Host.Step(5);
        Assert.Equal(held, music.Time);
    }

    [Fact]
    public void APausedClipHoldsItsPlaceAndCarriesOnFromThereAndPlayStartsAfresh()
    {
        var music = Source("music");
        music.Clip = m_Half;
        music.Loop = true;
        music.Pause(); // before anything plays: nothing to tell the device
        music.UnPause();
        music.Play();
        m_Host.RunSeconds(0.2f);
        music.Pause();
        // A second pause changes nothing: the call list at the end holds one pause for this pair.
        music.Pause();
        m_Host.RunSeconds(0.5f);
        Assert.Equal(0.2f, music.Time, 2);
        Assert.True(music.IsClipPlaying && music.IsPaused);
        music.UnPause();
        m_Host.RunSeconds(0.1f);
        Assert.Equal(0.3f, music.Time, 2);
        music.Pause();
        // Play on a paused clip is a restart, not a resume: the clock returns to 0 and the device
        // gets a new play call with no resume before it.
        music.Play();
        Assert.False(music.IsPaused);
        Assert.Equal(0f, music.Time);
        Assert.Equal(["play music half", "pause music", "resume music", "pause music", "play music half"], m_Backend.Calls);
    }

    [Fact]
    public void SoundRunsInRealTimeWhateverTheTimeScale()
    {
        var source = Source("s");
        source.Clip = m_Half;
        source.Play();
        // The time scale is static and outlives the test, so the finally block puts it back even
        // when the assertion fails.
        Clock.TimeScale = 0f;
        try
        {
            m_Host.RunSeconds(0.25f);
            Assert.Equal(0.25f, source.Time, 2);
        }
        finally
        {
            Clock.TimeScale = 1f;
        }
    }

    [Fact]
    public void MutingKeepsTheClipRunningAndUnmutingResumesWhereItIs()
    {
        var music = Source("music");
        music.Clip = m_Half;
        music.Loop = true;
        music.Volume = 0.8f;
        music.Play();
        m_Host.RunSeconds(0.2f);

        music.Mute = true;
        Assert.Equal(0f, music.EffectiveVolume);
        m_Host.RunSeconds(0.1f);
        Assert.True(music.IsPlaying);

        music.Mute = false;
        Assert.Equal(0.8f, music.EffectiveVolume);
        Assert.Equal(0.3f, music.Time, 2);
        // Only the first play was recorded. Muting works through EffectiveVolume while the clock
        // runs on, 0.2 s plus 0.1 s, with no stop or restart sent.
        Assert.Single(m_Backend.Calls);
    }

    [Fact]
    public void OneShotsOverlapAndAZeroScalePlaysNothing()
    {
        var sfx = Source("sfx");
        sfx.PlayOneShot(m_Click);
        sfx.PlayOneShot(m_Click, 0.5f);
        // A zero scale and a null clip are both dropped before the device is called, so just the
        // first two shots appear in the list.
        sfx.PlayOneShot(m_Click, 0f);
        sfx.PlayOneShot(null);
        Assert.True(sfx.IsPlaying);
        Assert.Equal(["shot sfx click 1", "shot sfx click 0.5"], m_Backend.Calls);

        // The click lasts 0.1 s, so after 0.15 s both overlapping shots are over and the source
        // counts as idle.
        m_Host.RunSeconds(0.15f);
        Assert.False(sfx.IsPlaying);
    }

    [Fact]
    public void PlayWithoutAClipDoesNothingAndStopIsOnlySentWhenPlaying()
    {
        var source = Source("s");
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(m_Backend.Calls);
    }

    [Fact]
    public void DeactivatingTheObjectStopsAndReleasesTheSource()
    {
        var source = Source("s");
        source.Clip = m_Half;
        source.Loop = true;
        source.Play();
        Assert.Contains(source, AudioSystem.Current.Sources);

        // Deactivating acts at once, with no frame stepped, and in order: the sound is stopped
        // before the device is told to release the source.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(source, AudioSystem.Current.Sources);
        Assert.Equal(["play s half", "stop s", "release s"], m_Backend.Calls);

        // Inactive sources cannot start.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOnEnableStartsWithTheObject()
    {
        var obj = new SceneObject("music");
        // The object is switched off first so that the clip and PlayOnEnable are set before the
        // component is enabled. Switching it on is then what starts the sound.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = m_Half;
        source.PlayOnEnable = true;
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
    }
}
