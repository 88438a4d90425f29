using System.Runtime.InteropServices;

namespace Plankway.Engine.Storage;

/// <summary>
/// Flushes a folder's own entry list to the disk, so that a file just renamed into it keeps its new name after a
/// power cut. Unix systems need this as a separate step (open the folder, fsync it); on Windows the rename itself is
/// written through and there is nothing to do.
/// </summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;
    private const int InvalidArgument = 22;

    /// <summary>Flushes <paramref name="directory"/>; null when done, otherwise what went wrong.</summary>
    public static string? Flush(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        var fd = NativeOpen(directory, ReadOnly);
        if (fd < 0)
        {
            return "open failed with error " + Marshal.GetLastPInvokeError().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        try
        {
            if (NativeFsync(fd) != 0)
            {
                var error = Marshal.GetLastPInvokeError();

                // Some file systems cannot flush a folder at all; their renames are as durable as they get.
                return error == InvalidArgument ? null : "fsync failed with error " + error.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            return null;
        }
        finally
        {
            _ = NativeClose(fd);
        }
    }

    // Plain platform calls (no unsafe code in the engine): the C library's open, fsync and close.
    [DllImport("libc", EntryPoint = "open", SetLastError = true, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeClose(int fd);
}
