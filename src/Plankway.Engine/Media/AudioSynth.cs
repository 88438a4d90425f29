namespace Plankway.Engine.Media;

/// <summary>
/// Small sound effects made in code, so the game has clicks, coin chimes and whooshes without
/// shipping sound files. Every sound is mono 16-bit at <see cref="SampleRate"/>, deterministic, and shaped by an
/// envelope that starts and ends at silence, so no sound clicks as it starts or stops.
/// </summary>
public static class AudioSynth
{
    /// <summary>The device rate: nothing is resampled on the way out, and a chime's overtones have room under Nyquist.</summary>
    public const int SampleRate = 44100;

    // Every sound fades in and out over at least this long: shorter than any attack a listener hears as soft, long
    // enough that the first and last steps are far below a click.
    private const float k_MinFade = 0.003f;

    /// <summary>A short sine blip with a fast attack and an exponential decay.</summary>
    public static AudioClip Blip(float frequency = 880f, float seconds = 0.08f, float volume = 0.6f, string name = "blip")
    {
        var samples = new short[FrameCount(seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var env = Envelope(t, seconds, 0.004f);
            samples[i] = ToSample(MathF.Sin(MathF.Tau * frequency * t) * env * volume);
        }

        return AudioClip.FromPcm(name, samples, 1, SampleRate);
    }

    /// <summary>
    /// The classic two-note coin chime (a fifth up, second note held longer), on a square wave built from its odd
    /// harmonics below Nyquist only: a naive square folds a few percent of its energy back as inharmonic whine.
    /// <paramref name="lead"/> seconds of silence come first, so chimes started together sound one after another.
    /// </summary>
    public static AudioClip Coin(float baseFrequency = 988f, float volume = 0.5f, string name = "coin", float lead = 0f)
    {
        const float first = 0.06f;
        const float total = 0.28f;
        var leadFrames = (int)(MathF.Max(0f, lead) * SampleRate);
        var samples = new short[leadFrames + FrameCount(total)];
        var second = baseFrequency * 1.335f;
        for (var i = leadFrames; i < samples.Length; i++)
        {
            var t = (float)(i - leadFrames) / SampleRate;
            var value = t < first
                ? BandLimitedSquare(baseFrequency, t) * Envelope(t, first, 0.002f)
                : BandLimitedSquare(second, t - first) * Envelope(t - first, total - first, 0.002f);
            samples[i] = ToSample(value * volume * 0.5f);
        }

        return AudioClip.FromPcm(name, samples, 1, SampleRate);
    }

    /// <summary>
    /// A soft whoosh: filtered noise that swells and fades, its brightness sweeping up. The noise is rounded off at
    /// about twice its RMS, so it has the body of a rush of air without the rare spikes that would set its peak far over
    /// its loudness.
    /// </summary>
    public static AudioClip Whoosh(float seconds = 0.35f, float volume = 0.5f, int seed = 12345, string name = "whoosh")
    {
        var count = FrameCount(seconds);
        var noise = new float[count];
        var state = (uint)seed | 1u;
        var low = 0f;

        // The filter's steps were tuned at 22,050 Hz; scaled by the rate, the sweep sounds the same at any rate.
        var rateScale = 22050f / SampleRate;
        double sum = 0;
        for (var i = 0; i < count; i++)
        {
            var p = (float)i / count;
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state / (float)uint.MaxValue * 2f) - 1f;
            var cutoff = (0.03f + (0.25f * p)) * rateScale;
            low += cutoff * (white - low);
            noise[i] = low;
            sum += low * low;
        }

        var knee = 2f * MathF.Max(1e-6f, (float)Math.Sqrt(sum / count));
        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            var p = (float)i / count;
            var env = MathF.Sin(MathF.PI * p);
            samples[i] = ToSample(knee * MathF.Tanh(noise[i] / knee) * env * env * volume * 2.5f);
        }

