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
/// </para>
/// All calls are made from the main thread.
/// </summary>
public sealed class KeyValueStore : IKeyValueStore
{
    public const string FileName = "prefs.json";

    private const string DamagedInfix = ".damaged-";

    private readonly Dictionary<string, StoredValue> m_Values = new(StringComparer.Ordinal);
    private readonly Action<string> m_Log;
    private readonly List<string> m_SortedKeys = new();
    private ArrayBufferWriter<byte>? m_Buffer;
    private Utf8JsonWriter? m_Writer;
    private bool m_LastFlushFailed;

    // Set when a damaged file could not be moved aside: it is still the player's only copy, so this run
    // never writes over it.
    private bool m_FileHeldBack;

    /// <summary>Opens the store kept in <paramref name="directory"/>, loading <c>prefs.json</c> if it is there.</summary>
    /// <param name="directory">The data folder; it is created on the first flush if missing.</param>
    /// <param name="log">Receives one line per problem met (a damaged file moved aside, a failed write).</param>
    public KeyValueStore(string directory, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        m_Log = log ?? (static _ => { });
        Load();
    }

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

        results.Sort(StringComparer.Ordinal);
    }

    /// <summary>
    /// Writes the store to disk if anything changed since the last successful flush.
    /// Answers true when the file was written. A failed write is reported to the log (once until a write
    /// succeeds again), keeps the changes in memory and is tried again on the next flush. After a damaged
    /// file could not be moved aside nothing is written in this run, so that file is never replaced.
    /// </summary>
    public bool Flush()
    {
        if (!IsDirty || m_FileHeldBack)
        {
            return false;
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!m_LastFlushFailed)
            {
                m_Log($"Key-value store: could not write '{FilePath}': {e.Message}. Changes are kept in memory and will be written again.");
            }

            m_LastFlushFailed = true;
            return false;
        }

        m_LastFlushFailed = false;
        IsDirty = false;
        return true;
    }

    void IKeyValueStore.Flush() => Flush();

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
        StoreFileFormat.Write(m_Writer, m_Values, m_SortedKeys);
        return m_Buffer.WrittenSpan;
    }

    private void Load()
    {
        // A temporary file is only ever a write that did not reach its rename: the store file beside it is
        // the one to trust.
        AtomicFile.DeleteLeftover(FilePath);

        byte[] content;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            content = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside("it could not be read: " + e.Message);
            return;
        }

        try
        {
            StoreFileFormat.Read(content, m_Values);
        }
        catch (StoreFileDamagedException e)
        {
            m_Values.Clear();
            MoveAside(e.Message);
        }
    }

    private void MoveAside(string reason)
    {
        var stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = FilePath + DamagedInfix + stamp;
        for (var n = 1; File.Exists(target); n++)
        {
            target = string.Create(CultureInfo.InvariantCulture, $"{FilePath}{DamagedInfix}{stamp}-{n}");
        }

        try
        {
            File.Move(FilePath, target);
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
