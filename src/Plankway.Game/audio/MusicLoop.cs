using System.Runtime.CompilerServices;
using Plankway.Engine.Media;

namespace TarvelSDKSlim;

/// <summary>
/// The game's background music, made in code: eight seconds of a bright four-chord loop (bass, plucked
/// arpeggio, soft pad and a light shaker) at 120 beats a minute. Every note ends inside its own slot and the
/// loop is a whole number of bars, so the end runs into the start without a click.
/// </summary>
public static class MusicLoop
{
    public const int Bpm = 120;
    public const int Bars = 4;
    public const int BeatsPerBar = 4;

    /// <summary>
    /// The loop's RMS level in dBFS: the common place for a game's music, under every effect by 6 dB or more (see
    /// the levels beside the game's sounds).
    /// </summary>
    public const float LevelDbfs = -21f;

    /// <summary>Length in seconds: four bars of four beats.</summary>
    public const float Seconds = Bars * BeatsPerBar * 60f / Bpm;

    // C major, G major, A minor, F major: MIDI notes of each chord (root, third, fifth).
    private static readonly int[][] s_Chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]];

    // The arpeggio's walk over the chord, one step each sixteenth (3 = the root an octave up).
    private static readonly int[] s_Arp = [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 2, 3, 2];

    // Made once per run; the start-up may make it on a worker thread while the window opens, so the first scene
    // that asks waits for that instead of making a second one.
    private static readonly Lazy<AudioClip> s_Clip = new(Render);

    /// <summary>The loop, made once per run.</summary>
    public static AudioClip Clip => s_Clip.Value;

    /// <summary>
    /// Renders the loop (mono, 16-bit, the synthesiser's rate). The game's first scene waits for it: its loops are
    /// compiled optimised at once rather than run first as the quick first-call code.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Render()
    {
        const int rate = AudioSynth.SampleRate;
        var beatFrames = rate * 60 / Bpm;
        var total = beatFrames * BeatsPerBar * Bars;
        var mix = new float[total];
        var sixteenth = beatFrames / 4;
        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = s_Chords[bar];
            var barStart = bar * BeatsPerBar * beatFrames;

            // Bass: root on every eighth, an octave jump on the off-beats.
            for (var e = 0; e < BeatsPerBar * 2; e++)
            {
                var note = chord[0] - 24 + (e % 2 == 1 ? 12 : 0);
                Note(mix, barStart + (e * beatFrames / 2), beatFrames / 2, Freq(note), 0.22f, Wave.Triangle, 0.004f, 3.5f);
            }

            // Arpeggio: a plucked square two octaves over the bass.
            for (var s = 0; s < BeatsPerBar * 4; s++)
            {
                var step = s_Arp[s];
                var note = step == 3 ? chord[0] + 12 : chord[step];
                Note(mix, barStart + (s * sixteenth), sixteenth, Freq(note + 12), 0.07f, Wave.Square, 0.002f, 9f);
            }

            // Pad: the whole chord, swelling in and out over the bar.
            for (var n = 0; n < chord.Length; n++)
            {
                Note(mix, barStart, BeatsPerBar * beatFrames, Freq(chord[n]), 0.045f, Wave.Sine, 0.25f, 0f);
            }

            // Shaker on the off-beat eighths.
            for (var e = 0; e < BeatsPerBar; e++)
            {
                Noise(mix, barStart + (e * beatFrames) + (beatFrames / 2), sixteenth, 0.05f, (uint)(bar * 31 + e + 7));
            }
        }

        // A soft limiter rounds off the sum's rare peaks; then the whole loop is set to its place in the mix.
        double sum = 0;
        for (var i = 0; i < total; i++)
        {
            var v = MathF.Tanh(mix[i] * 3f);
            mix[i] = v;
            sum += v * v;
        }

        var gain = MathF.Pow(10f, LevelDbfs / 20f) / (float)Math.Sqrt(sum / total);
        var samples = new short[total];
        for (var i = 0; i < total; i++)
        {
            samples[i] = (short)Math.Clamp((int)MathF.Round(mix[i] * gain * 32767f), short.MinValue, short.MaxValue);
        }

        return AudioClip.FromPcm("music loop", samples, 1, rate);
    }

    private enum Wave
    {
        Sine,
        Triangle,
        Square,
    }

    private static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds one note that starts at <paramref name="start"/> and is silent again before <paramref name="length"/> frames.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Note(float[] mix, int start, int length, float frequency, float volume, Wave wave, float attack, float decay)
    {
        const float rate = AudioSynth.SampleRate;
        var seconds = length / rate;
        for (var i = 0; i < length && start + i < mix.Length; i++)
        {
            var t = i / rate;
            var phase = frequency * t;
            var value = wave switch
            {
                Wave.Triangle => (4f * MathF.Abs(phase - MathF.Floor(phase + 0.5f))) - 1f,
                Wave.Square => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f,
                _ => MathF.Sin(MathF.Tau * phase),
            };
            var env = decay > 0f ? MathF.Exp(-decay * t) : MathF.Sin(MathF.PI * t / seconds);
            env *= MathF.Min(1f, t / attack);

            // The last 5 ms fade to nothing, so no note is cut off with a click.
            env *= MathF.Min(1f, (seconds - t) / 0.005f);
            mix[start + i] += value * env * volume;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Noise(float[] mix, int start, int length, float volume, uint seed)
    {
        var state = seed | 1u;
        var last = 0f;
        for (var i = 0; i < length && start + i < mix.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state / (float)uint.MaxValue * 2f) - 1f;

            // A crude high-pass: the difference of neighbours keeps the hiss and drops the rumble.
            var high = white - last;
            last = white;
            var p = (float)i / length;
            mix[start + i] += high * volume * (1f - p) * (1f - p);
        }
    }
}