        return AudioClip.FromPcm(name, samples, 1, SampleRate);
    }

    /// <summary>
    /// A sine note: a 5 ms rise, a gentle decay and a 30 ms release to silence (a fanfare's notes, tests). Its
    /// second harmonic, a quarter as loud, gives it some body.
    /// </summary>
    public static AudioClip Tone(float frequency, float seconds, float volume = 0.5f, string name = "tone")
    {
        var samples = new short[FrameCount(seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var phase = MathF.Tau * frequency * t;
            var value = (MathF.Sin(phase) + (0.25f * MathF.Sin(2f * phase))) / 1.2f;
            samples[i] = ToSample(value * Shape(t, seconds, 0.005f, 0.03f, 1.5f) * volume);
        }

        return AudioClip.FromPcm(name, samples, 1, SampleRate);
    }

    /// <summary>
    /// A thud, heard as a fall: a body whose pitch drops from <paramref name="from"/> to <paramref name="to"/> Hz
    /// and dies away, under a short burst of dark noise for the impact.
    /// </summary>
    public static AudioClip Thud(float from = 180f, float to = 55f, float seconds = 0.5f, float volume = 0.6f, int seed = 99, string name = "thud")
    {
        var samples = new short[FrameCount(seconds)];
        var state = (uint)seed | 1u;
        var low = 0f;
        var phase = 0f;
        var k = MathF.Log(to / from);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var p = t / seconds;

            // An exponential glide: the same interval each moment, as a falling body sounds.
            var frequency = from * MathF.Exp(k * MathF.Min(1f, p * 1.6f));
            phase += MathF.Tau * frequency / SampleRate;
            var body = MathF.Sin(phase) * Shape(t, seconds, 0.004f, 0.04f, 4f);

            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state / (float)uint.MaxValue * 2f) - 1f;
            low += 0.08f * (white - low);
            var impact = low * 2.2f * Shape(t, 0.09f, 0.002f, 0.03f, 3f);
            samples[i] = ToSample(((0.8f * body) + impact) * volume);
        }

        return AudioClip.FromPcm(name, samples, 1, SampleRate);
    }

    /// <summary>
    /// <paramref name="clip"/> scaled so that its <see cref="Level"/> is <paramref name="dbfs"/>: how loud each sound
    /// sits in the mix is written down as one number.
    /// </summary>
    public static AudioClip AtLevel(AudioClip clip, float dbfs)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var level = Level(clip.Samples, clip.SampleRate);
        if (level <= 0f)
        {
            return clip;
        }

        var gain = MathF.Pow(10f, dbfs / 20f) / level;
        var source = clip.Samples;
        var scaled = new short[source.Length];
        for (var i = 0; i < scaled.Length; i++)
        {
            scaled[i] = ToSample(source[i] / 32768f * gain);
        }

        return AudioClip.FromPcm(clip.Name, scaled, clip.Channels, clip.SampleRate);
    }

    /// <summary>Seconds of the window a sound's <see cref="Level"/> is measured over: about what the ear sums as one moment.</summary>
    public const float LevelWindow = 0.05f;

    /// <summary>
    /// How loud a sound is, full scale 1: the RMS of its loudest <see cref="LevelWindow"/> (a short sound is heard at its
    /// loudest moment, not averaged with its tail), or of the whole of a shorter one.
    /// </summary>
    public static float Level(ReadOnlySpan<short> samples, int sampleRate)
    {
        var window = Math.Max(1, (int)(LevelWindow * sampleRate));
        if (samples.Length <= window)
        {
            return Rms(samples);
        }

        double sum = 0;
        for (var i = 0; i < window; i++)
        {
            sum += samples[i] / 32768.0 * (samples[i] / 32768.0);
        }

        var best = sum;
        var hop = Math.Max(1, window / 8);
        for (var i = window; i < samples.Length; i++)
        {
            sum += (samples[i] / 32768.0 * (samples[i] / 32768.0)) - (samples[i - window] / 32768.0 * (samples[i - window] / 32768.0));
            if ((i % hop) == 0 && sum > best)
            {
                best = sum;
            }
        }

        return (float)Math.Sqrt(Math.Max(0, best) / window);
    }

    /// <summary>RMS of samples on a scale where full scale is 1.</summary>
    public static float Rms(ReadOnlySpan<short> samples)
    {
        if (samples.Length == 0)
        {
            return 0f;
        }

        double sum = 0;
        foreach (var s in samples)
        {
            var v = s / 32768.0;
            sum += v * v;
        }

        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>A level on a scale where full scale is 1, in dB (−∞ for silence).</summary>
    public static float Dbfs(float level) => 20f * MathF.Log10(level);

    /// <summary>
    /// A square wave of <paramref name="frequency"/> at <paramref name="t"/> seconds, summed from its odd harmonics
    /// below 0.45 of the rate, so nothing folds back under Nyquist.
    /// </summary>
    public static float BandLimitedSquare(float frequency, float t)
    {
        var limit = 0.45f * SampleRate;
        var sum = 0f;
        for (var h = 1; h * frequency < limit; h += 2)
        {
            sum += MathF.Sin(MathF.Tau * h * frequency * t) / h;
        }

        return sum * (4f / MathF.PI);
    }

    private static int FrameCount(float seconds)
    {
        if (!(seconds > 0f) || seconds > 60f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Synthesised sounds last between 0 and 60 seconds.");
        }

        return Math.Max(1, (int)(seconds * SampleRate));
    }

    // A plucked shape: a linear rise, an exponential fall, and a fade over the last few milliseconds to nothing.
    private static float Envelope(float t, float length, float attack)
    {
        var rise = t < attack ? t / attack : 1f;
        var fall = MathF.Exp(-5f * t / length);
        var tail = Math.Clamp((length - t) / 0.005f, 0f, 1f);
        return rise * fall * tail;
    }

    // A held shape: a rise over attack, an exponential decay of decayRate per length, a raised-cosine release over
    // the last release seconds. 0 at t = 0 and at the end.
    private static float Shape(float t, float length, float attack, float release, float decayRate)
    {
        attack = MathF.Max(k_MinFade, attack);
        release = MathF.Min(MathF.Max(k_MinFade, release), length * 0.5f);
        var rise = t < attack ? t / attack : 1f;
        var left = length - t;
        var fade = left < release ? 0.5f - (0.5f * MathF.Cos(MathF.PI * MathF.Max(0f, left) / release)) : 1f;
        return rise * MathF.Exp(-decayRate * t / length) * fade;
    }

    private static short ToSample(float value) => (short)Math.Clamp(MathF.Round(value * short.MaxValue), short.MinValue, short.MaxValue);
}
