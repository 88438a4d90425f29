using System.Globalization;
using Microsoft.Win32.SafeHandles;
using Plankway.Engine.Core;

namespace Plankway.Engine.Storage;

/// <summary>
/// Appends whole lines to a JSON-lines log (one JSON object a line), so that a reader only ever finds whole lines:
/// <list type="bullet">
/// <item>A write the disk cuts short (a full disk) is rolled back to the last whole line, so the next line is never
/// glued onto a torn one when space comes back.</item>
/// <item>The first time a log is opened in a run, a last line without its line break (left by a power cut, or an
/// older build) is moved to <c>NAME.torn</c> beside it, and the log is cut back to its last whole line.</item>
/// <item>A log that cannot be written is reported once, and once more when it can be written again; the lines in
/// between are dropped, and the game goes on.</item>
/// <item>A log given a size limit is rotated when a line would take it past the limit: the full file becomes
/// <c>NAME.1</c> (replacing the one before) and a new one is begun.</item>
/// </list>
/// Every call may come from any thread; lines of one log are written one at a time.
/// </summary>
public static class JsonLinesFile
{
    /// <summary>The suffix of the file a torn last line is moved to.</summary>
    public const string TornSuffix = ".torn";

    /// <summary>The suffix of the previous file of a rotated log.</summary>
    public const string PreviousSuffix = ".1";

    private const int ScanChunk = 4096;

    // Log path → what this run knows of it. Guarded by itself.
    private static readonly Dictionary<string, LogState> s_Logs = new(StringComparer.Ordinal);

    /// <summary>
    /// Appends <paramref name="line"/> (which must end with its line break) to the log at <paramref name="path"/>,
    /// whole or not at all. <paramref name="maxBytes"/> &gt; 0 rotates the log before a line would take it past that
    /// size; <paramref name="flushToDisk"/> waits until the line is on the disk (a line written just before the
    /// process ends). Answers whether the line was written; a failure has been reported by then.
    /// </summary>
    public static bool Append(string path, ReadOnlySpan<byte> line, long maxBytes = 0, bool flushToDisk = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (line.IsEmpty || line[^1] != (byte)'\n')
        {
            throw new ArgumentException("a line ends with its line break", nameof(line));
        }

        LogState state;
        lock (s_Logs)
        {
            if (!s_Logs.TryGetValue(path, out state!))
            {
                state = new LogState();
                s_Logs.Add(path, state);
            }
        }

        lock (state)
        {
            string? failure;
            try
            {
                failure = Write(path, state, line, maxBytes, flushToDisk);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                failure = e.Message;
            }

            if (failure is null)
            {
                if (state.Dropped > 0)
                {
                    EngineLog.Warn(string.Create(
                        CultureInfo.InvariantCulture, $"The log {path} is written again; {state.Dropped} line{(state.Dropped == 1 ? " was" : "s were")} left out while it could not be."));
                    state.Dropped = 0;
                }

                return true;
            }

            if (state.Dropped++ == 0)
            {
                EngineLog.Warn($"The log {path} could not be written ({failure}); its lines are left out until it can be, and the game goes on.");
            }

            return false;
        }
    }

    /// <summary>
    /// Cuts a log back to its last whole line, moving a torn last line to <c>NAME.torn</c>. Answers how many bytes
    /// were moved (0 when the log was whole or missing). Appends do this by themselves the first time they open a log.
    /// </summary>
    public static long Repair(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (RegularFiles.KindOf(path, followLinks: true) != FileKind.Regular)
        {
            return 0;
        }

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        var length = RandomAccess.GetLength(handle);
        var keep = WholeLinesLength(handle, length);
        if (keep == length)
        {
            return 0;
        }

        // The torn part is added to what earlier repairs moved, never over it.
        using (var torn = File.OpenHandle(path + TornSuffix, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            var buffer = new byte[ScanChunk];
            var at = RandomAccess.GetLength(torn);
            for (var from = keep; from < length;)
            {
                var read = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - from)), from);
                if (read == 0)
                {
                    break;
                }

                RandomAccess.Write(torn, buffer.AsSpan(0, read), at);
                at += read;
                from += read;
            }

            RandomAccess.Write(torn, "\n"u8, at);
            RandomAccess.FlushToDisk(torn);
        }

        RandomAccess.SetLength(handle, keep);
        EngineLog.Warn(string.Create(
            CultureInfo.InvariantCulture, $"The log {path} ended in a torn line ({length - keep} bytes); it was moved to {path}{TornSuffix} and the log goes on from its last whole line."));
        return length - keep;
    }

    // Called under the log's lock. Null when the line is written; otherwise what went wrong (the file is whole).
    private static string? Write(string path, LogState state, ReadOnlySpan<byte> line, long maxBytes, bool flushToDisk)
    {
        if (!state.Repaired)
        {
            // Opening a pipe to write waits for a reader that may never come: only a regular file (or none) is a log.
            var kind = RegularFiles.KindOf(path, followLinks: true);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                return $"it is {RegularFiles.Describe(kind)}, not a regular file";
            }

            EnsureFolder(path);
            Repair(path);
            state.Repaired = true;
        }

        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        catch (DirectoryNotFoundException)
        {
            // The data folder went away while the game ran: it is made again.
            EnsureFolder(path);
            handle = File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }

        try
        {
            var length = RandomAccess.GetLength(handle);
            if (maxBytes > 0 && length > 0 && length + line.Length > maxBytes)
            {
                handle.Dispose();
                File.Move(path, path + PreviousSuffix, overwrite: true);
                handle = File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                length = RandomAccess.GetLength(handle);
            }

            try
            {
                RandomAccess.Write(handle, line, length);
                if (flushToDisk)
                {
                    RandomAccess.FlushToDisk(handle);
                }
            }
            catch (IOException e)
            {
                // Part of the line may have landed before the disk said no: cut it off again.
                try
                {
                    RandomAccess.SetLength(handle, length);
                }
                catch (IOException)
                {
                    // Cannot even shorten it: the next open moves the torn line aside.
                    state.Repaired = false;
                }

                return e.Message;
            }

            return null;
        }
        finally
        {
            handle.Dispose();
        }
    }

    private static void EnsureFolder(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>The length of the file up to and with its last line break (0 when it has none).</summary>
    private static long WholeLinesLength(SafeFileHandle handle, long length)
    {
        if (length == 0)
        {
            return 0;
        }

        Span<byte> last = stackalloc byte[1];
        if (RandomAccess.Read(handle, last, length - 1) == 1 && last[0] == (byte)'\n')
        {
            return length;
        }

        var buffer = new byte[ScanChunk];
        for (var end = length; end > 0;)
        {
            var start = Math.Max(0, end - buffer.Length);
            var span = buffer.AsSpan(0, (int)(end - start));
            var read = RandomAccess.Read(handle, span, start);
            var newline = span[..read].LastIndexOf((byte)'\n');
            if (newline >= 0)
            {
                return start + newline + 1;
            }

            end = start;
        }

        return 0;
    }

    private sealed class LogState
    {
        public bool Repaired;
        public int Dropped;
    }
}
