using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Media;
using Plankway.Raylib.Media;

namespace Plankway.Raylib.Tests.Media;

public sealed class RaylibAudioBackendTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        m_Host.Dispose();
        AudioSystem.Backend = SilentAudioBackend.Instance;
    }

    // Opened where the window opens, or begun on a worker as the window begins to open and finished there.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SourcesPlayLoopOverlapAndReleaseThroughTheDeviceOrStaySilentWithoutOne(bool begunAhead)
    {
        var backend = new RaylibAudioBackend();
        if (begunAhead)
        {
            ((IWindowLayer)backend).BeginOpening();
        }

        ((IWindowLayer)backend).Open(null!);
        try
        {
            // Without a device the engine keeps the silent backend; with one, this backend.
            Assert.Same(backend.IsAvailable ? backend : SilentAudioBackend.Instance, AudioSystem.Backend);

            var music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = AudioSynth.Tone(330, 0.2f, name: "loop");
            music.Loop = true;
            music.Play();
            var sfx = new SceneObject("sfx").AddComponent<AudioSource>();
            for (var i = 0; i < 10; i++)
            {
                sfx.PlayOneShot(AudioSynth.Coin(), 0.5f);
            }

            m_Host.RunSeconds(0.5f);
            Assert.True(music.IsPlaying);
            music.Mute = true;
            m_Host.Step();
            music.SceneObject.SetActive(false);
            sfx.Stop();
            m_Host.Step();
            Assert.False(music.IsPlaying || sfx.IsPlaying);
        }
        finally
        {
            ((IWindowLayer)backend).Close();
        }

        Assert.Same(SilentAudioBackend.Instance, AudioSystem.Backend);
    }
    [Fact]
    public void ALoopingClipPlaysAsAStreamWithoutAGapAndTheEngineClockFollowsIt()
    {
        // Six seconds of a real sound device against the wall clock: a measurement of the machine's audio, not a check
        // of our code, and on a loaded machine the device's buffering alone sets the engine's reading a quarter of a
        // second apart. Run it on a machine with a real device, by asking for it; the engine's own tests check the
        // loop and the clock without a device.
        Assert.SkipUnless(
            Environment.GetEnvironmentVariable("PLANKWAY_REAL_AUDIO") == "1",
            "a real-time sound device measurement: set PLANKWAY_REAL_AUDIO=1 on a machine with a real sound device");
        var backend = new RaylibAudioBackend();
        ((IWindowLayer)backend).Open(null!);
        try
        {
            Assert.SkipUnless(backend.IsAvailable, "no sound device");
            var music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = AudioSynth.Tone(330, 0.5f, name: "loop");
            music.Loop = true;
            music.Play();

            // Six seconds of real time, frame by frame, from the first moment the device reports the stream under way
            // (a fresh device may take a second or two to start): twelve passes of the loop. A frame of silence at each
            // seam would leave the device's total 12 × 17 ms behind the clock. A device may mix a period (up to a tenth
            // of a second) at a time, which bounds how closely its place can be compared.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var pace = new ManualResetEventSlim(false);
            var wraps = 0;
            var last = -1f;
            var startedAt = -1.0;
            var startedFrom = 0f;
            var worstApart = 0f;
            while (clock.Elapsed.TotalSeconds < (startedAt < 0 ? 8.0 : startedAt + 6.0))
            {
                pace.Wait(16, TestContext.Current.CancellationToken);
                var frameStart = clock.Elapsed.TotalSeconds;
                m_Host.Step();
                Assert.True(backend.TryGetClipTime(music, out var at));

                // The engine's clock is the device's place as of this frame (the device may have moved on a little since).
                // A frame the machine held up between the step and the reading (a loaded machine deschedules the test's
                // thread now and then) says nothing about the clock, only about the machine.
                var frameTook = clock.Elapsed.TotalSeconds - frameStart;
                if (startedAt >= 0 && frameTook < 0.02)
                {
                    var apart = MathF.Abs(at - music.Time);
                    worstApart = MathF.Max(worstApart, MathF.Min(apart, 0.5f - apart));
                }

                if (startedAt < 0 && at > 0f)
                {
                    startedAt = clock.Elapsed.TotalSeconds;
                    startedFrom = at;
                }
                else if (startedAt >= 0 && at < last - 0.25f)
                {
                    wraps++;
                }

                last = at;
            }

            var played = (wraps * 0.5f) + last - startedFrom;
            var elapsed = (float)(clock.Elapsed.TotalSeconds - startedAt);

            // A device with no clock of its own (the sound library's stand-in when the machine has no sound server)
            // mixes in bursts, as fast or as slow as it is asked: there is nothing real-time to measure against.
            var speed = played / elapsed;
            Assert.SkipWhen(startedAt < 0 || speed is > 1.3f or < 0.7f, $"the sound device played at {speed:0.00}× real time: not a real device");
            Assert.True(worstApart < 0.15f, $"the engine's clock was {worstApart:0.000} s from the device's");
            Assert.True(wraps >= 10, $"{wraps} passes");
            Assert.True(MathF.Abs(played - elapsed) < 0.1f, $"the device played {played:0.000} s in {elapsed:0.000} s ({wraps} passes)");
        }
        finally
        {
            ((IWindowLayer)backend).Close();
        }
    }

    [Fact]
    public void TheMixsLimiterHoldsStackedPeaksUnderItsCeilingAndLeavesTheUsualMixAlone()
    {
        // 48 kHz stereo: 0.1 s at 0.3, 0.1 s of a stack reaching 1.2, 0.4 s at 0.3 again.
        const int rate = 48000;
        var buffer = new float[rate * 6 / 10 * 2];
        for (var f = 0; f < buffer.Length / 2; f++)
        {
            var loud = f >= rate / 10 && f < rate / 5;
            var v = MathF.Sin(MathF.Tau * 440f * f / rate) * (loud ? 1.2f : 0.3f);
            buffer[2 * f] = v;
            buffer[(2 * f) + 1] = -v;
        }

        var original = buffer.ToArray();
        RaylibAudioBackend.ResetLimiter();

        // Fed in device-sized pieces, as the device calls it.
        for (var at = 0; at < buffer.Length; at += 1024)
        {
            RaylibAudioBackend.Limit(buffer.AsSpan(at, Math.Min(1024, buffer.Length - at)));
        }

        Assert.True(buffer.Max(MathF.Abs) <= RaylibAudioBackend.MixCeiling + 1e-6f);
        Assert.True(20f * MathF.Log10(RaylibAudioBackend.MixCeiling) < -3f);

        // Before the stack nothing changed; 0.3 s after it the gain is back within a tenth of a decibel.
        for (var i = 0; i < rate / 10 * 2; i++)
        {
            Assert.Equal(original[i], buffer[i]);
        }

        for (var i = rate / 2 * 2; i < buffer.Length; i++)
        {
            Assert.True(MathF.Abs(buffer[i] - original[i]) <= 0.012f * MathF.Abs(original[i]) + 1e-6f, $"sample {i}");
        }
    }
}
