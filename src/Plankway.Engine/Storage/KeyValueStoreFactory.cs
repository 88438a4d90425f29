using Plankway.Engine.Core;

namespace Plankway.Engine.Storage;

/// <summary>Makes the run's key-value store.</summary>
internal static class KeyValueStoreFactory
{
    /// <summary>The persisted store of a data folder.</summary>
    public static IKeyValueStore Open(string dataDirectory) => new Storage.KeyValueStore(dataDirectory, EngineLog.Warn, backgroundWrites: true);

    /// <summary>The store of a run that was given none: persisted in <paramref name="dataDirectory"/>, or in memory only when there is no folder.</summary>
    public static IKeyValueStore CreateDefault(string? dataDirectory) =>
        string.IsNullOrEmpty(dataDirectory) ? new MemoryKeyValueStore() : Open(dataDirectory);
}
