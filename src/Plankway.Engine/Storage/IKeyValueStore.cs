namespace Plankway.Engine.Storage;

/// <summary>The persisted key-value store: ints, floats and texts under text keys.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Every stored key.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Writes to disk if anything changed since the last flush.</summary>
    void Flush();

    /// <summary>Flushes and waits until what was flushed is on disk (pause, quit, shutdown). The same as <see cref="Flush"/> for a store that writes at once.</summary>
    void FlushNow() => Flush();
}
