/*
 * Tests reading and writing WAV data, building clips from raw samples, and the synthesised
 * effects. Wav and Chunk assemble files in memory, with parameters that each bend one part of the
 * layout, and AudioClip.FromWavBytes must either parse the result or refuse it with a message
 * naming the file and the cause. The remaining tests write a clip out and read it back, try
 * impossible PCM layouts, and check the effects for length, loudness and repeatability.
 */
using System.Buffers.Binary;
using Plankway.Engine.Media;

namespace Plankway.Engine.Tests.Media;

public class AudioClipTests
{
    // Builds a WAV file from parts so each case can break exactly one thing.
    private static byte[] Wav(
        ushort format = 1,
        ushort channels = 1,
        int rate = 22050,
        ushort bits = 16,
        short[]? samples = null,
        bool extensible = false,
        bool dataFirst = false,
        bool oddChunkBefore = false,
        bool omitData = false,
        int? declaredDataSize = null)
    {
        // The default includes both extremes of a 16-bit sample. Six samples divide evenly into
        // one, two or three channels, so the three-channel case is not refused for an incomplete
        // frame.
        samples ??= [0, 1000, -1000, short.MaxValue, short.MinValue, 7];
        var fmt = new List<byte>();
        var f = new byte[extensible ? 40 : 16];
        // An extensible header puts 0xFFFE in the format field and moves the real format code to
        // offset 24, after a field at offset 16 that gives the size of the 22-byte extension.
        BinaryPrimitives.WriteUInt16LittleEndian(f, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        // Bytes per second and bytes per frame, derived from the other fields: 22050 Hz, one
        // channel and 16 bits give 44100 and 2.
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(24), format);
        }

