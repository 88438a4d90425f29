using System.Diagnostics;
using System.Globalization;
using System.Text;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;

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

    // Why this run may not save any more: another game took the folder after its lock file went away.
    private string? m_LostTo;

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

            var stream = Open(path, out problem);
            if (stream is null)
            {
                return null;
            }

            try
            {
                if (!TryHold(ref stream, path))
                {
                    var holder = ReadOwner(stream);
                    Close(stream);
                    problem = InUse(folder, holder);
                    inUse = true;
                    return null;
                }

                var stale = stream.CanRead ? ReadOwner(stream) : null;
                var owner = OwnerText(Environment.ProcessId);

                // The hold is what keeps a second game out; the text only names the holder. A full disk takes the text
                // and leaves the hold.
                _ = TryWriteOwner(stream, owner);
                s_HeldHere.Add(path, owner);
                problem = "";
                return new DataFolderLock(path, stream, stale);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close(stream);
                problem = $"the lock file '{path}' cannot be used: {e.Message}";
                return null;
            }
        }
    }

    /// <summary>
    /// Asked before every save: whether the lock file in the folder is still the one this run holds. A folder deleted
    /// or moved away while the game runs has lost its lock file, so the lock is taken again, and the save goes ahead.
    /// When another game has taken the folder by then, the answer is why this run must not save there any more (and
    /// stays so for the rest of the run): its saves would overwrite the other game's. Null means go ahead.
    /// </summary>
    public string? CheckStillHeld()
    {
        lock (s_HeldHere)
        {
            if (m_LostTo is not null || m_Stream is null)
            {
                return m_LostTo;
            }

            var held = RegularFiles.IdentityOf(m_Stream.SafeFileHandle);
            if (held is null || RegularFiles.IdentityOf(FilePath) == held)
            {
                // Still ours (or a system where a file's identity cannot be asked, which keeps the lock it took at start).
                return null;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The save itself cannot land either and says so; the lock is tried again at the next one.
                return null;
            }

            var stream = Open(FilePath, out _);
            if (stream is null)
            {
                return null;
            }

            if (!TryHold(ref stream, FilePath))
            {
                var holder = ReadOwner(stream);
                Close(stream);
                m_LostTo = $"the data folder '{Path.GetDirectoryName(FilePath)}' was taken by another running game"
                    + (holder is null ? "" : $" ({holder})")
                    + " after its lock file went away; this game saves nothing more there, so the other game's saves stay as they are";
                EngineLog.Warn("Plankway: " + m_LostTo + ".");
                return m_LostTo;
            }

            _ = TryWriteOwner(stream, s_HeldHere.TryGetValue(FilePath, out var owner) ? owner : OwnerText(Environment.ProcessId));

            // The old handle is of a file that is gone or elsewhere now: letting it go drops only the hold on that file.
            Close(m_Stream);
            m_Stream = stream;
            EngineLog.Warn($"Plankway: the lock file '{FilePath}' had gone (the data folder was deleted or moved); it is taken again.");
            return null;
        }
    }

    /// <summary>
    /// Opens the lock file without ever following a link out of the folder: a link, a pipe or any other special file
    /// in its place is refused by name. A link is checked before the open and the opened file is checked to be the
    /// one at the path afterwards, so a link put there in between is refused too, before anything is written.
    /// </summary>
    private static FileStream? Open(string path, out string problem)
    {
        var kind = RegularFiles.KindOf(path, followLinks: false);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            problem = $"the lock file '{path}' is {RegularFiles.Describe(kind)}, not a regular file, and is left as it is";
            return null;
        }

        FileStream stream;
        try
        {
            // Unbuffered: a write the disk refuses fails at once, and closing never tries it again.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"the lock file '{path}' cannot be opened: {e.Message}";
            return null;
        }

        var opened = RegularFiles.IdentityOf(stream.SafeFileHandle);
        if (opened is not null && opened != RegularFiles.IdentityOf(path))
        {
            Close(stream);
            problem = $"the lock file '{path}' changed while it was being opened (a link put in its place?) and is left as it is";
            return null;
        }

        problem = "";
        return stream;
    }

    private static void Close(FileStream stream)
    {
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered; a failing close still lets the handle go.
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

            // A lock lost to another game is that game's file now: it is left as it is.
            if (m_LostTo is null)
            {
                try
                {
                    m_Stream.SetLength(0);
                    m_Stream.Flush(flushToDisk: true);
                }
                catch (IOException)
                {
                    // The text only helps the next run's message; the hold itself goes with the handle.
                }
            }

            Close(m_Stream);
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
        return text.Length == 0 ? null : Printable(text);
    }

    /// <summary>
    /// The owner text as it may be printed: whatever wrote the file, control characters (a terminal's escape
    /// sequences among them) are shown as \uXXXX, and line breaks as spaces.
    /// </summary>
    internal static string Printable(string text)
    {
        text = text.ReplaceLineEndings(" ");
        var printable = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                printable.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                printable.Append(c);
            }
        }

        return printable.ToString();
    }

    private static bool TryWriteOwner(FileStream stream, string owner)
    {
        try
        {
            stream.SetLength(0);
            stream.Position = 0;
            stream.Write(Encoding.UTF8.GetBytes(owner + "\n"));
            stream.Flush(flushToDisk: true);
            return true;
        }
        catch (IOException)
        {
            // A full disk: the file stays empty, and a second game is still kept out by the hold.
            try
            {
                stream.SetLength(0);
            }
            catch (IOException)
            {
            }

            return false;
        }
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
