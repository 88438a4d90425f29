using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;

namespace TarvelSDKSlim;

/// <summary>
/// Where the outside-service stand-ins put what would have been sent: one JSON line per event, in order, in
/// "analytics.jsonl" in the persistent-data folder. Each line holds the service, the event name, the parameters
/// in the order they were given, and the time it was sent.
/// </summary>
public static class AnalyticsEventLog
{
    public const string FileName = "analytics.jsonl";

    /// <summary>
    /// The size at which "analytics.jsonl" is rotated: it becomes "analytics.jsonl.1" (replacing the one before) and a
    /// new file is begun.
    /// </summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    // Held while a line goes to its file: the stand-ins may write from more than one thread.
    private static readonly object s_Lock = new();

    // The buffer and writer of the last line, kept for the next: every tap on the result panels writes lines, and a
    // fresh stream, writer and string for each would be most of what those frames leave behind. A line asked for
    // while another is being built (a value whose text writes a line of its own) takes a pair of its own.
    private static LineBuffer? s_Spare;

    // The last file written and where it lives, so that the path is not joined again for every line.
    // Per thread: logs of runs on other threads (tests side by side) go to their own folders.
    [ThreadStatic]
    private static string? s_LastFolder;

    [ThreadStatic]
    private static string? s_LastName;

    [ThreadStatic]
    private static string? s_LastPath;

    public static string FilePath => Path.Combine(AppHost.PersistentDataPath, FileName);

    /// <summary>
    /// Appends one line. A log that cannot be written is reported once, and once more when it can be written again;
    /// a run without a data folder keeps no log at all (the game itself goes on either way).
    /// </summary>
    public static void Write(string i_Service, string i_EventName, IEnumerable<KeyValuePair<string, object?>>? i_Parameters) =>
        Append(FileName, i_Service, i_EventName, i_Parameters);

    /// <summary>Appends one line of the same form to another log of the data folder (the ad stand-in's, for one).</summary>
    public static void Append(string i_FileName, string i_Service, string i_EventName, IEnumerable<KeyValuePair<string, object?>>? i_Parameters)
    {
        var folder = AppHost.PersistentDataPath;
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        var line = Interlocked.Exchange(ref s_Spare, null) ?? new LineBuffer();
        try
        {
            var json = line.Json;
            json.WriteStartObject();
            json.WriteString("service", Clean(i_Service));
            json.WriteString("event", Clean(i_EventName));
            json.WriteStartObject("params");
            WriteParameters(json, i_Parameters);
            json.WriteEndObject();
            Span<char> time = stackalloc char[32];
            WallClock.UtcNow.TryFormat(time, out var timeLength, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            json.WriteString("time", time[..timeLength]);
            json.WriteNumber("frame", Runtime.HasCurrent ? Clock.FrameCount : 0);
            json.WriteEndObject();
            json.Flush();
            line.Bytes.GetSpan(1)[0] = (byte)'\n';
            line.Bytes.Advance(1);

            lock (s_Lock)
            {
                AppendToFile(folder, i_FileName, line.Bytes.WrittenSpan);
            }
        }
        finally
        {
            line.Reset();
            if (line.Bytes.Capacity <= LineBuffer.KeptCapacity)
            {
                s_Spare = line;
            }
        }
    }

    private static void WriteParameters(Utf8JsonWriter i_Json, IEnumerable<KeyValuePair<string, object?>>? i_Parameters)
    {
        switch (i_Parameters)
        {
            case null:
                return;
            case IReadOnlyList<KeyValuePair<string, object?>> list:
                // By index: the lists the services hand over are walked without an enumerator.
                for (var i = 0; i < list.Count; i++)
                {
                    var pair = list[i];
                    WriteValue(i_Json, Clean(pair.Key), pair.Value);
                }

                return;
            default:
                foreach (var pair in i_Parameters)
                {
                    WriteValue(i_Json, Clean(pair.Key), pair.Value);
                }

                return;
        }
    }

    // Called under the lock. The line is added whole or not at all (see JsonLinesFile); the analytics log itself is
    // rotated at its size limit, so a long-played game does not grow it without end.
    private static void AppendToFile(string i_Folder, string i_FileName, ReadOnlySpan<byte> i_Line)
    {
        if (!ReferenceEquals(i_Folder, s_LastFolder) || !string.Equals(i_FileName, s_LastName, StringComparison.Ordinal))
        {
            s_LastPath = Path.Combine(i_Folder, i_FileName);
            s_LastFolder = i_Folder;
            s_LastName = i_FileName;
        }

        JsonLinesFile.Append(s_LastPath!, i_Line, string.Equals(i_FileName, FileName, StringComparison.Ordinal) ? MaxBytes : 0);
    }

    /// <summary>One line's bytes and the JSON writer that fills them, used again for the next line.</summary>
    private sealed class LineBuffer
    {
        // A line past this (a call with a very long parameter) leaves its buffer to the collector.
        public const int KeptCapacity = 16 * 1024;

        public LineBuffer()
        {
            Json = new Utf8JsonWriter(Bytes);
        }

        public ArrayBufferWriter<byte> Bytes { get; } = new(512);

        public Utf8JsonWriter Json { get; }

        public void Reset()
        {
            Bytes.ResetWrittenCount();
            Json.Reset(Bytes);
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