        // Samples are written as 16-bit whatever bits says, so the 8-, 24- and 32-bit cases differ
        // in their header alone and must be refused on the strength of it.
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        }

        var chunks = new List<byte[]>();
        if (oddChunkBefore)
        {
            // Three bytes are an odd size, so Chunk adds a padding byte. A reader that skipped
            // only the declared three would look for the next chunk one byte too early.
            chunks.Add(Chunk("LIST", [1, 2, 3]));
        }

        var fmtChunk = Chunk("fmt ", f);
        var dataChunk = Chunk("data", data, declaredDataSize);
        if (dataFirst)
        {
            chunks.Add(dataChunk);
            chunks.Add(fmtChunk);
        }
        else
        {
            chunks.Add(fmtChunk);
            if (!omitData)
            {
                chunks.Add(dataChunk);
            }
        }

        var body = chunks.SelectMany(c => c).ToArray();
        var file = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(file);
        // The RIFF size counts what follows it: four bytes for "WAVE" plus the chunks, leaving out
        // the first eight bytes of the file.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 4 + body.Length);
        "WAVE"u8.CopyTo(file.AsSpan(8));
        body.CopyTo(file, 12);
        return file;
    }

    /// <summary>
    /// RIFF chunks start on even offsets, so an odd body gets a zero byte at the end that the size
    /// field does not count: three bytes of body make a 12-byte chunk declaring 3. Passing declared
    /// replaces only the size field and leaves the bytes as they are.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body, int? declared = null)
    {
        var padded = body.Length + (body.Length & 1);
        var c = new byte[8 + padded];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), declared ?? body.Length);
        body.CopyTo(c, 8);
        return c;
    }

    [Fact]
    public void MonoFileKeepsEverySampleAndItsTiming()
    {
        short[] samples = [0, 1000, -1000, short.MaxValue, short.MinValue, 7];
        var clip = AudioClip.FromWavBytes(Wav(samples: samples, rate: 8000), "blip");

        Assert.Equal(1, clip.Channels);
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(samples, clip.Samples.ToArray());
        // With one channel each sample is a frame, so six frames at 8000 Hz last 0.00075 s.
        Assert.Equal(6, clip.FrameCount);
        Assert.Equal(6f / 8000f, clip.Length, 6);
    }

    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, false, null)] // extensible header carrying PCM
    [InlineData(false, true, null)] // an odd-sized chunk before the format (padding byte)
    [InlineData(false, false, 0)] // streamed file whose data size was never filled in
    [InlineData(false, false, int.MaxValue)] // data size larger than the file
    public void StereoVariantsParseToTheSameFrames(bool extensible, bool oddChunk, int? declaredSize)
    {
        short[] samples = [1, -1, 2, -2, 3, -3];
        var clip = AudioClip.FromWavBytes(
            Wav(channels: 2, samples: samples, extensible: extensible, oddChunkBefore: oddChunk, declaredDataSize: declaredSize),
            "s");

        Assert.Equal(2, clip.Channels);
        // Six interleaved samples in two channels are three frames. With a declared data size of 0
        // or one beyond the end of the file, the count must come from the bytes actually present.
        Assert.Equal(3, clip.FrameCount);
        Assert.Equal(samples, clip.Samples.ToArray());
    }

    /// <summary>
    /// Pairs each broken file with the text its error must contain. The extensible float case
    /// expects code 3, so the reader has to report the inner format and not 0xFFFE. The empty wave
    /// is a bare 12-byte header whose size field is 4.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "not riff", "RIFX0000WAVEfmt "u8.ToArray(), "not a RIFF/WAVE" },
        { "too short", "RIFF"u8.ToArray(), "not a RIFF/WAVE" },
        { "8-bit", Wav(bits: 8), "8 bits" },
        { "24-bit", Wav(bits: 24), "24 bits" },
        { "float", Wav(format: 3, bits: 32), "format code 3" },
        { "extensible float", Wav(format: 3, bits: 32, extensible: true), "format code 3" },
        { "three channels", Wav(channels: 3), "channel count 3" },
        { "no data", Wav(omitData: true), "no 'data'" },
        { "data first", Wav(dataFirst: true), "before the 'fmt '" },
        { "empty wave", "RIFF\u0004\0\0\0WAVE"u8.ToArray(), "no 'fmt '" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnsupportedOrBrokenFilesFailWithAMessageNamingTheFile(string label, byte[] bytes, string expected)
    {
        // The third argument is the source shown in errors; the message has to hold both it and
        // the specific cause, so that a bad asset can be found.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWavBytes(bytes, label, "sounds/" + label + ".wav"));
        Assert.Contains("sounds/" + label + ".wav", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WrittenWavReadsBackIdenticallyFromAFile()
    {
        var original = AudioClip.FromPcm("pair", [10, -10, 20, -20], 2, 44100);
        // A random name keeps test runs that overlap from sharing a file, and the finally block
        // deletes it even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"plankway-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(path, original.ToWavBytes());
            var back = AudioClip.FromWavFile(path);
            Assert.Equal(original.Samples.ToArray(), back.Samples.ToArray());
            Assert.Equal(2, back.Channels);
            Assert.Equal(44100, back.SampleRate);
            // The name comes from the file name without its extension; the original name "pair"
            // does not survive the round trip.
            Assert.Equal(Path.GetFileNameWithoutExtension(path), back.Name);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each row breaks one rule: three channels with a whole frame of samples, a rate of 10 Hz, and
    /// an incomplete stereo frame. ThrowsAny also accepts the exception types derived from
    /// ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(3, 22050, 3)]
    [InlineData(1, 10, 1)]
    [InlineData(2, 22050, 3)] // three samples are not whole stereo frames
    public void PcmWithImpossibleLayoutIsRefused(int channels, int rate, int count)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromPcm("x", new short[count], channels, rate));
    }

    [Fact]
    public void SynthesisedEffectsAreAudibleShortAndRepeatable()
    {
        AudioClip[] clips = [AudioSynth.Blip(), AudioSynth.Coin(), AudioSynth.Whoosh(), AudioSynth.Tone(440, 0.5f)];
        foreach (var clip in clips)
        {
            Assert.Equal(1, clip.Channels);
            Assert.InRange(clip.Length, 0.05f, 0.6f);
            var peak = 0;
            foreach (var s in clip.Samples)
            {
                // Widened to int first, because Math.Abs on a short throws for -32768, which has
                // no positive counterpart in 16 bits.
                peak = Math.Max(peak, Math.Abs((int)s));
            }

            Assert.True(peak > 2000, $"{clip.Name} is nearly silent (peak {peak})");

            // Effects must end quietly, or they click when they stop.
            Assert.True(Math.Abs((int)clip.Samples[^1]) < 3000 || clip.Name == "tone", $"{clip.Name} ends abruptly");
        }

        // The seed alone decides the noise: equal seeds give identical samples and different seeds
        // do not. A length of zero is refused.
        Assert.Equal(AudioSynth.Whoosh(seed: 3).Samples.ToArray(), AudioSynth.Whoosh(seed: 3).Samples.ToArray());
        Assert.NotEqual(AudioSynth.Whoosh(seed: 3).Samples.ToArray(), AudioSynth.Whoosh(seed: 4).Samples.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.Blip(seconds: 0f));
    }
}
