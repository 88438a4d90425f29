using System.Globalization;
using System.Text;
using System.Text.Json;
using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// Where the outside-service stand-ins put what would have been sent: one JSON line per event, in order, in
/// "analytics.jsonl" in the persistent-data folder. Each line holds the service, the event name, the parameters
/// in the order they were given, and the time it was sent.
/// </summary>
public static class AnalyticsEventLog
{
    public const string FileName = "analytics.jsonl";

    private static readonly object s_Lock = new();

    public static string FilePath => Path.Combine(AppHost.PersistentDataPath, FileName);

    /// <summary>
    /// Appends one line. A folder that cannot be written is reported once per attempt and skipped; a run
    /// without a data folder keeps no log at all (the game itself goes on either way).
    /// </summary>
    public static void Write(string i_Service, string i_EventName, IEnumerable<KeyValuePair<string, object?>>? i_Parameters) =>
        Append(FileName, i_Service, i_EventName, i_Parameters);

    /// <summary>Appends one line of the same form to another log of the data folder (the ad stand-in's, for one).</summary>
    public static void Append(string i_FileName, string i_Service, string i_EventName, IEnumerable<KeyValuePair<string, object?>>? i_Parameters)
    {
        if (string.IsNullOrEmpty(AppHost.PersistentDataPath))
        {
            return;
        }

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("service", Clean(i_Service));
            json.WriteString("event", Clean(i_EventName));
            json.WriteStartObject("params");
            if (i_Parameters != null)
            {
                foreach (var pair in i_Parameters)
                {
                    WriteValue(json, Clean(pair.Key), pair.Value);
                }
            }

            json.WriteEndObject();
            json.WriteString("time", WallClock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteNumber("frame", Runtime.HasCurrent ? Clock.FrameCount : 0);
            json.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
        var path = Path.Combine(AppHost.PersistentDataPath, i_FileName);
        try
        {
            lock (s_Lock)
            {
                Directory.CreateDirectory(AppHost.PersistentDataPath);
                File.AppendAllText(path, line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warn($"Service log {path} could not be written: {e.Message}");
        }
    }

    private static void WriteValue(Utf8JsonWriter i_Json, string i_Key, object? i_Value)
    {
        switch (i_Value)
        {
            case null:
                i_Json.WriteNull(i_Key);
                break;
            case string s:
                i_Json.WriteString(i_Key, Clean(s));
                break;
            case bool b:
                i_Json.WriteBoolean(i_Key, b);
                break;
            case long l:
                i_Json.WriteNumber(i_Key, l);
                break;
            case int n:
                i_Json.WriteNumber(i_Key, n);
                break;
            // JSON has no NaN or infinity: those go out as their names, so a bad ratio reaches the log instead of
            // stopping the game.
            case double d when double.IsFinite(d):
                i_Json.WriteNumber(i_Key, d);
                break;
            case float f when float.IsFinite(f):
                i_Json.WriteNumber(i_Key, f);
                break;
            default:
                i_Json.WriteString(i_Key, Clean(Convert.ToString(i_Value, CultureInfo.InvariantCulture)));
                break;
        }
    }

    /// <summary>
    /// The text with every unpaired surrogate (half of a character cut in two) replaced by U+FFFD, which the JSON
    /// writer would otherwise refuse with an exception. Text without one is returned as it is.
    /// </summary>
    internal static string Clean(string? i_Text)
    {
        if (string.IsNullOrEmpty(i_Text))
        {
            return string.Empty;
        }

        var bad = FirstLoneSurrogate(i_Text, 0);
        if (bad < 0)
        {
            return i_Text;
        }

        var chars = i_Text.ToCharArray();
        while (bad >= 0)
        {
            chars[bad] = '\uFFFD';
            bad = FirstLoneSurrogate(i_Text, bad + 1);
        }

        return new string(chars);
    }

    private static int FirstLoneSurrogate(string i_Text, int i_From)
    {
        for (var i = i_From; i < i_Text.Length; i++)
        {
            if (char.IsHighSurrogate(i_Text[i]) && i + 1 < i_Text.Length && char.IsLowSurrogate(i_Text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(i_Text[i]))
            {
                return i;
            }
        }

        return -1;
    }
}
