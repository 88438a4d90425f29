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
            json.WriteString("service", i_Service);
            json.WriteString("event", i_EventName);
            json.WriteStartObject("params");
            if (i_Parameters != null)
            {
                foreach (var pair in i_Parameters)
                {
                    WriteValue(json, pair.Key, pair.Value);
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
                i_Json.WriteString(i_Key, s);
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
            case double d:
                i_Json.WriteNumber(i_Key, d);
                break;
            case float f:
                i_Json.WriteNumber(i_Key, f);
                break;
            default:
                i_Json.WriteString(i_Key, Convert.ToString(i_Value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
