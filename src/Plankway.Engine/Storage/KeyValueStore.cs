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
    private readonly List<KeyValuePair<string, byte[]>> m_OtherSections = new();
    private bool m_CopyAsideBeforeWrite;
    private ArrayBufferWriter<byte>? m_Buffer;
    private Utf8JsonWriter? m_Writer;
    private KeyValuePair<string, StoredValue>[] m_Entries = [];
    private bool m_LastFlushFailed;

    // The background writer. The frame and the writer share no lock: a snapshot goes over through one slot
    // swapped atomically, so a writer thread that is descheduled mid-write never holds the frame up. At most
    // three snapshot buffers circulate: the frame's own, the one waiting in the slot, and the one being written;
    // a buffer written is given back through the two spare places, so none is dropped and the frame allocates
    // one at most once. Only FlushNow and Dispose, which mean to wait, take m_DoneLock.
    // A snapshot is the store's entries as they are, copied: sorting them and spelling them out as the file's text
    // is the writer's work, with a buffer of its own, so a flush costs the frame a copy of some references only.
    private ArrayBufferWriter<byte>? m_WriterBuffer;
    private Utf8JsonWriter? m_WriterJson;
    private readonly object m_DoneLock = new();
    private readonly SemaphoreSlim m_Wake = new(0, int.MaxValue);
    private Thread? m_WriterThread;
    private Snapshot m_Mine = new(0);
    private Snapshot? m_Slot;
    private Snapshot? m_Spare;
    private Snapshot? m_OtherSpare;
    private int m_WriterParked;
    private long m_Queued;
    private long m_Done;
    private long m_OutcomeTaken;
    private volatile bool m_StopWriter;
    private volatile bool m_LastWriteFailed;
    private volatile string? m_LastWriteFailure;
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
            // All three buffers are made now, with room for the store to grow, so no frame makes one.
            var room = Math.Max(64, m_Values.Count * 2);
            m_Mine = new Snapshot(room);
            m_Spare = new Snapshot(room);
            m_OtherSpare = new Snapshot(room);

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

        if (BackgroundWrites)
        {
            Hand();
            IsDirty = false;
            return true;
        }

        var content = Serialize();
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
        var target = m_Queued;
        lock (m_DoneLock)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            while (Volatile.Read(ref m_Done) < target)
            {
                var left = limit - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero || !Monitor.Wait(m_DoneLock, left))
                {
                    break;
                }
            }
        }

        if (Volatile.Read(ref m_Done) < target)
        {
            m_Log($"Key-value store: '{FilePath}' was not written within {limit.TotalSeconds:0.#} s; the write goes on in the background.");
            return false;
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
        m_StopWriter = true;
        m_Wake.Release();
        m_WriterThread?.Join(TimeSpan.FromSeconds(10));
        m_Disposed = true;
        BackgroundWrites = false;
    }

    /// <summary>
    /// Puts the newest snapshot in the slot, in place of any older one not yet taken, and wakes the writer if it
    /// sleeps. Lock-free: the frame never waits for the writer.
    /// </summary>
    private void Hand()
    {
        var mine = m_Mine;
        mine.Count = CopyEntries(ref mine.Entries);
        mine.Number = ++m_Queued;

        // The older snapshot the writer did not take comes back for the next hand-over; failing that, the
        // buffers the writer gave back; failing those (the writer holds all the others), a new one.
        m_Mine = Interlocked.Exchange(ref m_Slot, mine)
            ?? Interlocked.Exchange(ref m_Spare, null)
            ?? Interlocked.Exchange(ref m_OtherSpare, null)
            ?? new Snapshot(mine.Entries.Length);
        if (Interlocked.Exchange(ref m_WriterParked, 0) == 1)
        {
            m_Wake.Release();
        }
    }

    // While saves keep coming the writer looks at the slot every few milliseconds on its own, so the frame never wakes
    // it: waking a thread is a call into the scheduler that cost a flush up to 0.2 ms on a busy machine, against 0.01
    // ms for the copy. Only after a quiet spell does it sleep until woken.
    private const int k_LookEveryMilliseconds = 2;
    private long m_QuietBeforeSleeping = System.Diagnostics.Stopwatch.Frequency * 10;

    /// <summary>How long the writer goes on looking for saves on its own after its last write before it sleeps.</summary>
    internal TimeSpan WriterQuietBeforeSleeping
    {
        get => TimeSpan.FromSeconds((double)Volatile.Read(ref m_QuietBeforeSleeping) / System.Diagnostics.Stopwatch.Frequency);
        set => Volatile.Write(ref m_QuietBeforeSleeping, (long)(value.TotalSeconds * System.Diagnostics.Stopwatch.Frequency));
    }

    private void WriterLoop()
    {
        var lastWork = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            var snapshot = Interlocked.Exchange(ref m_Slot, null);
            if (snapshot is null)
            {
                if (m_StopWriter)
                {
                    return;
                }

                if (System.Diagnostics.Stopwatch.GetTimestamp() - lastWork < Volatile.Read(ref m_QuietBeforeSleeping))
                {
                    // Nothing releases the semaphore while the writer is not parked: this is a plain timed wait.
                    m_Wake.Wait(k_LookEveryMilliseconds);
                    continue;
                }

                Park();
                lastWork = System.Diagnostics.Stopwatch.GetTimestamp();
                continue;
            }

            m_WriterBuffer ??= new ArrayBufferWriter<byte>(4096);
            var content = Format(m_WriterBuffer, ref m_WriterJson, snapshot.Entries.AsSpan(0, snapshot.Count));
            var ok = WriteFile(content, out var failure);

            // The outcome is published before the count that makes it the newest, so the frame reads both
            // consistently once it sees the count.
            m_LastWriteFailure = failure;
            m_LastWriteFailed = !ok;
            var number = snapshot.Number;
            if (Interlocked.CompareExchange(ref m_Spare, snapshot, null) is not null)
            {
                // With three buffers at most, the frame holding one and this one here, the other place is free.
                Volatile.Write(ref m_OtherSpare, snapshot);
            }

            lock (m_DoneLock)
            {
                Volatile.Write(ref m_Done, number);
                Monitor.PulseAll(m_DoneLock);
            }

            lastWork = System.Diagnostics.Stopwatch.GetTimestamp();
        }
    }

    /// <summary>
    /// Sleeps until the frame hands something over. The flag is raised before the slot is looked at again, so a
    /// hand-over between the two is either seen here or wakes the semaphore.
    /// </summary>
    private void Park()
    {
        Interlocked.Exchange(ref m_WriterParked, 1);
        if (Volatile.Read(ref m_Slot) is not null || m_StopWriter)
        {
            if (Interlocked.Exchange(ref m_WriterParked, 0) == 0)
            {
                // The frame lowered the flag first and released once: take that release.
                m_Wake.Wait();
            }

            return;
        }

        m_Wake.Wait();
    }

    /// <summary>
    /// On the main thread, without a lock: once the newest snapshot handed over has been written, its outcome is
    /// taken. A failure is told to the log and the changes are marked to be written again by this same flush.
    /// </summary>
    private void TakeWriterFailure()
    {
        var done = Volatile.Read(ref m_Done);
        if (done != m_Queued || done == m_OutcomeTaken)
        {
            // Still writing (a newer snapshot holds every change, so only its outcome counts), or already taken.
            return;
        }

        m_OutcomeTaken = done;
        if (!m_LastWriteFailed)
        {
            m_LastFlushFailed = false;
            return;
        }

        IsDirty = true;
        Report(m_LastWriteFailure ?? "the write failed");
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
        var count = CopyEntries(ref m_Entries);
        m_Buffer ??= new ArrayBufferWriter<byte>(4096);
        return Format(m_Buffer, ref m_Writer, m_Entries.AsSpan(0, count));
    }

    /// <summary>Copies every entry into <paramref name="entries"/> (grown when the store has outgrown it) and answers how many.</summary>
    private int CopyEntries(ref KeyValuePair<string, StoredValue>[] entries)
    {
        if (entries.Length < m_Values.Count)
        {
            entries = new KeyValuePair<string, StoredValue>[Math.Max(m_Values.Count, entries.Length * 2)];
        }

        var count = 0;
        foreach (var entry in m_Values)
        {
            entries[count++] = entry;
        }

        // What is left past the end from a larger store would keep its strings alive.
        Array.Clear(entries, count, entries.Length - count);
        return count;
    }

    /// <summary>The file's text for <paramref name="entries"/> (sorted here, in place), written into <paramref name="buffer"/>.</summary>
    private ReadOnlySpan<byte> Format(ArrayBufferWriter<byte> buffer, ref Utf8JsonWriter? json, Span<KeyValuePair<string, StoredValue>> entries)
    {
        buffer.ResetWrittenCount();
        if (json is null)
        {
            json = StoreFileFormat.CreateWriter(buffer);
        }
        else
        {
            json.Reset(buffer);
        }

        entries.Sort(StoreFileFormat.KeyOrder);
        StoreFileFormat.Write(json, entries, m_OtherSections);
        return buffer.WrittenSpan;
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

    /// <summary>One snapshot of the store's entries and its place in the order of hand-overs.</summary>
    private sealed class Snapshot(int capacity)
    {
        public KeyValuePair<string, StoredValue>[] Entries = new KeyValuePair<string, StoredValue>[capacity];
        public int Count;
        public long Number;
    }
}
