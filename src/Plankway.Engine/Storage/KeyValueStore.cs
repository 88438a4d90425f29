using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Plankway.Engine.Core;

namespace Plankway.Engine.Storage;

/// <summary>
/// The persistent key-value store: 32-bit integers, floats and strings under string keys, kept in
/// <c>prefs.json</c> in the data folder.
/// <para>
/// Every key holds one typed slot, the kind last set; a read of another kind answers the caller's default.
/// Writes are seen by the next read at once and reach the disk on <see cref="Flush"/>, which writes only
/// when something changed. The file is replaced crash-safely: the new content goes to a temporary file in
/// the same folder, is flushed to the disk and then renamed over the old file, so a kill at any moment
/// leaves either the old or the new store.
/// </para>
/// <para>
/// A file that cannot be read never stops the game: it is moved aside as <c>prefs.json.damaged-STAMP</c>,
/// the log sink is told which file and what was wrong, and the store starts empty. When it cannot even be
/// moved aside, the run goes on from defaults but writes nothing, so the player's file is never replaced.
/// A file that reads but holds values of the wrong kind loses only those values: each is reported by key,
/// and a copy of the file as it was is kept as <c>prefs.json.damaged-STAMP</c> before it is first
/// rewritten. Sections this build does not read are written back unchanged.
/// </para>
/// <para>
/// With background writes (the game's own store), <see cref="Flush"/> only takes a snapshot of what changed
/// and hands it to one writer thread, so the frame never waits on the disk; snapshots taken while the writer is
/// busy are merged into the newest one. <see cref="FlushNow"/> (pause, quit, shutdown) waits until the newest
/// snapshot is on disk. A failed background write is reported on the next flush and written again.
/// </para>
/// All calls are made from the main thread.
/// </summary>
public sealed class KeyValueStore : IKeyValueStore, IDisposable
{
    public const string FileName = "prefs.json";

    /// <summary>A store file larger than this is not read (the game's own is a few kilobytes).</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private const string DamagedInfix = ".damaged-";

    // A cached comparison: sorting with a comparer object makes a delegate on every call.
    private static readonly Comparison<string> s_Ordinal = string.CompareOrdinal;

    private readonly Dictionary<string, StoredValue> m_Values = new(StringComparer.Ordinal);
    private readonly Action<string> m_Log;
    private readonly List<string> m_SortedKeys = new();
    private readonly List<KeyValuePair<string, byte[]>> m_OtherSections = new();
    private bool m_CopyAsideBeforeWrite;
    private ArrayBufferWriter<byte>? m_Buffer;
    private Utf8JsonWriter? m_Writer;
    private bool m_LastFlushFailed;

    // The background writer: the newest snapshot waiting, the one being written, and the counts that tell
    // FlushNow when its snapshot has reached the disk. Guarded by m_WriteLock.
    private readonly object m_WriteLock = new();
    private Thread? m_WriterThread;
    private byte[] m_Waiting = new byte[4096];
    private int m_WaitingLength;
    private byte[] m_InFlight = new byte[4096];
    private long m_Queued;
    private long m_Done;
    private bool m_StopWriter;
    private string? m_WriterFailure;
    private bool m_WriterFailed;
    private bool m_WriterRecovered;
    private bool m_Disposed;

    // Set when a damaged file could not be moved aside: it is still the player's only copy, so this run
    // never writes over it.
    private bool m_FileHeldBack;

    // Set once the write guard has refused: nothing more is written in this run.
    private string? m_RefusedBy;
    private bool m_RefusalReported;

    /// <summary>Opens the store kept in <paramref name="directory"/>, loading <c>prefs.json</c> if it is there.</summary>
    /// <param name="directory">The data folder; it is created on the first flush if missing.</param>
    /// <param name="log">Receives one line per problem met (a damaged file moved aside, a failed write).</param>
    /// <param name="backgroundWrites">Hand writes to a writer thread instead of writing in <see cref="Flush"/>.</param>
    public KeyValueStore(string directory, Action<string>? log = null, bool backgroundWrites = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        m_Log = log ?? (static _ => { });
        BackgroundWrites = backgroundWrites;
        Load();
        if (backgroundWrites)
        {
            // Started now, while the game loads: starting a thread takes milliseconds a frame should not wait.
            m_WriterThread = new Thread(WriterLoop) { IsBackground = true, Name = "store writer" };
            m_WriterThread.Start();
        }
    }

