using System.Globalization;
using System.Text;
using System.Text.Json;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;

namespace Plankway.Raylib;

/// <summary>A monitor's desktop area in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how big, whether it covered its monitor, and which monitor: kept in a file of its own
/// in the data folder so that a relaunch opens the window where the player left it. The size and place are always
/// those of the window as a window (a fullscreen window remembers what it goes back to).
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen, int Monitor)
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "window.json";

    public const int MinWidth = 270;
    public const int MinHeight = 480;

    private const int Format = 1;
    private const int MaxFileBytes = 4096;

    /// <summary>
    /// Reads the stored placement from <paramref name="i_Path"/>: null when there is none, or when the file cannot be
    /// used, in which case <paramref name="o_Problem"/> says which file and what is wrong with it.
    /// </summary>
    public static WindowPlacement? Load(string i_Path, out string? o_Problem)
    {
        o_Problem = null;

        // Only a regular file of a window's size is read: a pipe or a device in its place never holds the start.
        switch (RegularFiles.TryReadAll(i_Path, MaxFileBytes, out var content, out var why))
        {
            case RegularFileRead.Missing:
                return null;
            case RegularFileRead.Read:
                break;
            default:
                o_Problem = $"{i_Path}: {why}";
                return null;
        }

        try
        {
            using var document = JsonDocument.Parse(content);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                o_Problem = $"{i_Path}: not a JSON object";
                return null;
            }

            if (Int(root, "format", i_Path, ref o_Problem) is not Format)
            {
                o_Problem ??= $"{i_Path}: format: must be {Format}";
                return null;
            }

            var x = Int(root, "x", i_Path, ref o_Problem);
            var y = Int(root, "y", i_Path, ref o_Problem);
            var width = Int(root, "width", i_Path, ref o_Problem);
            var height = Int(root, "height", i_Path, ref o_Problem);
            var monitor = Int(root, "monitor", i_Path, ref o_Problem);
            bool? fullscreen = root.TryGetProperty("fullscreen", out var f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? f.GetBoolean() : null;
            if (o_Problem is not null)
            {
                return null;
            }

            if (fullscreen is null)
            {
                o_Problem = $"{i_Path}: fullscreen: must be true or false";
                return null;
            }

            if (width is not (> 0 and <= 100_000) || height is not (> 0 and <= 100_000))
            {
                o_Problem = $"{i_Path}: {(width is > 0 and <= 100_000 ? "height" : "width")}: must be between 1 and 100000";
                return null;
            }

            if (monitor < 0)
            {
                o_Problem = $"{i_Path}: monitor: must be 0 or more, got {monitor}";
                return null;
            }

            return new WindowPlacement(x!.Value, y!.Value, width.Value, height.Value, fullscreen.Value, monitor!.Value);
        }
        catch (JsonException e)
        {
            o_Problem = $"{i_Path}: not valid JSON ({e.Message})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            o_Problem = $"{i_Path}: cannot be read ({e.Message})";
        }

        return null;
    }

    private static int? Int(JsonElement i_Root, string i_Name, string i_Path, ref string? r_Problem)
    {
        if (i_Root.TryGetProperty(i_Name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
        {
            return number;
        }

        r_Problem ??= $"{i_Path}: {i_Name}: must be a whole number";
        return null;
    }

    /// <summary>Writes the placement crash-safely; a failure is logged, never thrown (it is only the window's place).</summary>
    public void Save(string i_Path)
    {
        var text = string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"format\":{Format},\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height},\"fullscreen\":{(Fullscreen ? "true" : "false")},\"monitor\":{Monitor}}}\n");
        try
        {
            AtomicFile.WriteAllBytes(i_Path, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warn($"The window's place could not be saved to {i_Path}: {e.Message}");
        }
    }

    /// <summary>
    /// This placement moved onto a monitor that exists: one that is gone gives way to the first (the primary), the
    /// window is made no smaller than the minimum and no bigger than its monitor, and it is moved to lie wholly on it.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<MonitorArea> i_Monitors)
    {
        if (i_Monitors.Count == 0)
        {
            return this with { Width = Math.Max(Width, MinWidth), Height = Math.Max(Height, MinHeight) };
        }

        var monitor = Monitor < i_Monitors.Count ? Monitor : 0;
        var area = i_Monitors[monitor];
        var width = Math.Clamp(Width, Math.Min(MinWidth, area.Width), Math.Max(MinWidth, area.Width));
        var height = Math.Clamp(Height, Math.Min(MinHeight, area.Height), Math.Max(MinHeight, area.Height));
        int x, y;
        if (monitor != Monitor)
        {
            // The monitor it was on is gone: the middle of the primary one.
            x = area.X + ((area.Width - width) / 2);
            y = area.Y + ((area.Height - height) / 2);
        }
        else
        {
            x = Math.Clamp(X, area.X, Math.Max(area.X, area.X + area.Width - width));
            y = Math.Clamp(Y, area.Y, Math.Max(area.Y, area.Y + area.Height - height));
        }

        return new WindowPlacement(x, y, width, height, Fullscreen, monitor);
    }

    /// <summary>Parses <c>WxH</c> (the command line's window size); null with a reason when it is not one.</summary>
    public static (int Width, int Height)? ParseSize(string i_Text, out string? o_Problem)
    {
        o_Problem = null;
        var parts = i_Text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            if (w < MinWidth || h < MinHeight || w > 16384 || h > 16384)
            {
                o_Problem = $"'{i_Text}': the window must be {MinWidth}x{MinHeight} to 16384x16384";
                return null;
            }

            return (w, h);
        }

        o_Problem = $"'{i_Text}': give the size as WIDTHxHEIGHT, for example 720x1280";
        return null;
    }
}
