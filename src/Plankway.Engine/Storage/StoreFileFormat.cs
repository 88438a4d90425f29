using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Plankway.Engine.Storage;

/// <summary>
/// The text form of the store on disk: a JSON object with a format version and one section per slot kind.
/// <code>
/// { "version": 1, "ints": { "Coins": 40 }, "floats": { "Volume": 0.5 }, "strings": { "DateInstalled": "2024-05-01 10:00:00" } }
/// </code>
/// Floats that JSON cannot spell as numbers (NaN and the infinities) are written as the strings "NaN",
/// "Infinity" and "-Infinity". Top-level sections this build does not read (a newer build's, or a damaged
/// name) are carried through unchanged, after the known ones.
/// </summary>
internal static class StoreFileFormat
{
    public const int CurrentVersion = 1;

    private const string VersionName = "version";
    private const string IntsName = "ints";
    private const string FloatsName = "floats";
    private const string StringsName = "strings";
    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions s_WriterOptions = new() { Indented = true };

    /// <summary>Orders entries by key, ordinally: the order keys are written in.</summary>
    public static readonly Comparison<KeyValuePair<string, StoredValue>> KeyOrder = static (a, b) => string.CompareOrdinal(a.Key, b.Key);

    /// <summary>Writes <paramref name="sorted"/> (every entry of a store, in <see cref="KeyOrder"/>).</summary>
    public static void Write(
        Utf8JsonWriter writer, ReadOnlySpan<KeyValuePair<string, StoredValue>> sorted, List<KeyValuePair<string, byte[]>> otherSections)
    {
        writer.WriteStartObject();
        writer.WriteNumber(VersionName, CurrentVersion);
        WriteSection(writer, sorted, StoredValueKind.Int, IntsName);
        WriteSection(writer, sorted, StoredValueKind.Float, FloatsName);
        WriteSection(writer, sorted, StoredValueKind.String, StringsName);
        for (var i = 0; i < otherSections.Count; i++)
        {
            writer.WritePropertyName(otherSections[i].Key);
            writer.WriteRawValue(otherSections[i].Value, skipInputValidation: true);
        }

        writer.WriteEndObject();
        writer.Flush();
    }

    public static Utf8JsonWriter CreateWriter(IBufferWriter<byte> output) => new(output, s_WriterOptions);

    /// <summary>
    /// Reads a whole file into <paramref name="into"/> (which must be empty). Sections this build does not read go
    /// to <paramref name="otherSections"/> as their raw text; a value of the wrong kind, or a known section that is
    /// not an object, is left out and described in <paramref name="problems"/>. A file that cannot be read as a
    /// whole throws <see cref="StoreFileDamagedException"/> naming what is wrong.
    /// </summary>
    public static void Read(
        ReadOnlySpan<byte> content, Dictionary<string, StoredValue> into, List<KeyValuePair<string, byte[]>> otherSections, List<string> problems)
    {
        if (content.StartsWith("\uFEFF"u8))
        {
            content = content[3..];
        }

        if (content.Trim(" \t\r\n"u8).IsEmpty)
        {
            throw new StoreFileDamagedException("the file is empty");
        }

        try
        {
            ReadDocument(content, into, otherSections, problems);
        }
        catch (JsonException e)
        {
            throw new StoreFileDamagedException(
                string.Create(CultureInfo.InvariantCulture, $"it is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})"),
                e);
        }
        catch (InvalidOperationException e)
        {
            // The reader throws this for text that is not valid UTF-8 or a token read as the wrong kind.
            throw new StoreFileDamagedException("it holds text that cannot be read: " + e.Message, e);
        }
    }

    private static void WriteSection(
        Utf8JsonWriter writer, ReadOnlySpan<KeyValuePair<string, StoredValue>> sorted, StoredValueKind kind, string name)
    {
        writer.WriteStartObject(name);
        for (var i = 0; i < sorted.Length; i++)
        {
            var (key, value) = sorted[i];
            if (value.Kind != kind)
            {
                continue;
            }

            switch (kind)
            {
                case StoredValueKind.Int:
                    writer.WriteNumber(key, value.IntValue);
                    break;
                case StoredValueKind.Float:
                    WriteFloat(writer, key, value.FloatValue);
                    break;
                default:
                    writer.WriteString(key, value.Text);
                    break;
            }
        }

        writer.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter writer, string key, float value)
    {
        if (float.IsNaN(value))
        {
            writer.WriteString(key, NaNText);
        }
        else if (float.IsPositiveInfinity(value))
        {
            writer.WriteString(key, PositiveInfinityText);
        }
        else if (float.IsNegativeInfinity(value))
        {
            writer.WriteString(key, NegativeInfinityText);
        }
        else
        {
            writer.WriteNumber(key, value);
        }
    }

