using System.Globalization;
using System.Text.Json;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;

namespace TarvelSDKSlim;

/// <summary>
/// The desktop stand-in for the crash reporter: one JSON line per caught exception in "crashes.jsonl" in the
/// persistent-data folder, with the time, the scene, the object, the component, the hook and the exception text.
/// </summary>
public static class CrashLog
{
    public const string FileName = "crashes.jsonl";

    /// <summary>Longest exception text kept per line; a runaway message or stack is cut there.</summary>
    public const int MaxExceptionChars = 16_000;

    private static readonly object s_Lock = new();

    public static string FilePath => Path.Combine(AppHost.PersistentDataPath, FileName);

    /// <summary>
    /// Appends one line for <paramref name="i_Exception"/>, raised in <paramref name="i_Hook"/> of
    /// <paramref name="i_Component"/>. A run without a data folder keeps no log; a folder that cannot be written
    /// is reported and skipped, and the game goes on.
    /// </summary>
    public static void Write(Component? i_Component, string i_Hook, Exception i_Exception)
    {
        ArgumentNullException.ThrowIfNull(i_Exception);
        if (string.IsNullOrEmpty(AppHost.PersistentDataPath))
        {
            return;
        }

        var text = i_Exception.ToString();
        if (text.Length > MaxExceptionChars)
        {
            text = text[..MaxExceptionChars];
        }

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", WallClock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("version", BuildIdentity.Version);
            json.WriteString("commit", BuildIdentity.Commit);
            json.WriteString("scene", Runtime.HasCurrent && Scenes.HasActive ? Scenes.Active.Name : string.Empty);
            json.WriteString("object", ObjectName(i_Component));
            json.WriteString("component", i_Component?.GetType().Name ?? string.Empty);
            json.WriteString("hook", i_Hook);
            json.WriteString("exception", text);
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        lock (s_Lock)
        {
            // The fatal crash ends the process right after this line: it must be on the disk by then.
            JsonLinesFile.Append(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), flushToDisk: true);
        }
    }

    private static string ObjectName(Component? i_Component)
    {
        if (i_Component is null)
        {
            return string.Empty;
        }

        try
        {
            return i_Component.SceneObject.Name;
        }
        catch (InvalidOperationException)
        {
            return string.Empty;
        }
    }
}
