namespace TarvelSDKSlim;

/// <summary>The folder helper the save operations use.</summary>
public static class FileExtensions
{
    /// <summary>
    /// Creates the folder part of a file path (everything before the last separator), with any missing
    /// parents. An empty argument, or a path with no folder part, does nothing.
    /// </summary>
    public static void CreateDirectoryIfNotExists(this string? folder)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        var last = folder.LastIndexOfAny([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        if (last <= 0)
        {
            return;
        }

        var directory = folder[..last];
        if (!Directory.Exists(directory))
        {
            Directory.CreateDirectory(directory);
        }
    }
}