    /// <summary>Whether <see cref="Flush"/> hands the write to the writer thread.</summary>
    public bool BackgroundWrites { get; private set; }

    /// <summary>The folder holding the store file.</summary>
    public string Directory { get; }

    /// <summary>The full path of <c>prefs.json</c>.</summary>
    public string FilePath { get; }

    /// <summary>Whether a change is waiting for <see cref="Flush"/>.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The number of stored keys.</summary>
    public int Count => m_Values.Count;

    /// <summary>The stored keys, in no particular order (see <see cref="GetKeys"/> for a sorted copy).</summary>
    public IReadOnlyCollection<string> Keys => m_Values.Keys;

    /// <summary>The path a damaged file was moved to while opening, or null when the file was sound or absent.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    /// <summary>
    /// Where a copy of a file with bad values was kept before its first rewrite, or null when there was none.
    /// </summary>
    public string? DamagedFileCopiedTo { get; private set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.ContainsKey(key);
    }

    /// <summary>The kind of slot <paramref name="key"/> holds, or <see cref="StoredValueKind.None"/>.</summary>
    public StoredValueKind GetKind(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.TryGetValue(key, out var value) ? value.Kind : StoredValueKind.None;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.TryGetValue(key, out var value) && value.Kind == StoredValueKind.Int ? value.IntValue : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.TryGetValue(key, out var value) && value.Kind == StoredValueKind.Float ? value.FloatValue : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Values.TryGetValue(key, out var value) && value.Kind == StoredValueKind.String ? value.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, StoredValue.FromFloat(value));

    /// <summary>Stores <paramref name="value"/>; a null value is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Set(key, StoredValue.FromString(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_Values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (m_Values.Count > 0)
        {
            m_Values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the stored keys in ordinal order.</summary>
    public void GetKeys(List<string> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var key in m_Values.Keys)
        {
            results.Add(key);
        }

        results.Sort(s_Ordinal);
    }

    /// <summary>
    /// Writes the store to disk if anything changed since the last successful flush, or with background writes
    /// hands a snapshot of it to the writer thread. Answers true when the file was written (or handed over).
    /// A failed write is reported to the log (once until a write succeeds again), keeps the changes in memory and
    /// is tried again on the next flush. After a damaged file could not be moved aside nothing is written in this
    /// run, so that file is never replaced.
    /// </summary>
    public bool Flush()
    {
        if (BackgroundWrites)
        {
            TakeWriterFailure();
        }

        if (!IsDirty || m_FileHeldBack)
        {
            return false;
        }

        // The copy of a file with bad values is made here, before any writer can replace it.
        if (m_CopyAsideBeforeWrite)
        {
            CopyAside();
        }

        var content = Serialize();
        if (BackgroundWrites)
        {
            Hand(content);
            IsDirty = false;
            return true;
        }

        if (!WriteFile(content, out var failure))
        {
            Report(failure!);
            return false;
        }

        m_LastFlushFailed = false;
        IsDirty = false;
        return true;
    }

    /// <summary>
    /// Flushes and, with background writes, waits until the newest snapshot is on disk (or
    /// <paramref name="timeout"/> has passed). Answers false when something could not be written.
    /// </summary>
    public bool FlushNow(TimeSpan? timeout = null)
    {
        var wrote = Flush();
        if (!BackgroundWrites)
        {
            return wrote || !IsDirty || m_FileHeldBack;
        }

        var limit = timeout ?? TimeSpan.FromSeconds(10);
        lock (m_WriteLock)
        {
            var target = m_Queued;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            while (m_Done < target)
            {
                var left = limit - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero || !Monitor.Wait(m_WriteLock, left))
                {
                    break;
                }
            }

            if (m_Done < target)
            {
                m_Log($"Key-value store: '{FilePath}' was not written within {limit.TotalSeconds:0.#} s; the write goes on in the background.");
                return false;
            }
        }

