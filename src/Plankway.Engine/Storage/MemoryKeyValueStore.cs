/*
 * Holds boxed ints, floats and strings in one dictionary, so a key has one kind at a time and
 * setting another kind replaces it.
 */
namespace Plankway.Engine.Storage;

/// <summary>A key-value store that lives only in memory (runs without a data folder).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view, not a copy: adding a key while enumerating it throws.
    /// </summary>
    public IReadOnlyCollection<string> Keys => m_Values.Keys;

    /// <summary>
    /// No conversion between kinds: after SetFloat("a", 2f), GetInt("a", 7) returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => m_Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => m_Values[key] = value;

    public float GetFloat(string key, float defaultValue = 0f) => m_Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetFloat(string key, float value) => m_Values[key] = value;

    public string GetString(string key, string defaultValue = "") => m_Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>
    /// Null becomes empty text; a stored null would fail the type test in GetString and return the
    /// caller's default.
    /// </summary>
    public void SetString(string key, string value) => m_Values[key] = value ?? string.Empty;

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    /// <summary>The kind of slot <paramref name="key"/> holds, or <see cref="StoredValueKind.None"/>.</summary>
    public StoredValueKind GetKind(string key) => m_Values.TryGetValue(key, out var v)
        ? v switch
        {
            int => StoredValueKind.Int,
            float => StoredValueKind.Float,
            _ => StoredValueKind.String,
        }
        : StoredValueKind.None;

    public void DeleteKey(string key) => m_Values.Remove(key);

    public void DeleteAll() => m_Values.Clear();

    /// <summary>
    /// Nothing to write: values last only as long as this instance.
    /// </summary>
    public void Flush()
    {
    }
}
