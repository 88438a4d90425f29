/*
 * Checks the XML, byte and deep-copy helpers inside whatever build runs it, without a test
 * framework. Run walks the samples under two cultures, comparing what is written, read back and
 * copied with fixed expected texts, then makes single checks of the file form, the errors, the
 * byte layout and the compression. Each check is a function that answers null when it passes or a
 * description of what went wrong; a local function runs it at once, prints its line and counts
 * failures. The record types at the top are the test data, so their members, the samples and the
 * expected texts must be changed together. The current culture is shared state that Run changes
 * and puts back.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Xml.Serialization;
using TarvelSDKSlim;

namespace Plankway.SelfCheck;

/// <summary>An item of <see cref="XmlCheckRecord"/>.</summary>
[GenerateXml]
public class XmlCheckItem
{
    /// <summary>
    /// Null leaves the element out, as in the full sample's third item; an empty string is written
    /// as an empty Label element.
    /// </summary>
    public string? Label;

    /// <summary>
    /// The full sample gives this negative zero, NaN, infinity and 1e-45, which must come out as
    /// -0, NaN, INF and 1E-45.
    /// </summary>
    public float Weight { get; set; }
}

/// <summary>A record with a member of every kind the build-time XML code handles, for the self-check.</summary>
[GenerateXml]
public class XmlCheckRecord
{
    /// <summary>
    /// Members are written in the order they are declared, fields and properties alike, so moving
    /// one changes every expected text.
    /// </summary>
    public string? Title;

    public int Count;

    public bool On { get; set; }

    public byte Small { get; set; }

    public short Medium { get; set; }

    public long Large { get; set; }

    public float Ratio { get; set; }

    public double Precise { get; set; }

    /// <summary>
    /// A decimal keeps its scale: -1234567.890m must be written with its last zero.
    /// </summary>
    public decimal Money { get; set; }

    /// <summary>
    /// Starts as an empty list, so a record that never sets it still writes an empty Words element.
    /// Inside the list, a null entry is written with xsi:nil and an empty string as an empty
    /// element, which keeps the two apart on reading.
    /// </summary>
    public List<string?>? Words { get; set; } = [];

    /// <summary>
    /// There is no setter, so reading XML has to add to the list the record already holds.
    /// </summary>
    public List<int> Numbers { get; } = [];

    /// <summary>
    /// A null array is left out of the XML, as the empty sample shows, while an array of no entries
    /// is written as an empty element, as in the sparse one.
    /// </summary>
    public string?[]? Lines { get; set; }

    public XmlCheckItem? Item { get; set; }

    /// <summary>
    /// Unlike Words this has no starting list, so a sample that wants it empty has to say so.
    /// </summary>
    public List<XmlCheckItem?>? Items { get; set; }

    public XmlCheckItem?[]? ItemArray { get; set; }

    /// <summary>
    /// The full sample sets this to 99 and its expected text has no such element, so writing it by
    /// mistake would fail the comparison.
    /// </summary>
    [XmlIgnore]
    public int Ignored { get; set; }

    /// <summary>
    /// Computed and without a setter, so it cannot be read back; the expected texts hold no element
    /// for it.
    /// </summary>
    public int Twice => Count * 2;
}

/// <summary>A derived record: its base's members come first.</summary>
[GenerateXml]
public class XmlCheckRecordPlus : XmlCheckRecord
{
    /// <summary>
    /// Written after all the inherited members, as the last element of the derived sample's text.
    /// </summary>
    public string? Note { get; set; }
}

/// <summary>
/// Checks, in whatever build runs it, that the serialisation helpers write and read what the JIT build's platform
/// serialiser writes (the expected texts below are that serialiser's output, held by a test of the JIT build), and
/// that the byte forms and the deep copy work. A native or trimmed build also shows that a type without build-time
/// XML code is refused with its message. Published natively and run by CI (<c>Plankway.SelfCheck</c>).
/// </summary>
public static class SerializationSelfCheck
{
    /// <summary>
    /// The samples the check writes, by name. Each reads back as itself: a list member that is none would come back
    /// as an empty list (the serialiser gives every list member a list on reading), which the tests show.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<XmlCheckRecord> Make, Func<string, XmlCheckRecord?> Read)> Samples { get; } =
    [
        ("empty", static () => new XmlCheckRecord { Items = [] }, static text => text.XMLDeserialize_ToObject<XmlCheckRecord>()),
        ("full", Full, static text => text.XMLDeserialize_ToObject<XmlCheckRecord>()),
        ("sparse", Sparse, static text => text.XMLDeserialize_ToObject<XmlCheckRecord>()),
        ("derived", static () => new XmlCheckRecordPlus { Title = "plus", Count = -1, Items = [], Note = "base first" }, static text => text.XMLDeserialize_ToObject<XmlCheckRecordPlus>()),
    ];

    /// <summary>What the platform serialiser writes for each sample, as text (UTF-16), lines ended the system's way.</summary>
    public static string ExpectedText(string i_Sample) => s_Expected[i_Sample].Replace("\n", Environment.NewLine, StringComparison.Ordinal);

    /// <summary>
    /// Keyed by the sample names. Line ends are plain \n here and become the system's in
    /// ExpectedText, including the one inside the full sample's title. The texts end without a line
    /// end, and comparison is exact, so indentation and element order count.
    /// </summary>
    private static readonly Dictionary<string, string> s_Expected = new Dictionary<string, string>
    {
        ["empty"] =
            "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n"
            + "<XmlCheckRecord xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n"
            + "  <Count>0</Count>\n"
            + "  <On>false</On>\n"
            + "  <Small>0</Small>\n"
            + "  <Medium>0</Medium>\n"
            + "  <Large>0</Large>\n"
            + "  <Ratio>0</Ratio>\n"
            + "  <Precise>0</Precise>\n"
            + "  <Money>0</Money>\n"
            + "  <Words />\n"
            + "  <Numbers />\n"
            + "  <Items />\n"
            + "</XmlCheckRecord>",
        ["full"] =
            "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n"
            + "<XmlCheckRecord xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n"
            + "  <Title> a &lt; b &amp; \"c\" 'd' &gt; e ]]&gt; h\u00E9llo \u2713 \U0001F600\ttab\n"
            + "line </Title>\n"
            + "  <Count>-2147483648</Count>\n"
            + "  <On>true</On>\n"
            + "  <Small>255</Small>\n"
            + "  <Medium>-32768</Medium>\n"
            + "  <Large>9223372036854775807</Large>\n"
            + "  <Ratio>0.1</Ratio>\n"
            + "  <Precise>0.3333333333333333</Precise>\n"
            + "  <Money>-1234567.890</Money>\n"
            + "  <Words>\n"
            + "    <string>one</string>\n"
            + "    <string />\n"
            + "    <string xsi:nil=\"true\" />\n"
            + "    <string>  spaced  </string>\n"
            + "  </Words>\n"
            + "  <Numbers>\n"
            + "    <int>0</int>\n"
            + "    <int>-7</int>\n"
            + "    <int>2147483647</int>\n"
            + "  </Numbers>\n"
            + "  <Lines>\n"
            + "    <string>x</string>\n"
            + "    <string xsi:nil=\"true\" />\n"
            + "  </Lines>\n"
            + "  <Item>\n"
            + "    <Label>single</Label>\n"
            + "    <Weight>-0</Weight>\n"
            + "  </Item>\n"
            + "  <Items>\n"
            + "    <XmlCheckItem>\n"
            + "      <Label>first</Label>\n"
            + "      <Weight>NaN</Weight>\n"
            + "    </XmlCheckItem>\n"
            + "    <XmlCheckItem xsi:nil=\"true\" />\n"
            + "    <XmlCheckItem>\n"
            + "      <Weight>INF</Weight>\n"
            + "    </XmlCheckItem>\n"
            + "  </Items>\n"
            + "  <ItemArray>\n"
            + "    <XmlCheckItem>\n"
            + "      <Label />\n"
            + "      <Weight>1E-45</Weight>\n"
            + "    </XmlCheckItem>\n"
            + "  </ItemArray>\n"
            + "</XmlCheckRecord>",
        ["sparse"] =
            "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n"
            + "<XmlCheckRecord xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n"
            + "  <Title />\n"
            + "  <Count>0</Count>\n"
            + "  <On>false</On>\n"
            + "  <Small>0</Small>\n"
            + "  <Medium>0</Medium>\n"
            + "  <Large>0</Large>\n"
            + "  <Ratio>3.4028235E+38</Ratio>\n"
            + "  <Precise>-INF</Precise>\n"
            + "  <Money>79228162514264337593543950335</Money>\n"
            + "  <Words />\n"
            + "  <Numbers />\n"
            + "  <Lines />\n"
            + "  <Items />\n"
            + "</XmlCheckRecord>",
        ["derived"] =
            "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n"
            + "<XmlCheckRecordPlus xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n"
            + "  <Title>plus</Title>\n"
            + "  <Count>-1</Count>\n"
            + "  <On>false</On>\n"
            + "  <Small>0</Small>\n"
            + "  <Medium>0</Medium>\n"
            + "  <Large>0</Large>\n"
            + "  <Ratio>0</Ratio>\n"
            + "  <Precise>0</Precise>\n"
            + "  <Money>0</Money>\n"
            + "  <Words />\n"
            + "  <Numbers />\n"
            + "  <Items />\n"
            + "  <Note>base first</Note>\n"
            + "</XmlCheckRecordPlus>",
    };

    /// <summary>Runs every check, one line each, then a summary line; answers 0 when all passed, 1 otherwise.</summary>
    public static int Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var failed = 0;
        // Runs one test at once and reports it. The test answers null for a pass or a text saying
        // what is wrong; failed is shared with the enclosing method, which turns it into the exit
        // code.
        void Check(string what, Func<string?> test)
        {
            string? problem;
            // An exception counts as a failure of this one check, so the checks after it still
            // run.
            try
            {
                problem = test();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The XML serialiser wraps the real cause in a general exception, so the inner
                // message is printed too.
                problem = e.GetType().Name + ": " + e.Message + (e.InnerException is null ? string.Empty : " (" + e.InnerException.Message + ")");
            }

            if (problem is null)
            {
                output.WriteLine("ok      " + what);
            }
            else
            {
                failed++;
                output.WriteLine("FAILED  " + what + ": " + problem);
            }
        }

        // Decides both the build's name in the heading and, further down, whether a type without
        // build-time code must be written or refused.
        var reflection = XMLSerializationExtensions.ReflectionIsSupported;
        // Dynamic code is asked about first: without it the build is native whatever the
        // reflection switch says. Only then does the switch tell JIT from trimmed.
        var build = !RuntimeFeature.IsDynamicCodeSupported ? "native" : reflection ? "JIT" : "trimmed";
        output.WriteLine($"self-check xml ({build} build)");
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The empty name stands for the invariant culture. German writes a decimal comma, so a
            // helper that formats with the current culture would write 0,1 for the full sample's
            // Ratio and fail.
            foreach (var cultureName in new[] { "", "de-DE" })
            {
                CultureInfo.CurrentCulture = cultureName.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(cultureName);
                var under = cultureName.Length == 0 ? string.Empty : $" (culture {cultureName})";
                if (cultureName.Length != 0)
                {
                    // Only a culture that writes numbers its own way shows the XML does not.
                    Check($"culture {cultureName} writes 1.5 as \"1,5\"", () => 1.5.ToString(CultureInfo.CurrentCulture) == "1,5" ? null : "it writes " + 1.5.ToString(CultureInfo.CurrentCulture));
                }

                foreach (var (name, make, read) in Samples)
                {
                    var expected = ExpectedText(name);
                    // For the derived sample, make returns the base type, yet the expected root is
                    // XmlCheckRecordPlus, so the writer has to go by the object's own type.
                    Check($"xml {name}: written as the platform serialiser writes it{under}", () => Same(expected, make().XMLSerialize_ToString()));
                    // The records define no equality of their own, so reading is judged by writing
                    // the result again and comparing texts.
                    Check($"xml {name}: read back and written again{under}", () => Same(expected, read(expected).XMLSerialize_ToString()));
                    Check($"xml {name}: deep copy{under}", () =>
                    {
                        // The copy must be another object that writes the same text. For the
                        // derived sample it must also keep its own type, or the root's name and
                        // the Note element would be lost.
                        var original = make();
                        var copy = original.Clone();
                        return ReferenceEquals(copy, original) ? "the copy is the original" : Same(expected, copy.XMLSerialize_ToString());
                    });
                }
            }
        }
        finally
        {
            // Puts the caller's culture back even if something above throws; the checks below run
            // under it.
            CultureInfo.CurrentCulture = culture;
        }

        Check("xml full: saved to a file in the platform serialiser's file form and loaded back", () =>
        {
            // The process number keeps two self-checks running at the same time out of each
            // other's folder. Nothing here creates the folder, so saving has to.
            var folder = Path.Combine(Path.GetTempPath(), "plankway-self-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            var path = Path.Combine(folder, "record.xml");
            try
            {
                Full().XMLSerialize_AndSaveTo(path);
                // The file form differs from the text form only in the encoding its declaration
                // names.
                var fileForm = ExpectedText("full").Replace("encoding=\"utf-16\"", "encoding=\"utf-8\"", StringComparison.Ordinal);
                // Decoding the raw bytes keeps a byte order mark as a character, so a file that
                // began with one would not match.
                var problem = Same(fileForm, Encoding.UTF8.GetString(File.ReadAllBytes(path)));
                // Loading is tried only when the file's bytes were right; otherwise the first
                // problem is the one reported.
                return problem ?? Same(ExpectedText("full"), path.XMLDeserialize_AndLoadFrom<XmlCheckRecord>().XMLSerialize_ToString());
            }
            finally
            {
                // If saving failed before the folder was made, deleting it would throw and hide
                // the real failure.
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        });

        Check("xml: a root of another name is an error", () =>
        {
            try
            {
                "<Other />".XMLDeserialize_ToObject<XmlCheckRecord>();
                return "no error";
            }
            catch (InvalidOperationException e)
            {
                // The useful message sits in the inner exception and must match word for word.
                // Another message gives the whole exception as the problem.
                return e.InnerException?.Message == "<Other xmlns=''> was not expected." ? null : e.ToString();
            }
        });

        // The same step has opposite outcomes by build: with reflection the unmarked type is
        // written, without it the type must be refused with the exact text of Refusal.
        Check(reflection
            ? "xml: a type without build-time code goes to the reflection serialiser"
            : "xml: a type without build-time code is refused with its message", () =>
        {
            string? text;
            try
            {
                // With reflection supported, the filter below lets a NotSupportedException
                // through, and Check then reports it as a failure.
                text = new XmlCheckUnmarked { Name = "plain" }.XMLSerialize_ToString();
            }
            catch (NotSupportedException e) when (!reflection)
            {
                return e.Message == XMLSerializationExtensions.Refusal(typeof(XmlCheckUnmarked)) ? null : "another message: " + e.Message;
            }

            return reflection ? (text?.Contains("<Name>plain</Name>", StringComparison.Ordinal) == true ? null : "wrote " + text) : "not refused: " + text;
        });

        Check("bytes: fields, text, GUID, date", () =>
        {
            using var buffer = new MemoryStream();
            // Disposing the writer flushes it before the bytes are taken; leaveOpen keeps the
            // buffer usable after that.
            using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                writer.WriteInt(-2).WriteFloat(1.5f).WriteBool(true).WriteVector3(new Vector3(1, 2, 3)).WriteSerializedString("hé")
                    .WriteGuid(Guid.Empty).WriteDateTime(new DateTime(2024, 2, 29, 0, 0, 0, DateTimeKind.Utc));
            }

            var bytes = buffer.ToArray();
            var zeroGuid = Encoding.ASCII.GetBytes(new string('A', 22) + "==");
            // The first four bytes are -2, low byte first. Before the GUID come 4 bytes of int, 4
            // of float, 1 of bool, 12 of vector and 4 of text (a length byte, then "hé" as 3 UTF-8
            // bytes), 25 in all. So byte 25 is the GUID text's length, 24, and the text follows
            // from 26: sixteen zero bytes in Base64, 22 letters A and two equals signs.
            if (!bytes.AsSpan(0, 4).SequenceEqual(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF }) || bytes[25] != 24 || !bytes.AsSpan(26, 24).SequenceEqual(zeroGuid))
            {
                return "wrote " + Convert.ToHexString(bytes);
            }

            using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            // Tuple parts are evaluated from left to right, so these reads must stay in the order
            // of the writes above.
            var back = (reader.ReadInt32(), reader.ReadSingle(), reader.ReadBoolean(), reader.ReadVector3(), reader.ReadString(), reader.ReadGuid(), reader.ReadDateTimeAsUTC().Ticks);
            // Ticks carry no time zone kind, so the expected date needs none to compare equal.
            return back == (-2, 1.5f, true, new Vector3(1, 2, 3), "hé", Guid.Empty, new DateTime(2024, 2, 29).Ticks) ? null : "read back " + back;
        });

        Check("bytes: the bzip2 form round trips", () =>
        {
            var data = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("plank ", 500)));
            var packed = data.CompressBytes()!;
            // 3000 bytes of repeated text go in. The bzip2 signature is looked for at offset 4, so
            // the packed form holds four bytes ahead of the bzip2 data; after unpacking, every
            // byte must match.
            return Encoding.ASCII.GetString(packed, 4, 4) == "BZh9" && packed.DecompressBytes().AsSpan().SequenceEqual(data) ? null : "did not round trip";
        });

        output.WriteLine(failed == 0 ? "self-check xml: all passed" : $"self-check xml: {failed} FAILED");
        // The program returns this as its exit code.
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Null means equal, as Check expects. The comparison is ordinal, and a null actual text counts
    /// as a difference.
    /// </summary>
    private static string? Same(string expected, string? actual) =>
        actual == expected ? null : $"expected{Environment.NewLine}{expected}{Environment.NewLine}got{Environment.NewLine}{actual}";

    /// <summary>
    /// Pushes each kind of member to an edge: the limits of the integer types, characters XML must
    /// escape, text outside ASCII, outer spaces that must survive, and null beside empty entries.
    /// The title's \r\n comes out as the system's line end, as the expected text has it.
    /// </summary>
    private static XmlCheckRecord Full()
    {
        var record = new XmlCheckRecord
        {
            Title = " a < b & \"c\" 'd' > e ]]> héllo ✓ 😀\ttab\r\nline ",
            Count = int.MinValue,
            On = true,
            Small = byte.MaxValue,
            Medium = short.MinValue,
            Large = long.MaxValue,
            Ratio = 0.1f,
            Precise = 1.0 / 3.0,
            Money = -1234567.890m,
            Words = ["one", string.Empty, null, "  spaced  "],
            Lines = ["x", null],
            Item = new XmlCheckItem { Label = "single", Weight = -0f },
            Items = [new XmlCheckItem { Label = "first", Weight = float.NaN }, null, new XmlCheckItem { Weight = float.PositiveInfinity }],
            ItemArray = [new XmlCheckItem { Label = string.Empty, Weight = 1e-45f }],
            Ignored = 99,
        };
        // Numbers has no setter, so it is filled after the record is built.
        record.Numbers.AddRange([0, -7, int.MaxValue]);
        return record;
    }

    /// <summary>
    /// Empty strings and collections where null was possible, to show that they are written as
    /// empty elements; Item and ItemArray stay null and are left out. The three number members take
    /// extremes the full sample does not.
    /// </summary>
    private static XmlCheckRecord Sparse() => new()
    {
        Title = string.Empty,
        Words = [],
        Lines = [],
        Items = [],
        Precise = double.NegativeInfinity,
        Ratio = float.MaxValue,
        Money = decimal.MaxValue,
    };
}

/// <summary>A class without build-time XML code.</summary>
public class XmlCheckUnmarked
{
    /// <summary>
    /// The class must stay without the GenerateXml attribute, or the check of unmarked types would
    /// test nothing.
    /// </summary>
    public string? Name { get; set; }
}
