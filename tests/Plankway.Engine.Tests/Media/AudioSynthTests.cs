using Plankway.Engine.Media;

namespace Plankway.Engine.Tests.Media;

/// <summary>What a listener hears of the synthesised sounds: no clicks at their ends, and no aliased whine.</summary>
public class AudioSynthTests
{
    public static TheoryData<string> Sounds => new() { "blip", "coin", "coin with a lead", "whoosh", "tone", "thud" };

    private static AudioClip Make(string i_Name) => i_Name switch
    {
        "blip" => AudioSynth.Blip(),
        "coin" => AudioSynth.Coin(),
        "coin with a lead" => AudioSynth.Coin(1174f, 0.5f, "coin", 0.06f),
        "whoosh" => AudioSynth.Whoosh(),
        "tone" => AudioSynth.Tone(523f, 0.14f, 0.6f),
        _ => AudioSynth.Thud(),
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void EverySoundStartsAndEndsInSilenceWithoutAJump(string i_Name)
    {
        var clip = Make(i_Name);
        var s = clip.Samples;
        Assert.Equal(AudioSynth.SampleRate, clip.SampleRate);

        // Zero at both ends, to the last bit or two.
        Assert.InRange(Math.Abs((int)s[0]), 0, 2);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 2);

        // The first and last 2 ms stay close to silence: the envelope opens and closes, the wave is not cut.
        var edge = AudioSynth.SampleRate / 500;
        var lead = i_Name == "coin with a lead" ? (int)(0.06f * AudioSynth.SampleRate) : 0;
        var peak = Peak(s);
        for (var i = 0; i < edge; i++)
        {
            Assert.True(Math.Abs((int)s[lead + i]) <= (peak * (i + 1) / edge) + 2, $"{i_Name} opens with a step at sample {i}");
            Assert.True(Math.Abs((int)s[^(i + 1)]) <= (peak * (i + 1) / edge * 2) + 2, $"{i_Name} closes with a step {i} samples from its end");
        }

        // Nowhere does one sample jump by more than a fifth of full scale (the fanfare's cut notes jumped by 0.4). The
        // coin's square has edges by nature: band-limited, they still take a step of most of its height.
        if (!i_Name.StartsWith("coin", StringComparison.Ordinal))
        {
            Assert.True(MaxJump(s) < 0.2f * short.MaxValue, $"{i_Name}: a jump of {MaxJump(s)}");
        }
        Assert.True(peak > 2000, $"{i_Name} is nearly silent");
    }

    [Fact]
    public void TheCoinsSquareHasNoAliasedOvertones()
    {
        // The chime's held note (1,396 Hz): a naive square would fold its 17th harmonic and up back under Nyquist.
        const float f = 988f * 1.335f;
        var clip = AudioSynth.Coin(988f, 0.5f);
        var start = (int)(0.07f * AudioSynth.SampleRate);
        var length = (int)(0.16f * AudioSynth.SampleRate);
        var note = clip.Samples.Slice(start, length);
        var fundamental = Goertzel(note, f);
        Assert.True(fundamental > 100f);

        var checkedAliases = 0;
        for (var h = 17; h < 200; h += 2)
        {
            var folded = h * f % AudioSynth.SampleRate;
            if (folded > AudioSynth.SampleRate / 2f)
            {
                folded = AudioSynth.SampleRate - folded;
            }

            // Skip folds that land near a real harmonic of the note: those are measured as the note itself.
            var nearest = MathF.Round(folded / f) * f;
            if (MathF.Abs(folded - nearest) < 60f || folded < 40f)
            {
                continue;
            }

            var level = AudioSynth.Dbfs(Goertzel(note, folded) / fundamental);
            Assert.True(level < -50f, $"harmonic {h} folds to {folded:0} Hz at {level:0.0} dB");
            checkedAliases++;
        }

        Assert.True(checkedAliases > 20);
    }

    [Fact]
    public void TheThudFallsInPitchAndOpensWithNoise()
    {
        var thud = AudioSynth.Thud(180f, 55f, 0.5f);
        var s = thud.Samples;
        var rate = AudioSynth.SampleRate;

        // Zero crossings a second, early and late in the body: the pitch drops by more than an octave.
        var early = Crossings(s.Slice((int)(0.1f * rate), rate / 20)) * 10f;
        var late = Crossings(s.Slice((int)(0.3f * rate), rate / 20)) * 10f;
        Assert.True(early > 1.8f * late, $"{early} Hz then {late} Hz");

        // The impact's noise: the first 40 ms hold much more high-frequency energy than the body later.
        Assert.True(MaxJump(s[..(rate / 25)]) > 3 * MaxJump(s.Slice((int)(0.2f * rate), rate / 25)));
    }

    [Fact]
    public void ALevelIsTheRmsAskedFor()
    {
        var clip = AudioSynth.AtLevel(AudioSynth.Tone(440f, 0.3f, 0.9f, "t"), -18f);
        Assert.Equal(-18f, AudioSynth.Dbfs(AudioSynth.Level(clip.Samples, clip.SampleRate)), 1);

        // A short sound is as loud as its loudest moment: a 50 ms burst then 450 ms of near silence reads at the burst.
        var burst = new short[AudioSynth.SampleRate / 2];
        for (var i = 0; i < AudioSynth.SampleRate / 20; i++)
        {
            burst[i] = (short)(i % 2 == 0 ? 16384 : -16384);
        }

        Assert.Equal(-6.02f, AudioSynth.Dbfs(AudioSynth.Level(burst, AudioSynth.SampleRate)), 1);
        Assert.Equal(-16f, AudioSynth.Dbfs(AudioSynth.Rms(burst)), 0);
        Assert.Equal("t", clip.Name);
        Assert.Equal(-6.02f, AudioSynth.Dbfs(0.5f), 2);
    }

    private static int Peak(ReadOnlySpan<short> s)
    {
        var peak = 0;
        foreach (var v in s)
        {
            peak = Math.Max(peak, Math.Abs((int)v));
        }

        return peak;
    }

    private static int MaxJump(ReadOnlySpan<short> s)
    {
        var jump = 0;
        for (var i = 1; i < s.Length; i++)
        {
            jump = Math.Max(jump, Math.Abs(s[i] - s[i - 1]));
        }

        return jump;
    }

    private static int Crossings(ReadOnlySpan<short> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0))
            {
                n++;
            }
        }

        return n / 2;
    }

    // The amplitude of one frequency in a Hann-windowed stretch.
    private static float Goertzel(ReadOnlySpan<short> s, float frequency)
    {
        var w = 2.0 * Math.PI * frequency / AudioSynth.SampleRate;
        var coeff = 2.0 * Math.Cos(w);
        double q1 = 0, q2 = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var window = 0.5 - (0.5 * Math.Cos(2.0 * Math.PI * i / (s.Length - 1)));
            var q0 = (coeff * q1) - q2 + (s[i] * window);
            q2 = q1;
            q1 = q0;
        }

        return (float)Math.Sqrt((q1 * q1) + (q2 * q2) - (q1 * q2 * coeff));
    }
}
