/*
 * Pins the stored form of saved values: binary fields, bzip2 blocks, Base64 and XML text have to
 * come back unchanged or fail with an expected exception type. The binary tests go through two
 * helpers: Written collects the bytes that a BinaryWriter extension emits, and Reader opens a
 * BinaryReader on those bytes or on hand-made damaged ones. Fields carry no names or tags, so
 * reads have to follow the order of the writes. The other tests call the extension methods
 * directly, with SaveSample and DerivedSample as the objects for XML and deep copies.
 */
using System.Numerics;
using System.Text;
using Plankway.Engine.Hosting;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Storage;

/// <summary>The binary field forms, the bzip2 form, the XML forms and the deep copy.</summary>
public class SerializationTests
{
    /// <summary>
    /// Runs the write against a memory stream and returns what it emitted. The inner using closes
    /// the writer before ToArray, so nothing stays buffered; leaveOpen keeps that from closing the
    /// stream too.
    /// </summary>
    private static byte[] Written(Action<BinaryWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            write(writer);
        }

        return buffer.ToArray();
    }

    private static BinaryReader Reader(byte[] bytes) => new(new MemoryStream(bytes), Encoding.UTF8);

    [Fact]
    public void Fields_are_little_endian_and_read_back_in_order()
    {
        var when = new DateTime(2024, 2, 29, 13, 14, 15, DateTimeKind.Utc);
        var id = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");
        // The fields lie end to end without padding: the int takes bytes 0 to 3, the long 4 to 11,
        // the float 12 to 15 and the bool byte 16. The index checks below rest on this order.
        var bytes = Written(w => w.WriteInt(-2).WriteLong(1L << 40).WriteFloat(1.5f).WriteBool(true)
            .WriteVector3(new Vector3(1f, 2f, 3f)).WriteVector2(new Vector2(4f, 5f)).WriteSerializedString("héllo")
            .WriteGuid(id).WriteDateTime(when));

        Assert.Equal([0xFE, 0xFF, 0xFF, 0xFF], bytes[..4]);
        Assert.Equal([0, 0, 0, 0, 0, 1, 0, 0], bytes[4..12]);
        Assert.Equal(1, bytes[16]);

        using var r = Reader(bytes);
        Assert.Equal(-2, r.ReadInt32());
        Assert.Equal(1L << 40, r.ReadInt64());
        Assert.Equal(1.5f, r.ReadSingle());
        Assert.True(r.ReadBoolean());
        Assert.Equal(new Vector3(1f, 2f, 3f), r.ReadVector3());
        Assert.Equal(new Vector2(4f, 5f), r.ReadVector2());
        Assert.Equal("héllo", r.ReadString());
        Assert.Equal(id, r.ReadGuid());
        var back = r.ReadDateTimeAsUTC();
        Assert.Equal(when.Ticks, back.Ticks);
        Assert.Equal(DateTimeKind.Unspecified, back.Kind);
        // Ending exactly at the end shows that the reads took as many bytes as the writes made.
        Assert.Equal(r.BaseStream.Length, r.BaseStream.Position);
    }

    [Fact]
    public void Guid_is_24_base64_characters_after_its_length_byte()
    {
        var zero = Written(w => w.WriteGuid(Guid.Empty));
        // 16 bytes are 128 bits, which Base64 spreads over 22 characters of 6 bits and pads with
        // two '=' signs to 24. A string length below 128 needs one prefix byte, so the field is 25
        // bytes.
        Assert.Equal(25, zero.Length);
        Assert.Equal(24, zero[0]);
        Assert.Equal(new string('A', 22) + "==", Encoding.ASCII.GetString(zero, 1, 24));

        // The first groups go little-endian, the last eight bytes in order.
        var id = Guid.Parse("01020304-0506-0708-090a-0b0c0d0e0f10");
        var text = SerializationExtensions.ToStringSerial(id);
        Assert.Equal(25, Written(w => w.WriteGuid(id)).Length);
        Assert.Equal(new byte[] { 4, 3, 2, 1, 6, 5, 8, 7, 9, 10, 11, 12, 13, 14, 15, 16 }, Convert.FromBase64String(text));
        Assert.Equal(id, SerializationExtensions.GuidFromSerialString(text));
    }

    [Fact]
    public void Optional_guid_without_value_is_one_zero_byte_read_as_no_value_or_zero()
    {
        var bytes = Written(w => w.WriteGuid((Guid?)null));
        // The zero is the length prefix of an empty string. Code that must tell no value from a
        // zero Guid has to read it with ReadGuidNullable, since ReadGuid turns it into Guid.Empty.
        Assert.Equal([0], bytes);
        using (var r = Reader(bytes))
        {
            Assert.Null(r.ReadGuidNullable());
        }

        using (var r = Reader(bytes))
        {
            Assert.Equal(Guid.Empty, r.ReadGuid());
        }

        var some = Guid.NewGuid();
        using var withValue = Reader(Written(w => w.WriteGuid((Guid?)some)));
        Assert.Equal(some, withValue.ReadGuidNullable());
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")] // three bytes, not sixteen
    public void Guid_text_that_is_not_16_bytes_of_base64_is_an_error(string text)
    {
        // The '!' makes the first text fail in decoding. "AAAA" decodes well but to 3 bytes, for
        // which the Guid constructor alone would raise an ArgumentException, so the length needs
        // its own check to give the same FormatException.
        Assert.Throws<FormatException>(() => SerializationExtensions.GuidFromSerialString(text));
        using var r = Reader(Written(w => w.Write(text)));
        Assert.Throws<FormatException>(() => r.ReadGuid());
    }

    [Fact]
    public void Local_and_utc_forms_of_one_instant_write_the_same_ticks_and_read_back_as_local()
    {
        var utc = new DateTime(2023, 7, 1, 9, 30, 0, DateTimeKind.Utc);
        // WriteDateTime has to bring a local time to UTC before taking its ticks. In a zone two
        // hours ahead, 9:30 UTC is 11:30 local, and storing those ticks as they stand would mean
        // another instant.
        Assert.Equal(Written(w => w.WriteDateTime(utc)), Written(w => w.WriteDateTime(utc.ToLocalTime())));
        using var r = Reader(Written(w => w.WriteDateTime(utc)));
        var local = r.ReadDateTimeAsLocalTime();
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(utc, local.ToUniversalTime());
    }

    [Fact]
    public void Ticks_past_the_last_date_are_an_error()
    {
        // DateTime's own constructor rejects such ticks with an ArgumentOutOfRangeException; the
        // reader has to report them as bad stored data instead.
        using var r = Reader(Written(w => w.WriteLong(DateTime.MaxValue.Ticks + 1)));
        Assert.Throws<InvalidDataException>(() => r.ReadDateTimeAsUTC());
    }

    [Fact]
    public void Null_text_is_the_empty_text()
    {
        Assert.Equal([0], Written(w => w.WriteSerializedString(null)));
        Assert.Equal(string.Empty, SerializationExtensions.ToStringSerial((string?)null));
        Assert.Equal(string.Empty, SerializationExtensions.ToStringSerial((Guid?)null));
    }

    [Fact]
    public void Empty_and_null_byte_arrays_write_four_zeros_and_read_as_none()
    {
        var empty = Written(w => w.WriteByteArray([]));
        Assert.Equal(Written(w => w.WriteByteArray(null)), empty);
        // The four zeros are an int count of 0 with no data behind it. They read as null, so an
        // empty array does not come back as an empty array and callers must expect null.
        Assert.Equal([0, 0, 0, 0], empty);
        using var r = Reader(empty);
        Assert.Null(r.ReadbByteArray());
        Assert.Equal([0, 0, 0, 0], Written(w => w.WriteByteArrayCompressed([])));
    }

    /// <summary>
    /// The first four bytes of each row are the little-endian count: 10, then -1, then 0x7FFFFFFF,
    /// which is 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> BadArrays => new()
    {
        // Announces 10 bytes, holds 3: a short read must not pass as success with zeros.
        { "truncated", [10, 0, 0, 0, 1, 2, 3] },
        { "negative", [0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3] },
        // 2 GiB announced: refused before any allocation.
        { "oversized", [0xFF, 0xFF, 0xFF, 0x7F] },
    };

    [Theory]
    [MemberData(nameof(BadArrays))]
    public void A_byte_array_read_never_answers_made_up_bytes(string what, byte[] stored)
    {
        using var r = Reader(stored);
        var error = Record.Exception(() => r.ReadbByteArray());
        Assert.True(error is EndOfStreamException or InvalidDataException, $"{what}: {error}");
    }

    [Fact]
    public void A_short_stream_that_cannot_seek_still_fails_the_read()
    {
        // The count says 5 but two bytes follow. With CanSeek false the reader can't rely on
        // comparing the count with the remaining length, so the shortage has to show in the read
        // itself.
        using var r = new BinaryReader(new ForwardOnlyStream([5, 0, 0, 0, 9, 9]));
        Assert.Throws<EndOfStreamException>(() => r.ReadbByteArray());
    }

    /// <summary>
    /// Size 1 has no random part at all (1 / 2 is 0). The largest, 3145745 bytes, has a random half
    /// of 1572872, more than the 900000 bytes one bzip2 block holds, so it takes more than one
    /// block.
    /// </summary>
    public static TheoryData<int> CompressSizes => new() { 1, 100, 3 * 1024 * 1024 + 17 };

    [Theory]
    [MemberData(nameof(CompressSizes))]
    public void Bzip2_form_round_trips_and_starts_with_the_length_then_the_bzip2_header(int size)
    {
        var random = new Random(size);
        var data = new byte[size];
        // Half random, half runs: both kinds of block the codec meets.
        random.NextBytes(data.AsSpan(0, size / 2));
        Array.Fill(data, (byte)7, size / 2, size - (size / 2));

        var compressed = CompressionExtensions.CompressBytes(data)!;
        Assert.Equal(size, BitConverter.ToInt32(compressed, 0));
        Assert.Equal("BZh9", Encoding.ASCII.GetString(compressed, 4, 4));
        Assert.Equal(data, CompressionExtensions.DecompressBytes(compressed));

        var field = Written(w => w.WriteByteArrayCompressed(data));
        // As a field the block gets a second count in front: the compressed size at offset 0, then
        // the uncompressed size at offset 4.
        Assert.Equal(compressed.Length, BitConverter.ToInt32(field, 0));
        Assert.Equal(size, BitConverter.ToInt32(field, 4));
        using var r = Reader(field);
        Assert.Equal(data, r.ReadbByteArrayCompressed());
    }

    [Fact]
    public void Empty_input_compresses_and_decompresses_to_none()
    {
        Assert.Null(CompressionExtensions.CompressBytes(null));
        Assert.Null(CompressionExtensions.CompressBytes([]));
        Assert.Null(CompressionExtensions.DecompressBytes(null));
        Assert.Null(CompressionExtensions.DecompressBytes([]));
    }

    [Fact]
    public void A_damaged_or_cut_bzip2_stream_is_an_error_not_zeros()
    {
        var data = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("plankway stairs ", 4000)));
        var good = CompressionExtensions.CompressBytes(data)!;

        var flipped = (byte[])good.Clone();
        // Bytes 0 to 19 and the last 8 stay whole, so the length and the stream's opening are good
        // and the damage lies further in. XOR with a non-zero value changes each byte it touches.
        for (var i = 20; i < flipped.Length - 8; i += 7)
        {
            flipped[i] ^= 0x5A;
        }

        var cut = good[..(good.Length / 2)];
        var overstated = (byte[])good.Clone();
        // The data is 16 x 4000 = 64000 bytes, so the false lengths are 128000 and 32000. The
        // longer claim runs out of data; the shorter one must not pass off the first half as the
        // whole.
        BitConverter.GetBytes(data.Length * 2).CopyTo(overstated, 0);
        var understated = (byte[])good.Clone();
        BitConverter.GetBytes(data.Length / 2).CopyTo(understated, 0);

        foreach (var (what, bytes) in new[] { ("flipped", flipped), ("cut", cut), ("overstated", overstated), ("understated", understated), ("three bytes", good[..3]) })
        {
            var error = Record.Exception(() => CompressionExtensions.DecompressBytes(bytes));
            Assert.True(error is InvalidDataException or EndOfStreamException, $"{what}: {error?.GetType().Name ?? "no error"}");
        }
    }

    [Fact]
    public void A_single_bit_flip_of_a_bzip2_stream_is_an_error_or_reads_the_same_bytes_never_others()
    {
        var data = Encoding.ASCII.GetBytes("the runner climbs the staircase of one hundred platforms, x1 to x100");
        var good = CompressionExtensions.CompressBytes(data)!;
        var silent = new List<string>();
        // Starts at 4 to leave the length prefix alone. Findings are gathered in a list instead of
        // asserted at once, so one run shows all the bad positions.
        for (var i = 4; i < good.Length; i++)
        {
            for (var bit = 0; bit < 8; bit++)
            {
                var damaged = (byte[])good.Clone();
                damaged[i] ^= (byte)(1 << bit);
                var error = Record.Exception(() =>
                {
                    var back = CompressionExtensions.DecompressBytes(damaged);
                    if (!back.AsSpan().SequenceEqual(data))
                    {
                        silent.Add($"byte {i} bit {bit}: other bytes");
                    }
                });
                // A flip in the header's block-size digit or its unused flag still reads the same bytes: fine.
                if (error is not (null or InvalidDataException or EndOfStreamException))
                {
                    silent.Add($"byte {i} bit {bit}: {error.GetType().Name}");
                }
            }
        }

        Assert.Empty(silent);
    }

    [Fact]
    public void A_count_far_beyond_what_the_stream_holds_fails_without_taking_that_much_memory()
    {
        var good = CompressionExtensions.CompressBytes(Encoding.ASCII.GetBytes("x100 platform"))!;
        BitConverter.GetBytes(200 * 1024 * 1024).CopyTo(good, 0);
        // Taken after compressing, so that work is not counted. The counter grows with each
        // allocation on this thread, even if the memory is collected again, so a briefly held
        // large buffer still shows.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<EndOfStreamException>(() => CompressionExtensions.DecompressBytes(good));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 32 * 1024 * 1024, "a 40-byte input made room for its whole 200 MB claim");
    }

    [Fact]
    public void Base64_pair_round_trips_and_refuses_bad_text()
    {
        byte[] bytes = [0, 250, 251, 252, 253, 254, 255];
        var text = bytes.ToBase64();
        Assert.Equal("APr7/P3+/w==", text);
        Assert.Equal(bytes, text.FromBase64());
        Assert.Throws<FormatException>(() => "@@@".FromBase64());
    }

    [Fact]
    public void Xml_text_is_utf16_without_a_byte_order_mark_and_reads_back()
    {
        var sample = new SaveSample { Name = "Runner", Level = 7, Tags = ["a", "b"] };
        var bytes = sample.XMLSerialize_ToArray()!;
        Assert.False(bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE, "UTF-16 text must not start with a byte-order mark");
        // In little-endian UTF-16 '<' is 0x3C followed by 0, so these two bytes show both the byte
        // order and that nothing precedes the text.
        Assert.Equal('<', (char)bytes[0]);
        Assert.Equal(0, bytes[1]);

        var text = sample.XMLSerialize_ToString()!;
        Assert.StartsWith("<?xml", text, StringComparison.Ordinal);
        var back = text.XMLDeserialize_ToObject<SaveSample>()!;
        Assert.Equal(("Runner", 7, "a,b"), (back.Name, back.Level, string.Join(',', back.Tags)));
        Assert.Equal(7, bytes.XMLDeserialize_ToObject<SaveSample>()!.Level);

        Assert.Null(((SaveSample?)null).XMLSerialize_ToString());
        Assert.Null(string.Empty.XMLDeserialize_ToObject<SaveSample>());
        Assert.Null(((byte[]?)null).XMLDeserialize_ToObject<SaveSample>());
        Assert.Throws<InvalidOperationException>(() => "<Other/>".XMLDeserialize_ToObject<SaveSample>());
    }

    [Fact]
    public void Clone_is_deep_and_keeps_a_derived_type_asked_for_through_its_base()
    {
        // The variable is typed as the base, so Clone has to go by the object's run-time type;
        // going by the declared type would lose Extra.
        SaveSample original = new DerivedSample { Name = "deep", Level = 3, Tags = ["x"], Extra = 42 };
        var copy = original.Clone()!;
        Assert.NotSame(original, copy);
        var derived = Assert.IsType<DerivedSample>(copy);
        Assert.Equal(42, derived.Extra);
        copy.Tags.Add("y");
        Assert.Single(original.Tags);
        Assert.Null(((SaveSample?)null).Clone());
    }

    [Fact]
    public void Text_forms_and_the_bzip2_pair_also_read_as_extensions_of_their_value()
    {
        var id = new Guid("00112233-4455-6677-8899-aabbccddeeff");
        var text = id.ToStringSerial();
        Assert.Equal("MyIRAFVEd2aImaq7zN3u/w==", text);
        Assert.Equal(id, text.GuidFromSerialString());
        Assert.Null(((Guid?)null).ToStringSerial().GuidNullableFromSerialString());
        Assert.Equal(string.Empty, ((string?)null).ToStringSerial());

        byte[] bytes = [1, 2, 3, 2, 1];
        Assert.Equal(bytes, bytes.CompressBytes().DecompressBytes());
    }

    /// <summary>
    /// A .NET string is already decoded, so an encoding named in its declaration has to be passed
    /// over, not obeyed.
    /// </summary>
    [Theory]
    [InlineData("  \n<SaveSample><Level>4</Level></SaveSample>")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-8\"?><SaveSample><Level>4</Level></SaveSample>")]
    public void Xml_text_reads_whatever_its_declaration_or_leading_blanks(string i_Text)
    {
        Assert.Equal(4, i_Text.XMLDeserialize_ToObject<SaveSample>()!.Level);
    }

    [Fact]
    public void Xml_with_a_document_type_is_refused()
    {
        // The entity points to a local file, and a reader that followed it would put that file's
        // text into Name. The refusal has the same exception type as a wrong root element.
        const string k_Entity = "<?xml version=\"1.0\"?><!DOCTYPE SaveSample [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><SaveSample><Name>&e;</Name></SaveSample>";
        Assert.Throws<InvalidOperationException>(() => k_Entity.XMLDeserialize_ToObject<SaveSample>());
    }

    [Fact]
    public void Directory_helper_makes_the_folder_part_of_a_file_path_only()
    {
        var root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        try
        {
            FileExtensions.CreateDirectoryIfNotExists(Path.Combine(root, "a", "b", "file.xml"));
            Assert.True(Directory.Exists(Path.Combine(root, "a", "b")));
            Assert.False(Directory.Exists(Path.Combine(root, "a", "b", "file.xml")));
            // This and the next two inputs have no folder part, so the call has to return without
            // creating or throwing anything.
            FileExtensions.CreateDirectoryIfNotExists(null);
            FileExtensions.CreateDirectoryIfNotExists(string.Empty);
            FileExtensions.CreateDirectoryIfNotExists("bare-name.xml");
            Assert.False(Directory.Exists("bare-name.xml"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private sealed class ForwardOnlyStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}

/// <summary>A small saved record with a list, to show deep copies and XML forms.</summary>
[GenerateXml]
public class SaveSample
{
    public string Name { get; set; } = string.Empty;

    public int Level { get; set; }

    /// <summary>
    /// A read adds to the list made here, so a document without Tags gives an empty list, not null.
    /// </summary>
    public List<string> Tags { get; set; } = [];
}

[GenerateXml]
public class DerivedSample : SaveSample
{
    public int Extra { get; set; }
}
