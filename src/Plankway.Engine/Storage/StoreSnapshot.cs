namespace Plankway.Engine.Storage;

/// <summary>
/// A copy of every key of a store with its kind and value, in key order: what a recorded run started from, put back
/// into a fresh store when the run is replayed.
/// </summary>
public sealed class StoreSnapshot
{
    private readonly List<Entry> m_Entries;

    private StoreSnapshot(List<Entry> entries) => m_Entries = entries;

    /// <summary>One key of the snapshot.</summary>
    public readonly record struct Entry(string Key, StoredValueKind Kind, int IntValue, float FloatValue, string? Text);

    public static StoreSnapshot Empty { get; } = new(new List<Entry>());

    public IReadOnlyList<Entry> Entries => m_Entries;

    /// <summary>Copies the keys of <paramref name="store"/> (the typed stores of the engine; other stores give none).</summary>
    public static StoreSnapshot Capture(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Func<string, StoredValueKind>? kindOf = store switch
        {
            KeyValueStore file => file.GetKind,
            MemoryKeyValueStore memory => memory.GetKind,
            _ => null,
        };
        var entries = new List<Entry>();
        if (kindOf is null)
        {
            return new StoreSnapshot(entries);
        }

        var keys = new List<string>(store.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var kind = kindOf(key);
            entries.Add(kind switch
            {
                StoredValueKind.Int => new Entry(key, kind, store.GetInt(key), 0f, null),
                StoredValueKind.Float => new Entry(key, kind, 0, store.GetFloat(key), null),
                StoredValueKind.String => new Entry(key, kind, 0, 0f, store.GetString(key)),
                _ => default,
            });
        }

        entries.RemoveAll(e => e.Kind == StoredValueKind.None);
        return new StoreSnapshot(entries);
    }

    /// <summary>A snapshot made of entries read back from a file (keys must be unique and have a kind).</summary>
    public static StoreSnapshot FromEntries(IEnumerable<Entry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var list = new List<Entry>(entries);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in list)
        {
            if (e.Kind == StoredValueKind.None || string.IsNullOrEmpty(e.Key))
            {
                throw new ArgumentException("every entry needs a key and a kind", nameof(entries));
            }

            if (!seen.Add(e.Key))
            {
                throw new ArgumentException($"key '{e.Key}' appears twice", nameof(entries));
            }
        }

        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return new StoreSnapshot(list);
    }

    /// <summary>Writes every entry into <paramref name="store"/> (keys it already holds are replaced).</summary>
    public void ApplyTo(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var e in m_Entries)
        {
            switch (e.Kind)
            {
                case StoredValueKind.Int:
                    store.SetInt(e.Key, e.IntValue);
                    break;
                case StoredValueKind.Float:
                    store.SetFloat(e.Key, e.FloatValue);
                    break;
                default:
                    store.SetString(e.Key, e.Text ?? string.Empty);
                    break;
            }
        }
    }
}
