using System.Globalization;

namespace Plankway;

/// <summary>
/// The scratch folder a replay plays in (its saves and logs go there, never to the player's data folder). Its name
/// carries the process id (<c>plankway-replay-PID-RANDOM</c>), so that a replay that was killed before it could clean up
/// is recognised by the next one, which removes the folders of processes that are no longer running.
/// </summary>
internal static class ReplayScratch
{
    public const string Prefix = "plankway-replay-";

    public static DirectoryInfo Create()
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        return Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), name));
    }

    public static void Delete(DirectoryInfo scratch)
    {
        try
        {
            scratch.Delete(recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next replay to clear.
        }
    }

    /// <summary>Removes the scratch folders of replays whose process has gone.</summary>
    public static void ClearStale()
    {
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(Path.GetTempPath(), Prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var folder in folders)
        {
            var rest = Path.GetFileName(folder.AsSpan())[Prefix.Length..];
            var dash = rest.IndexOf('-');
            if (dash > 0 && int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid != Environment.ProcessId && !IsRunning(pid))
            {
                Delete(new DirectoryInfo(folder));
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
