using System.Diagnostics;
using System.Globalization;
using System.Text;
using Plankway.Engine.Core;

namespace Plankway;

/// <summary>
/// Keeps one running game per data folder. The lock is the file <c>plankway.lock</c> in the folder, opened at
/// start and held until the run ends; the system drops the hold when the process dies, so a crashed run
/// never blocks the next one. The file says who holds it (process id, program, start time), so a second
/// game can name the one in its way; a clean exit empties it, so a non-empty file found free was left by a
/// run that did not end cleanly (a stale lock, taken over).
/// <para>
/// The hold is a byte-range lock far past the text, so readers can still read who holds it. Such locks
/// belong to the whole process, so this process also keeps its own list of held folders (a second lock
/// from inside one process is refused the same way).
/// </para>
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "plankway.lock";

    // Past any text the file holds: the locked byte never covers what a reader reads.
    private const long LockedByte = 1L << 30;
    private const int MaxOwnerText = 512;

    // Lock file path → what it says, for the folders this process holds.
    private static readonly Dictionary<string, string> s_HeldHere = new(StringComparer.Ordinal);

    private FileStream? m_Stream;

    private DataFolderLock(string path, FileStream stream, string? staleOwner)
    {
        FilePath = path;
        m_Stream = stream;
        StaleOwner = staleOwner;

        // An orderly exit that skips the normal way out (Environment.Exit) still counts as a clean end.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The lock file's full path.</summary>
    public string FilePath { get; }

    /// <summary>What a run that ended without releasing the lock had written in it, or null when the lock was clean.</summary>
    public string? StaleOwner { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (which must exist). Answers null and says in
    /// <paramref name="problem"/> why when another running game holds it (<paramref name="inUse"/>) or the
    /// lock file cannot be used at all (a read-only folder, say).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string problem, out bool inUse)
    {
        inUse = false;
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        lock (s_HeldHere)
        {
            // Never open the file a second time here: closing any handle of it would drop this process's hold.
            if (s_HeldHere.TryGetValue(path, out var heldBy))
            {
                problem = InUse(folder, heldBy);
                inUse = true;
                return null;
            }

            FileStream stream;
            try
            {
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"the lock file '{path}' cannot be opened: {e.Message}";
                return null;
            }

            try
            {
                if (!TryHold(ref stream, path))
                {
                    var holder = ReadOwner(stream);
                    stream.Dispose();
                    problem = InUse(folder, holder);
                    inUse = true;
                    return null;
                }

                var stale = stream.CanRead ? ReadOwner(stream) : null;
                var owner = OwnerText(Environment.ProcessId);
                WriteOwner(stream, owner);
                s_HeldHere.Add(path, owner);
                problem = "";
                return new DataFolderLock(path, stream, stale);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stream.Dispose();
                problem = $"the lock file '{path}' cannot be used: {e.Message}";
                return null;
            }
        }
    }

    /// <summary>Empties the lock file (a clean exit) and lets it go.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (s_HeldHere)
        {
            if (m_Stream is null)
            {
                return;
            }

            try
            {
                m_Stream.SetLength(0);
                m_Stream.Flush(flushToDisk: true);
            }
            catch (IOException)
            {
                // The text only helps the next run's message; the hold itself goes with the handle.
            }

            m_Stream.Dispose();
            m_Stream = null;
            s_HeldHere.Remove(FilePath);
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private static bool TryHold(ref FileStream stream, string path)
    {
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsTvOS())
        {
            // No byte-range locks there: hold the whole file unshared instead; a second game then cannot
            // read who holds it, and says so.
            stream.Dispose();
            try
            {
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return true;
            }
            catch (IOException)
            {
                return false;
            }
        }

        try
        {
            stream.Lock(LockedByte, 1);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static string? ReadOwner(FileStream stream)
    {
        if (!stream.CanRead)
        {
            return null;
        }

        var buffer = new byte[MaxOwnerText];
        stream.Position = 0;
        var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        var text = Encoding.UTF8.GetString(buffer, 0, length).Trim();
        return text.Length == 0 ? null : text.ReplaceLineEndings(" ");
    }

    private static void WriteOwner(FileStream stream, string owner)
    {
        stream.SetLength(0);
        stream.Position = 0;
        stream.Write(Encoding.UTF8.GetBytes(owner + "\n"));
        stream.Flush(flushToDisk: true);
    }

    private static string OwnerText(int pid)
    {
        var program = "Plankway";
        try
        {
            using var self = Process.GetCurrentProcess();
            program = self.ProcessName;
        }
        catch (InvalidOperationException)
        {
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"process {pid} ({program}) on {Environment.MachineName}, started {WallClock.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
    }

    private static string InUse(string folder, string? owner) =>
        $"the data folder '{Path.GetFullPath(folder)}' is in use by another running game"
        + (owner is null ? " (it did not say which)" : $": {owner}")
        + ". Close that game first, or pass another folder with --data-dir.";
}
