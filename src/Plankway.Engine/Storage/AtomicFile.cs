using System.Globalization;
using System.Runtime.InteropServices;

namespace Plankway.Engine.Storage;

/// <summary>
/// Crash-safe replacement of a whole file: the new content goes to a temporary file beside the target, is
/// flushed to the disk and renamed over the target, and the folder is synced so the rename itself survives
/// a power cut. A kill at any moment leaves the old file or the new one, never a torn or empty file.
/// A failed write removes its temporary file and leaves the old file as it was. Each write has a temporary file of
/// its own (<c>NAME.PID.N.tmp</c>): two writers on one folder never share one, and a failed write never deletes a
/// file another writer is still writing.
/// </summary>
public static class AtomicFile
{
    /// <summary>The suffix of the temporary file a replace writes first.</summary>
    public const string TempSuffix = ".tmp";

    [ThreadStatic]
    private static TargetNames? s_LastNames;

    // Numbers this process's writes, so that no two writes share a temporary file.
    private static int s_NextTempNumber;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="content"/>.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = FolderOf(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var tempPath = string.Create(
            CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}.{Interlocked.Increment(ref s_NextTempNumber)}{TempSuffix}");
        var created = false;
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                created = true;
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            if (created)
            {
                TryDelete(tempPath);
            }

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
    /// The folder of a target. The store writes the same file again and again, so the folder of the last target
    /// is kept rather than worked out anew each time.
    /// </summary>
    private static string? FolderOf(string path)
    {
        var last = s_LastNames;
        if (last is not null && string.Equals(last.Path, path, StringComparison.Ordinal))
        {
            return last.Folder;
        }

        last = new TargetNames(path, Path.GetDirectoryName(Path.GetFullPath(path)));
        s_LastNames = last;
        return last.Folder;
    }

    /// <summary>
    /// Removes temporary files that writes of <paramref name="path"/> left when they died before their rename: the
    /// old shared name, and those of writers (by the process id in the name) that are no longer running. A live
    /// writer's file is left alone.
    /// </summary>
    public static void DeleteLeftover(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        TryDelete(path + TempSuffix);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        var name = Path.GetFileName(path);
        string[] candidates;
        try
        {
            candidates = folder is not null && Directory.Exists(folder) ? Directory.GetFiles(folder, name + ".*" + TempSuffix) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var candidate in candidates)
        {
            if (WriterOf(name, Path.GetFileName(candidate)) is int pid && pid != Environment.ProcessId && !IsRunning(pid))
            {
                TryDelete(candidate);
            }
        }
    }

    /// <summary>The process id in a temporary file's name (<c>NAME.PID.N.tmp</c>), or null for another name.</summary>
    private static int? WriterOf(string target, string name)
    {
        if (name.Length <= target.Length + 1 + TempSuffix.Length)
        {
            return null;
        }

        var middle = name.AsSpan(target.Length + 1, name.Length - target.Length - 1 - TempSuffix.Length);
        var dot = middle.IndexOf('.');
        return dot > 0
            && int.TryParse(middle[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
            && int.TryParse(middle[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _)
            ? pid
            : null;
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

    private sealed record TargetNames(string Path, string? Folder);
}