    private static void ReadDocument(
        ReadOnlySpan<byte> content, Dictionary<string, StoredValue> into, List<KeyValuePair<string, byte[]>> otherSections, List<string> problems)
    {
        var reader = new Utf8JsonReader(content, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new StoreFileDamagedException("it does not start with a JSON object");
        }

        int? version = null;
        while (true)
        {
            Advance(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                break;
            }

            var section = reader.GetString()!;
            Advance(ref reader);
            switch (section)
            {
                case VersionName:
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var v))
                    {
                        throw new StoreFileDamagedException("\"version\" is not a whole number");
                    }

                    version = v;
                    if (v > CurrentVersion || v < 1)
                    {
                        throw new StoreFileDamagedException(
                            string.Create(CultureInfo.InvariantCulture, $"it has format version {v}, and this build reads version {CurrentVersion}"));
                    }

                    break;
                case IntsName:
                    ReadSection(ref reader, section, StoredValueKind.Int, into, problems);
                    break;
                case FloatsName:
                    ReadSection(ref reader, section, StoredValueKind.Float, into, problems);
                    break;
                case StringsName:
                    ReadSection(ref reader, section, StoredValueKind.String, into, problems);
                    break;
                default:
                    // Sections this build does not know are kept as they are, to be written back unchanged.
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    otherSections.Add(new(section, content[start..(int)reader.BytesConsumed].ToArray()));
                    break;
            }
        }

        if (reader.Read())
        {
            throw new StoreFileDamagedException("there is more text after the closing brace");
        }

        if (version is null)
        {
            throw new StoreFileDamagedException("\"version\" is missing");
        }
    }

    private static void ReadSection(
        ref Utf8JsonReader reader, string section, StoredValueKind kind, Dictionary<string, StoredValue> into, List<string> problems)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            problems.Add($"\"{section}\" is not an object");
            reader.Skip();
            return;
        }

        while (true)
        {
            Advance(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return;
            }

            var key = reader.GetString()!;
            Advance(ref reader);
            var value = kind switch
            {
                StoredValueKind.Int => ReadInt(ref reader),
                StoredValueKind.Float => ReadFloat(ref reader),
                _ => ReadString(ref reader),
            };

            if (value is null)
            {
                // One bad value costs that value only: the rest of the file is still good.
                problems.Add(WrongType(section, key, kind));
                reader.Skip();
                continue;
            }

            if (!into.TryAdd(key, value.Value))
            {
                throw new StoreFileDamagedException($"key \"{key}\" appears more than once");
            }
        }
    }

    private static StoredValue? ReadInt(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value))
        {
            return StoredValue.FromInt(value);
        }

        return null;
    }

    private static StoredValue? ReadFloat(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var value))
        {
            return StoredValue.FromFloat(value);
        }

        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals(NaNText))
            {
                return StoredValue.FromFloat(float.NaN);
            }

            if (reader.ValueTextEquals(PositiveInfinityText))
            {
                return StoredValue.FromFloat(float.PositiveInfinity);
            }

            if (reader.ValueTextEquals(NegativeInfinityText))
            {
                return StoredValue.FromFloat(float.NegativeInfinity);
            }
        }

        return null;
    }

    private static StoredValue? ReadString(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return StoredValue.FromString(reader.GetString()!);
        }

        return null;
    }

    private static string WrongType(string section, string key, StoredValueKind kind)
    {
        var expected = kind switch
        {
            StoredValueKind.Int => "a 32-bit whole number",
            StoredValueKind.Float => "a number",
            _ => "a string",
        };
        return $"\"{section}\".\"{key}\" is not {expected}";
    }

    private static void Advance(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new StoreFileDamagedException("the file ends too early");
        }
    }
}
