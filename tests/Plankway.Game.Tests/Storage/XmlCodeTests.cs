/*
 * Holds the generated XML code to the behaviour of XmlSerializer by running both on the same
 * objects and documents. ReflectionBytes, ReflectionText and ReflectionRead produce the expected
 * side; the extension methods and XmlCode produce the side under test. Objects, Documents,
 * BadDocuments and EntryPoints feed the theories with values to write, texts to read, texts to
 * refuse and calls on a type that has no generated code. Two pieces of outside state are touched,
 * the current culture and an AppContext switch, and both are set again in finally blocks.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Plankway.Engine.Storage;
using Plankway.SelfCheck;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Storage;

/// <summary>
/// The XML code made at build time against the platform's reflection serialiser: the same bytes written, the same
/// objects read, the same errors. The reflection serialiser is called directly here, as the truth.
/// </summary>
public class XmlCodeTests
{
    /// <summary>
    /// throwOnInvalidBytes makes a broken surrogate an error instead of a replacement character,
    /// which could make two different outputs look equal as text.
    /// </summary>
    private static readonly UnicodeEncoding s_Utf16 = new(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Goes by the run-time type, so a DerivedSample gets its own root name. The writer is closed
    /// before ToArray because it buffers. Indent has to match the layout XMLSerialize_ToArray
    /// makes, or the byte comparison fails.
    /// </summary>
    private static byte[] ReflectionBytes(object value)
    {
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, new XmlWriterSettings { Encoding = s_Utf16, Indent = true }))
        {
            new XmlSerializer(value.GetType()).Serialize(writer, value);
        }

        return buffer.ToArray();
    }

    private static string ReflectionText(object value) => s_Utf16.GetString(ReflectionBytes(value));

    private static object? ReflectionRead(Type type, string text)
    {
        using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        return new XmlSerializer(type).Deserialize(reader);
    }

    /// <summary>
    /// Puts the culture back even when run throws, so a failure doesn't leave later code on this
    /// thread under another culture.
    /// </summary>
    private static T Under<T>(string culture, Func<T> run)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            return run();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    public static TheoryData<string, object> Objects()
    {
        var data = new TheoryData<string, object>();
        foreach (var (name, make, _) in SerializationSelfCheck.Samples)
        {
            data.Add("record " + name, make());
        }

        data.Add("save sample", new SaveSample { Name = "Runner", Level = 7, Tags = ["a", "b"] });
        data.Add("save sample, empty name and no tags", new SaveSample { Name = string.Empty, Tags = [] });
        // Null members are left out of the XML, so a read leaves Name at its initial empty text
        // and gives Tags an empty list. This is why the read tests compare with what the
        // serialiser reads back, not with the object first written.
        data.Add("save sample, no name and no list", new SaveSample { Name = null!, Tags = null! });
        data.Add("save sample, markup and control text", new SaveSample { Name = "<x>&amp;\u00A0\u2028 ]]>\r\r\n", Tags = ["\t", " ", "'\""] });
        data.Add("derived sample", new DerivedSample { Name = "deep", Level = -3, Tags = ["x"], Extra = 42 });
        data.Add("item alone", new XmlCheckItem { Label = "solo", Weight = 3.5e-10f });
        var many = new XmlCheckRecord { Precise = double.Epsilon, Ratio = float.Epsilon, Money = decimal.MinValue, Large = long.MinValue };
        many.Numbers.AddRange(Enumerable.Range(-50, 200));
        data.Add("record with extreme numbers and a long list", many);
        return data;
    }

    [Theory]
    [MemberData(nameof(Objects))]
    public void Writes_the_bytes_the_reflection_serialiser_writes(string what, object value)
    {
        // Has to come first: without generated code the extension methods fall back to reflection
        // here, and the comparisons below would set the serialiser against itself.
        Assert.True(XmlCode.TryGet(value.GetType(), out _), what + ": no generated code");
        Assert.Equal(ReflectionText(value), s_Utf16.GetString(value.XMLSerialize_ToArray()!));
        Assert.Equal(ReflectionBytes(value), value.XMLSerialize_ToArray());

        // Numbers are written the same whatever the culture (a decimal comma would be another document).
        Assert.Equal(ReflectionText(value), Under("de-DE", () => value.XMLSerialize_ToString()));
    }

    [Theory]
    [MemberData(nameof(Objects))]
    public void Reads_back_what_the_reflection_serialiser_reads(string what, object value)
    {
        var text = ReflectionText(value);
        var byReflection = ReflectionRead(value.GetType(), text)!;
        var generated = XmlCode.TryGet(value.GetType(), out var code) ? code : throw new InvalidOperationException(what);
        using var reader = XmlReader.Create(new StringReader(text));
        var byCode = XmlCode.ReadDocument(reader, generated)!;

        Assert.IsType(value.GetType(), byCode);
        // The objects are compared through their XML: both are written by the reflection
        // serialiser, so a difference can come from the reading alone.
        Assert.Equal(ReflectionText(byReflection), ReflectionText(byCode));
        // A copy is what a write and a read make (a list that was none comes back empty, as from the serialiser).
        Assert.Equal(ReflectionText(byReflection), Under("fr-FR", () => ReflectionText(value.Clone()!)));
    }

    [Theory]
    [MemberData(nameof(Objects))]
    public void The_file_form_is_the_reflection_serialisers_file_form(string what, object value)
    {
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The folder doesn't exist yet, so saving has to create it. The expected bytes come
            // from serialising straight to a stream, which gives UTF-8, unlike the UTF-16 of the
            // in-memory form.
            var path = Path.Combine(folder, "record.xml");
            value.XMLSerialize_AndSaveTo(path);
            using var expected = new MemoryStream();
            new XmlSerializer(value.GetType()).Serialize(expected, value);
            Assert.True(expected.ToArray().AsSpan().SequenceEqual(File.ReadAllBytes(path)), what + ":\n" + Encoding.UTF8.GetString(File.ReadAllBytes(path)));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// Unusual input that both readers have to accept with the same result. A list grows in place,
    /// so a second Tags adds to it; an array has a fixed length and is assigned anew, so the second
    /// Lines replaces the first. A plain value is taken once: with Level given as 1 and then 2, the
    /// result is 1.
    /// </summary>
    public static TheoryData<string, string> Documents => new()
    {
        { "members out of order", "<SaveSample><Tags><string>t</string></Tags><Level>2</Level><Name>n</Name></SaveSample>" },
        { "unknown elements, attributes, comments and text", "<SaveSample junk='1'><!-- c --><Other><Name>no</Name></Other>stray<Level a='b'> 5 </Level><Tags><int>1</int><string>s</string></Tags></SaveSample>" },
        { "a member twice: the first counts", "<SaveSample><Level>1</Level><Level>2</Level><Name>a</Name><Name>b</Name></SaveSample>" },
        { "a list twice: both are read", "<SaveSample><Tags><string>a</string></Tags><Level>1</Level><Tags><string>b</string></Tags></SaveSample>" },
        { "an array twice: the last counts", "<XmlCheckRecord><Lines><string>a</string></Lines><Lines><string>b</string></Lines></XmlCheckRecord>" },
        { "an array of another kind of item", "<XmlCheckRecord><Lines><int>1</int></Lines><ItemArray><XmlCheckItem><Label>i</Label></XmlCheckItem><string>s</string></ItemArray></XmlCheckRecord>" },
        { "an empty root", "<SaveSample/>" },
        { "an empty list and an empty text", "<SaveSample><Name/><Tags/></SaveSample>" },
        { "text with spaces kept and entities", "<SaveSample><Name>  a &amp; b &#x263A; <![CDATA[<c>]]>  </Name></SaveSample>" },
        { "a nil text item", "<SaveSample xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance'><Tags><string xsi:nil='true'/><string>x</string></Tags></SaveSample>" },
        { "elements of another namespace are passed over", "<SaveSample xmlns:o='urn:other'><o:Name>no</o:Name><Level>3</Level></SaveSample>" },
        { "a declaration naming utf-8", "<?xml version=\"1.0\" encoding=\"utf-8\"?><SaveSample><Level>4</Level></SaveSample>" },
        { "leading blanks", "  \n<SaveSample><Level>4</Level></SaveSample>" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Reads_any_document_as_the_reflection_serialiser_reads_it(string what, string text)
    {
        var type = text.Contains("<XmlCheckRecord", StringComparison.Ordinal) ? typeof(XmlCheckRecord) : typeof(SaveSample);
        // The blanks are cut off for the reflection side alone; the code under test gets the text
        // as it stands.
        var byReflection = ReflectionRead(type, text.TrimStart())!;
        var byCode = type == typeof(SaveSample) ? text.XMLDeserialize_ToObject<SaveSample>()! : (object)text.XMLDeserialize_ToObject<XmlCheckRecord>()!;
        Assert.True(ReflectionText(byReflection) == ReflectionText(byCode), what + ":\n" + ReflectionText(byCode));
    }

    [Fact]
    public void A_list_the_constructor_fills_is_added_to_and_a_missing_list_comes_back_empty()
    {
        var read = "<XmlCheckRecord><Numbers><int>5</int></Numbers></XmlCheckRecord>".XMLDeserialize_ToObject<XmlCheckRecord>()!;
        Assert.Equal([5], read.Numbers);
        Assert.NotNull(read.Words);
        Assert.Empty(read.Words);
        Assert.NotNull(read.Items);
        // An absent list comes back empty, but an array has no object to add to and stays null.
        Assert.Null(read.Lines);

        var withDefaults = "<ListWithDefault><Values><string>read</string></Values></ListWithDefault>".XMLDeserialize_ToObject<ListWithDefault>()!;
        var byReflection = (ListWithDefault)ReflectionRead(typeof(ListWithDefault), "<ListWithDefault><Values><string>read</string></Values></ListWithDefault>")!;
        Assert.Equal(["made", "read"], withDefaults.Values);
        Assert.Equal(byReflection.Values, withDefaults.Values);
    }

    /// <summary>
    /// Each row has to fail in both readers. 99999999999 is past the int limit of 2147483647, so it
    /// is an overflow and not a malformed number, and the row with a line break checks how lines
    /// are counted.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "not a number", "<SaveSample><Level>four</Level></SaveSample>" },
        { "a number too large", "<SaveSample><Level>99999999999</Level></SaveSample>" },
        { "another root", "<Other/>" },
        { "a root of another namespace", "<SaveSample xmlns='urn:x'/>" },
        { "cut short", "<SaveSample><Level>4</Lev" },
        { "a second line's error", "<SaveSample>\n  <Level>x</Level></SaveSample>" },
        { "a nested object that is not one", "<XmlCheckRecord><Item><Weight>heavy</Weight></Item></XmlCheckRecord>" },
        { "a document type", "<?xml version=\"1.0\"?><!DOCTYPE SaveSample [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><SaveSample><Name>&e;</Name></SaveSample>" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_gives_the_reflection_serialisers_error_and_place(string what, string text)
    {
        // Whatever doesn't name XmlCheckRecord is read as SaveSample, the Other root too: there
        // the mismatch of root and type is the error.
        var type = text.Contains("XmlCheckRecord", StringComparison.Ordinal) ? typeof(XmlCheckRecord) : typeof(SaveSample);
        var expected = Assert.Throws<InvalidOperationException>(() => ReflectionRead(type, text));
        var actual = Assert.Throws<InvalidOperationException>(() =>
            type == typeof(SaveSample) ? text.XMLDeserialize_ToObject<SaveSample>() : (object?)text.XMLDeserialize_ToObject<XmlCheckRecord>());
        // The message carries line and column, so equal messages mean that both readers report the
        // same place. The inner exception's type then tells a bad number from an overflow or
        // broken XML.
        Assert.True(expected.Message == actual.Message, $"{what}: {actual.Message} (the serialiser says {expected.Message})");
        Assert.Equal(expected.InnerException?.GetType(), actual.InnerException?.GetType());
    }

    [Fact]
    public void A_member_holding_a_derived_object_is_refused_as_the_reflection_serialiser_refuses_it()
    {
        var record = new XmlCheckRecordPlus { Item = new XmlCheckItem() };
        Assert.Throws<InvalidOperationException>(() => ReflectionBytes(new ItemHolder { Item = new DerivedItem() }));
        // Item is declared as HeldItem and no derived type is announced for it, so both sides
        // refuse the object instead of writing it as its base. The offending type is named in the
        // inner exception, not looked for in the outer one.
        var error = Assert.Throws<InvalidOperationException>(() => new ItemHolder { Item = new DerivedItem() }.XMLSerialize_ToString());
        Assert.Contains(nameof(DerivedItem), error.InnerException!.Message, StringComparison.Ordinal);
        Assert.Equal(ReflectionText(record), record.XMLSerialize_ToString());
    }

    /// <summary>
    /// Ways in and out of XML, each as an action on a type without generated code. All take a
    /// folder so that one test can drive them; those that work in memory ignore it.
    /// </summary>
    public static TheoryData<string, Action<string>> EntryPoints => new()
    {
        { "to bytes", _ => new XmlCheckUnmarked().XMLSerialize_ToArray() },
        { "to text", _ => new XmlCheckUnmarked().XMLSerialize_ToString() },
        { "from text", _ => "<XmlCheckUnmarked />".XMLDeserialize_ToObject<XmlCheckUnmarked>() },
        { "from bytes", _ => Encoding.Unicode.GetBytes("<XmlCheckUnmarked />").XMLDeserialize_ToObject<XmlCheckUnmarked>() },
        { "to a file", folder => new XmlCheckUnmarked().XMLSerialize_AndSaveTo(Path.Combine(folder, "plain.xml")) },
        {
            "from a file", folder =>
            {
                // The test runs this action twice, which is harmless: creating an existing folder
                // does nothing and the file is overwritten.
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "plain.xml"), "<XmlCheckUnmarked />");
                Path.Combine(folder, "plain.xml").XMLDeserialize_AndLoadFrom<XmlCheckUnmarked>();
            }
        },
        { "deep copy", _ => new XmlCheckUnmarked().Clone() },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void A_type_without_build_time_code_uses_reflection_here_and_is_refused_by_name_where_reflection_is_off(string what, Action<string> use)
    {
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Assert.False(XmlCode.TryGet(typeof(XmlCheckUnmarked), out _));
            // The action has to succeed through reflection first; the same call is then refused
            // below, so the refusal comes from the switch and not from the type or the folder.
            use(folder);

            // The switch stands for a native or trimmed build, whose compiler takes the reflection serialiser away.
            AppContext.SetSwitch("Plankway.Xml.ReflectionSerializer.IsSupported", false);
            try
            {
                var error = Assert.Throws<NotSupportedException>(() => use(folder));
                Assert.Equal(XMLSerializationExtensions.Refusal(typeof(XmlCheckUnmarked)), error.Message);
                // Literal texts pin the wording, which a comparison with Refusal alone would let
                // change unnoticed.
                Assert.StartsWith("XML serialization of Plankway.SelfCheck.XmlCheckUnmarked needs code made at build time", error.Message, StringComparison.Ordinal);
                Assert.Contains("mark the class [GenerateXml]", error.Message, StringComparison.Ordinal);

                // A class with build-time code is unaffected.
                Assert.Equal(3, new SaveSample { Level = 3 }.Clone()!.Level);
            }
            finally
            {
                // The switch holds for the whole process, so it has to be on again before later
                // code needs the fallback, even when an assertion above fails.
                AppContext.SetSwitch("Plankway.Xml.ReflectionSerializer.IsSupported", true);
            }

            // The in-memory actions don't make the folder, and GetFiles throws on a missing one,
            // so its existence is checked first.
            Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder, "*.tmp").Length == 0, what + ": a temporary file was left");
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void The_self_check_holds_the_reflection_serialisers_texts_and_passes_here()
    {
        foreach (var (name, make, _) in SerializationSelfCheck.Samples)
        {
            // Holds the self-check's expected texts to the real serialiser while reflection is
            // available; a sample changed without its text fails here.
            Assert.Equal(ReflectionText(make()), SerializationSelfCheck.ExpectedText(name));
        }

        using var output = new StringWriter();
        // Zero is the passing result, and the output doubles as the failure message. The output is
        // then searched as well, so a printed FAILED can't hide behind a zero.
        Assert.True(SerializationSelfCheck.Run(output) == 0, output.ToString());
        Assert.Contains("self-check xml (JIT build)", output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("FAILED", output.ToString(), StringComparison.Ordinal);
    }
}

/// <summary>Its constructor puts an item in the list: a read adds to it, as the platform serialiser does.</summary>
[GenerateXml]
public class ListWithDefault
{
    public List<string> Values { get; set; } = ["made"];
}

[GenerateXml]
public class HeldItem
{
    public int Size { get; set; }
}

/// <summary>
/// Adds no member, so it is refused for its type alone. Its own generated code serves it as a root
/// object, not as a member declared as HeldItem.
/// </summary>
[GenerateXml]
public class DerivedItem : HeldItem
{
}

[GenerateXml]
public class ItemHolder
{
    public HeldItem? Item { get; set; }
}
