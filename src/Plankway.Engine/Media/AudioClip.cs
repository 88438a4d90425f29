/*
 * Holds a fixed block of 16-bit samples and converts it from and to WAV bytes. Clips come from
 * FromPcm, which checks and copies samples made in code, or from FromWavBytes, which walks the
 * chunks of a RIFF file and which FromWavFile feeds with a file's contents. Both routes validate
 * before they reach the private constructor, so frame count and duration can be derived by plain
 * division. ToWavBytes goes the other way and keeps its result, which stays valid because the
 * samples are not changed after construction.
 */
using System.Buffers.Binary;

namespace Plankway.Engine.Media;

/// <summary>
/// A sound held in memory as signed 16-bit PCM, mono or stereo, samples interleaved by channel.
/// Loaded from a RIFF/WAVE file or made in code (see <see cref="AudioSynth"/>).
/// </summary>
public sealed class AudioClip
{
    /// <summary>
    /// The length is a multiple of Channels: FromPcm rejects a partial frame and FromWavBytes cuts
    /// one off.
    /// </summary>
    private readonly short[] m_Samples;
    /// <summary>
    /// Null until the first ToWavBytes call.
    /// </summary>
    private byte[]? m_WavCache;

    /// <summary>
    /// Checks nothing itself, so callers must pass 1 or 2 channels and a positive rate; FrameCount
    /// and Length divide by them.
    /// </summary>
    private AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        Name = name;
        m_Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Interleaved samples (frames × channels).</summary>
    public ReadOnlySpan<short> Samples => m_Samples;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => m_Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Makes a clip from interleaved 16-bit samples (copied).</summary>
    public static AudioClip FromPcm(string name, ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Audio clips are mono or stereo.");
        }

        if (sampleRate is < 1000 or > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be between 1000 and 384000 Hz.");
        }

        // Runs after the channel check, so the divisor is 1 or 2. An empty span passes and gives a
        // clip of length 0.
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        }

        // The copy keeps later writes to the caller's buffer out of the clip and its cached WAV.
        return new AudioClip(name, samples.ToArray(), channels, sampleRate);
    }

    /// <summary>Reads a WAV file. Throws <see cref="InvalidDataException"/> naming the file when it is not 16-bit PCM mono/stereo.</summary>
    public static AudioClip FromWavFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var bytes = File.ReadAllBytes(path);
        return FromWavBytes(bytes, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Parses WAV bytes. <paramref name="source"/> names the data in error messages.</summary>
    public static AudioClip FromWavBytes(ReadOnlySpan<byte> bytes, string name, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var where = source ?? name;
        // The length test comes first so that the slices stay in range. The RIFF size in bytes 4
        // to 7 is not consulted; the real length of the data bounds the parse.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{where}: not a RIFF/WAVE file.");
        }

        var pos = 12;
        var haveFormat = false;
        int channels = 0, sampleRate = 0, bits = 0, blockAlign = 0;
        // A chunk header takes 8 bytes, so a shorter remainder at the end is ignored and available
        // is never negative.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            var available = bytes.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below fill 16 bytes. Comparing as unsigned before the cast keeps
                // huge sizes from turning negative.
                if (declared < 16 || declared > (uint)available)
                {
                    throw new InvalidDataException($"{where}: the 'fmt ' chunk is truncated.");
                }

                var fmt = bytes.Slice(body, (int)declared);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The sub-format code sits at bytes 24 and 25, hence 26. A shorter chunk keeps
                // 0xFFFE as its tag and is rejected next.
                if (tag == 0xFFFE && fmt.Length >= 26)
                {
                    // Extensible format: the real format code opens the sub-format GUID.
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                if (tag != 1)
                {
                    throw new InvalidDataException($"{where}: unsupported WAV encoding (format code {tag}); only PCM is supported.");
                }

                if (bits != 16)
                {
                    throw new InvalidDataException($"{where}: unsupported sample size of {bits} bits; only 16-bit PCM is supported.");
                }

                if (channels is not (1 or 2))
                {
                    throw new InvalidDataException($"{where}: unsupported channel count {channels}; only mono and stereo are supported.");
                }

                // The rate was read as signed, so one above int.MaxValue shows up negative and
                // fails here too. The block must be 2 bytes for mono or 4 for stereo, which the
                // data branch relies on.
                if (sampleRate is < 1000 or > 384000 || blockAlign != channels * 2)
                {
                    throw new InvalidDataException($"{where}: the 'fmt ' chunk is inconsistent (rate {sampleRate}, block {blockAlign}).");
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException($"{where}: the 'data' chunk comes before the 'fmt ' chunk.");
                }

                // Writers that stream sometimes leave the size at 0 or 0xFFFFFFFF: take what is there.
                var length = declared == 0 || declared > (uint)available ? available : (int)declared;
                // Drops a trailing partial frame: 10 bytes of stereo become 8, giving 4 samples or
                // 2 frames.
                length -= length % blockAlign;
                var samples = new short[length / 2];
                var data = bytes.Slice(body, length);
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
                }

                // Returns at the first 'data' chunk; whatever follows it is not read.
                return new AudioClip(name, samples, channels, sampleRate);
            }

            // An unknown chunk running past the end leaves nothing to parse, and stopping keeps
            // the cast below in range.
            if (declared > (uint)available)
            {
                break;
            }

            // Chunks are padded to an even size.
            pos = body + (int)declared + (int)(declared & 1);
        }

        throw new InvalidDataException(haveFormat ? $"{where}: no 'data' chunk." : $"{where}: no 'fmt ' chunk.");
    }

    /// <summary>The clip as a canonical 16-bit PCM WAV file (built once, then reused).</summary>
    public byte[] ToWavBytes()
    {
        // Each call hands out the same array, so callers must treat it as read-only.
        if (m_WavCache is not null)
        {
            return m_WavCache;
        }

        var dataLength = m_Samples.Length * 2;
        var wav = new byte[44 + dataLength];
        Span<byte> s = wav;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44. For 100 stereo
        // frames the data is 400 bytes, this field 436 and the whole array 444.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLength);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second: 22050 Hz mono gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLength);
        for (var i = 0; i < m_Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], m_Samples[i]);
        }

        m_WavCache = wav;
        return wav;
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