        TakeWriterFailure();
        return !IsDirty;
    }

    void IKeyValueStore.FlushNow() => FlushNow();

    /// <summary>Writes what is waiting and stops the writer thread; later flushes write at once.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        FlushNow();
        Thread? writer;
        lock (m_WriteLock)
        {
            m_StopWriter = true;
            writer = m_WriterThread;
            Monitor.PulseAll(m_WriteLock);
        }

        writer?.Join(TimeSpan.FromSeconds(10));
        m_Disposed = true;
        BackgroundWrites = false;
    }

    /// <summary>Puts the newest snapshot in place of any older one still waiting and wakes the writer.</summary>
    private void Hand(ReadOnlySpan<byte> content)
    {
        lock (m_WriteLock)
        {
            if (m_Waiting.Length < content.Length)
            {
                m_Waiting = new byte[Math.Max(content.Length, m_Waiting.Length * 2)];
            }

            content.CopyTo(m_Waiting);
            m_WaitingLength = content.Length;
            m_Queued++;
            Monitor.PulseAll(m_WriteLock);
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            int length;
            long taken;
            lock (m_WriteLock)
            {
                while (m_Done == m_Queued && !m_StopWriter)
                {
                    Monitor.Wait(m_WriteLock);
                }

                if (m_Done == m_Queued)
                {
                    return;
                }

                (m_Waiting, m_InFlight) = (m_InFlight, m_Waiting);
                length = m_WaitingLength;
                taken = m_Queued;
            }

            var ok = WriteFile(m_InFlight.AsSpan(0, length), out var failure);
            lock (m_WriteLock)
            {
                if (!ok)
                {
                    m_WriterFailed = true;
                    m_WriterFailure = failure;
                }
                else if (taken == m_Queued)
                {
                    // The newest snapshot is on disk: an earlier failure has been made good.
                    m_WriterFailed = false;
                    m_WriterFailure = null;
                    m_WriterRecovered = true;
                }

                m_Done = taken;
                Monitor.PulseAll(m_WriteLock);
            }
        }
    }

    /// <summary>On the main thread: a failed background write is told to the log and the changes are marked to be written again.</summary>
    private void TakeWriterFailure()
    {
        string? failure;
        lock (m_WriteLock)
        {
            if (m_WriterRecovered)
            {
                m_WriterRecovered = false;
                m_LastFlushFailed = false;
            }

            if (!m_WriterFailed || m_Done != m_Queued)
            {
                return;
            }

            failure = m_WriterFailure;
            m_WriterFailed = false;
            m_WriterFailure = null;
        }

        IsDirty = true;
        Report(failure ?? "the write failed");
    }

    private void Report(string failure)
    {
        if (Volatile.Read(ref m_RefusedBy) is { } refused)
        {
            if (!m_RefusalReported)
            {
                m_RefusalReported = true;
                m_Log($"Key-value store: '{FilePath}' is not written any more in this run: {refused}.");
            }

            return;
        }

        if (!m_LastFlushFailed)
        {
            m_Log($"Key-value store: could not write '{FilePath}': {failure}. Changes are kept in memory and will be written again.");
        }

        m_LastFlushFailed = true;
    }

    /// <summary>The crash-safe replace: temporary file, flushed to the disk, renamed over the store file, folder synced.</summary>
    private bool WriteFile(ReadOnlySpan<byte> content, out string? failure)
    {
        // Asked on the thread that writes, right before the write: the folder may have been deleted, moved or taken by
        // another game since the last one.
        if (Volatile.Read(ref m_RefusedBy) is { } refused || (WriteGuard?.Invoke() is { } reason && (refused = Refuse(reason)) is not null))
        {
            failure = refused;
            return false;
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, content);
            failure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return false;
        }
    }

    void IKeyValueStore.Flush() => Flush();

    /// <summary>
    /// Asked before every write of the file, on the thread that writes it: null lets the write go ahead; a reason
    /// stops this write and every later one (another game has taken the folder, say), reported once.
    /// </summary>
    public Func<string?>? WriteGuard { get; set; }

    // On the writing thread; the main thread reports it (once) when it takes the failure.
    private string Refuse(string reason)
    {
        Interlocked.CompareExchange(ref m_RefusedBy, reason, null);
        return m_RefusedBy!;
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(m_Values, key, out var existed);
        if (existed && slot == value)
        {
            return;
        }

        slot = value;
        IsDirty = true;
    }

    private ReadOnlySpan<byte> Serialize()
    {
        m_Buffer ??= new ArrayBufferWriter<byte>(4096);
        m_Buffer.ResetWrittenCount();
        if (m_Writer is null)
        {
            m_Writer = StoreFileFormat.CreateWriter(m_Buffer);
        }
        else
        {
            m_Writer.Reset(m_Buffer);
        }

        GetKeys(m_SortedKeys);
        StoreFileFormat.Write(m_Writer, m_Values, m_SortedKeys, m_OtherSections);
        return m_Buffer.WrittenSpan;
    }

    private void Load()
    {
        // A temporary file is only ever a write that did not reach its rename: the store file beside it is
        // the one to trust.
        AtomicFile.DeleteLeftover(FilePath);

        // Read through the bounded reader: a pipe in its place would block the start for ever, a link to a device
        // would read until memory runs out.
        switch (RegularFiles.TryReadAll(FilePath, MaxFileBytes, out var content, out var problem))
        {
            case RegularFileRead.Missing:
                return;
            case RegularFileRead.Read:
                break;
            default:
                MoveAside("it " + problem);
                return;
        }

        var problems = new List<string>();
        try
        {
            StoreFileFormat.Read(content, m_Values, m_OtherSections, problems);
        }
        catch (StoreFileDamagedException e)
        {
            m_Values.Clear();
            m_OtherSections.Clear();
            MoveAside(e.Message);
            return;
        }

        if (m_OtherSections.Count > 0)
        {
            var names = string.Join(", ", m_OtherSections.Select(static s => "\"" + s.Key + "\""));
            m_Log($"Key-value store: '{FilePath}' has sections this build does not read ({names}); they are kept as they are.");
        }

        if (problems.Count > 0)
        {
            m_CopyAsideBeforeWrite = true;
            m_Log($"Key-value store: '{FilePath}' holds values that cannot be used: {string.Join("; ", problems)}. "
                + "Those read as their defaults, the rest is kept, and a copy of the file as it is now is put beside it before it is next written.");
        }
    }

    // The file with bad values is copied, not moved: everything else in it is still the player's store.
    private void CopyAside()
    {
        var target = AsidePath();
        try
        {
            if (File.Exists(FilePath))
            {
                File.Copy(FilePath, target);
                DamagedFileCopiedTo = target;
                m_Log($"Key-value store: the file as it was before this write is kept as '{target}'.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Log($"Key-value store: could not keep a copy of '{FilePath}' as '{target}' ({e.Message}); it is written anyway.");
        }

        m_CopyAsideBeforeWrite = false;
    }

    private string AsidePath()
    {
        var stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = FilePath + DamagedInfix + stamp;
        for (var n = 1; File.Exists(target); n++)
        {
            target = string.Create(CultureInfo.InvariantCulture, $"{FilePath}{DamagedInfix}{stamp}-{n}");
        }

        return target;
    }

    private void MoveAside(string reason)
    {
        var target = AsidePath();

        try
        {
            // A folder in the file's place is moved aside like a damaged file (File.Move takes files only).
            if (RegularFiles.KindOf(FilePath, followLinks: false) == FileKind.Folder)
            {
                System.IO.Directory.Move(FilePath, target);
            }
            else
            {
                File.Move(FilePath, target);
            }

            DamagedFileMovedTo = target;
            m_Log($"Key-value store: '{FilePath}' is damaged ({reason}). It was moved to '{target}' and the game starts from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_FileHeldBack = true;
            m_Log($"Key-value store: '{FilePath}' is damaged ({reason}) and could not be moved aside ({e.Message}). The game starts from defaults and saves nothing in this run, so the file stays as it is.");
        }
    }
}
