using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Plankway.Engine.Core;
using Raylib_cs;

namespace Plankway.Raylib.Platform;

/// <summary>
/// The native library saves a screenshot of its own on F12 (<c>screenshotNNN.png</c> in the working folder) on top
/// of the game's, so one press left two files, one of them wherever the game was started from. Every file the
/// library saves goes through this: its own capture is dropped, anything else is written as asked. The library then
/// looks for the file it thinks it saved and, not finding it, warns that the screenshot could not be saved: its lines
/// about a dropped capture are not news and stay out of the log (see <see cref="IsAboutDroppedCapture"/>).
/// </summary>
internal static unsafe partial class BuiltInCapture
{
    private static bool s_Installed;
    private static bool s_Exporting;
    private static volatile string? s_Dropped;

    public static void Suppress()
    {
        if (!s_Installed)
        {
            Raylib_cs.Raylib.SetSaveFileDataCallback(&OnSave);
            s_Installed = true;
        }
    }

    /// <summary>Saves <paramref name="image"/> as the game's own picture (never taken for the library's capture).</summary>
    public static bool Export(Image image, string path)
    {
        s_Exporting = true;
        try
        {
            return Raylib_cs.Raylib.ExportImage(image, path);
        }
        finally
        {
            s_Exporting = false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool OnSave(sbyte* fileName, void* data, int size)
    {
        try
        {
            var path = new string(fileName);
            if (!s_Exporting && OwnCaptureName().IsMatch(Path.GetFileName(path)))
            {
                s_Dropped = path;
                return true;
            }

            File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, Math.Max(0, size)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warn($"A file could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Whether the library's message <paramref name="text"/> is about the capture just dropped: its "exported" line and
    /// its closing "could not be saved", which ends the story (the next capture is a new one).
    /// </summary>
    public static bool IsAboutDroppedCapture(string text)
    {
        var dropped = s_Dropped;
        if (dropped is null || !text.Contains("[" + dropped + "]", StringComparison.Ordinal))
        {
            return false;
        }

        if (text.Contains("Screenshot could not be saved", StringComparison.Ordinal))
        {
            s_Dropped = null;
        }

        return true;
    }

    [GeneratedRegex(@"^screenshot\d{3}\.png$")]
    private static partial Regex OwnCaptureName();
}
