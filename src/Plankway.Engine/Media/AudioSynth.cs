namespace Plankway.Engine.Media;

/// <summary>
/// Small sound effects made in code, so the game has clicks, coin chimes and whooshes without
/// shipping sound files. Every sound is mono 16-bit at <see cref="SampleRate"/>, deterministic.
/// </summary>
public static class AudioSynth
{
    public const int SampleRate = 22050;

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

    /// <summary>The classic two-note coin chime (a fifth up, second note held longer).</summary>
    public static AudioClip Coin(float baseFrequency = 988f, float volume = 0.5f, string name = "coin")
    {
        const float first = 0.06f;
        const float total = 0.28f;
        var samples = new short[FrameCount(total)];
        var second = baseFrequency * 1.335f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var value = t < first
                ? Square(baseFrequency * t) * Envelope(t, first, 0.002f)
                : Square(second * (t - first)) * Envelope(t - first, total - first, 0.002f);
            samples[i] = ToSample(value * volume * 0.5f);
        }

        return AudioClip.FromPcm(name, samples, 1, SampleRate);
    }

    /// <summary>A soft whoosh: filtered noise that swells and fades, its brightness sweeping up.</summary>
    public static AudioClip Whoosh(float seconds = 0.35f, float volume = 0.5f, int seed = 12345, string name = "whoosh")
    {
        var samples = new short[FrameCount(seconds)];
        var state = (uint)seed | 1u;
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var p = (float)i / samples.Length;
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var noise = (state / (float)uint.MaxValue * 2f) - 1f;
            var cutoff = 0.03f + (0.25f * p);
            low += cutoff * (noise - low);
            var env = MathF.Sin(MathF.PI * p);
            samples[i] = ToSample(low * env * env * volume * 2.5f);
        }

        return AudioClip.FromPcm(name, samples, 1, SampleRate);
    }

    /// <summary>A plain sine tone (music stubs, tests).</summary>
    public static AudioClip Tone(float frequency, float seconds, float volume = 0.5f, string name = "tone")
    {
        var samples = new short[FrameCount(seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = ToSample(MathF.Sin(MathF.Tau * frequency * i / SampleRate) * volume);
        }

        return AudioClip.FromPcm(name, samples, 1, SampleRate);
    }

    private static int FrameCount(float seconds)
    {
        if (!(seconds > 0f) || seconds > 60f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Synthesised sounds last between 0 and 60 seconds.");
        }

        return Math.Max(1, (int)(seconds * SampleRate));
    }

    private static float Envelope(float t, float length, float attack)
    {
        var rise = t < attack ? t / attack : 1f;
        var fall = MathF.Exp(-5f * t / length);
        var tail = Math.Clamp((length - t) / 0.005f, 0f, 1f);
        return rise * fall * tail;
    }

    private static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;

    private static short ToSample(float value) => (short)Math.Clamp(MathF.Round(value * short.MaxValue), short.MinValue, short.MaxValue);
}
