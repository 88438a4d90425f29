using System.Runtime.InteropServices;

namespace Plankway.Engine.Storage;

/// <summary>
/// Crash-safe replacement of a whole file: the new content goes to a temporary file beside the target, is
/// flushed to the disk and renamed over the target, and the folder is synced so the rename itself survives
/// a power cut. A kill at any moment leaves the old file or the new one, never a torn or empty file.
/// A failed write removes its temporary file and leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>The suffix of the temporary file a replace writes first.</summary>
    public const string TempSuffix = ".tmp";

    [ThreadStatic]
    private static TargetNames? s_LastNames;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="content"/>.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var (tempPath, folder) = Names(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        try
        {
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }

        SyncFolder(folder);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts into the stream it is given.
    /// An exception from <paramref name="write"/> leaves the old file untouched and reaches the caller.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var buffer = new MemoryStream();
        write(buffer);
        WriteAllBytes(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>
    /// The temporary file and the folder of a target. The store writes the same file again and again from
    /// the frame loop, so the names of the last target are kept rather than made anew each time.
    /// </summary>
    private static (string TempPath, string? Folder) Names(string path)
    {
        var last = s_LastNames;
        if (last is not null && string.Equals(last.Path, path, StringComparison.Ordinal))
        {
            return (last.TempPath, last.Folder);
        }

        last = new TargetNames(path, path + TempSuffix, Path.GetDirectoryName(Path.GetFullPath(path)));
        s_LastNames = last;
        return (last.TempPath, last.Folder);
    }

    /// <summary>Removes a temporary file left by a replace that did not reach its rename.</summary>
    public static void DeleteLeftover(string path) => TryDelete(path + TempSuffix);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is overwritten by the next replace.
        }
    }

    /// <summary>Best effort: where the platform cannot sync a folder, the rename is still atomic.</summary>
    private static void SyncFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            var fd = NativeFolderSync.open(folder, 0);
            if (fd >= 0)
            {
                _ = NativeFolderSync.fsync(fd);
                _ = NativeFolderSync.close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: nothing more can be done.
        }
    }

    private static class NativeFolderSync
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
#pragma warning disable CA2101, SYSLIB1054 // a plain path in the platform's own encoding
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore CA2101, SYSLIB1054

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
#pragma warning disable SYSLIB1054
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int close(int fd);
#pragma warning restore SYSLIB1054
    }

    private sealed record TargetNames(string Path, string TempPath, string? Folder);
}
