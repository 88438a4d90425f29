using System.Globalization;
using System.Text.Json;
using Plankway.Engine.Storage;

namespace TarvelSDKSlim;

/// <summary>
/// A tester's remote values: an optional "remote-config.json" in the data folder, one JSON object of remote
/// keys and values, which the desktop's backend stand-in answers fetches with. Every key must be a remote key
/// and every value of that key's type (text; a whole number of 0 or more; true or false). The file is
/// bounded in size; a file that cannot be read, and each bad entry, is reported by file and key and ignored.
/// </summary>
public static class RemoteConfigFile
{
    public const string FileName = "remote-config.json";

    /// <summary>Larger files are refused unread.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Longest text value accepted.</summary>
    public const int MaxTextLength = 256;

    /// <summary>The valid entries of the file at <paramref name="i_Path"/>; empty when it is missing or unusable.</summary>
    public static Dictionary<string, object> Load(string i_Path, Action<string> i_Report)
    {
        ArgumentNullException.ThrowIfNull(i_Report);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);

        // One bounded read: a pipe in the file's place would hold the start for ever, a link to a device would never end.
        switch (RegularFiles.TryReadAll(i_Path, MaxBytes, out var bytes, out var problem))
        {
            case RegularFileRead.Read:
                break;
            case RegularFileRead.Missing when !problem.Contains("link", StringComparison.Ordinal):
                return values;
            default:
                i_Report($"{FileName}: {problem}; the file is ignored.");
                return values;
        }

        return Parse(bytes, i_Report);
    }

    /// <summary>The valid entries of a file's content.</summary>
    public static Dictionary<string, object> Parse(ReadOnlySpan<byte> i_Json, Action<string> i_Report)
    {
        ArgumentNullException.ThrowIfNull(i_Report);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(i_Json.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            i_Report($"{FileName}: not valid JSON ({e.Message}); the file is ignored.");
            return values;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                i_Report($"{FileName}: must hold one JSON object of remote keys, got {Describe(document.RootElement)}; the file is ignored.");
                return values;
            }

            var known = new FirebaseRemoteConfig();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (NameOf(property) is not { } name)
                {
                    i_Report($"{FileName}: a key holds text that is not valid Unicode; the entry is ignored.");
                    continue;
                }

                if (!seen.Add(name))
                {
                    i_Report($"{FileName}: \"{name}\": is given more than once; only the first is used.");
                    continue;
                }

                var problem = Convert(known.FindValue(name), property.Value, out var value);
                if (problem is null)
                {
                    values[name] = value!;
                }
                else
                {
                    i_Report($"{FileName}: \"{name}\": {problem}; the entry is ignored.");
                }
            }
        }

        return values;
    }

    private static string? Convert(object? i_Slot, JsonElement i_Value, out object? o_Value)
    {
        o_Value = null;
        switch (i_Slot)
        {
            case null:
                return "is not a remote key";
            case FirebaseStringValue:
                if (i_Value.ValueKind != JsonValueKind.String)
                {
                    return $"must be a text in quotes, got {Describe(i_Value)}";
                }

                // A lone half of a surrogate pair ("\ud800") or a byte that is not UTF-8 has no text to give.
                string text;
                try
                {
                    text = i_Value.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return "holds text that is not valid Unicode (a broken escape or a byte that is not UTF-8)";
                }

                if (text.Length > MaxTextLength)
                {
                    return $"must be at most {MaxTextLength} characters, got {text.Length}";
                }

                o_Value = text;
                return null;
            case FirebaseIntValue:
                if (i_Value.ValueKind != JsonValueKind.Number || !i_Value.TryGetInt32(out var number) || number < 0)
                {
                    return $"must be a whole number of 0 or more, got {Describe(i_Value)}";
                }

                o_Value = number;
                return null;
            case FirebaseBoolValue:
                if (i_Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    return $"must be true or false, got {Describe(i_Value)}";
                }

                o_Value = i_Value.GetBoolean();
                return null;
            case FirebaseFloatValue:
                if (i_Value.ValueKind != JsonValueKind.Number || !i_Value.TryGetSingle(out var real) || !float.IsFinite(real))
                {
                    return $"must be a number, got {Describe(i_Value)}";
                }

                o_Value = real;
                return null;
            default:
                return "has a type this file cannot set";
        }
    }

    private static string? NameOf(JsonProperty i_Property)
    {
        try
        {
            return i_Property.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string Describe(JsonElement i_Value)
    {
        string raw;
        try
        {
            raw = i_Value.GetRawText();
        }
        catch (InvalidOperationException)
        {
            return "text that is not valid Unicode";
        }

        if (raw.Length > 40)
        {
            raw = raw[..40] + "…";
        }

        return i_Value.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.Null => "null",
            _ => string.Create(CultureInfo.InvariantCulture, $"{raw}"),
        };
    }
}
