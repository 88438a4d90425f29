using Plankway.Engine.Core;

namespace Plankway.Engine.Storage;

/// <summary>Opens the persisted store of a data folder.</summary>
internal static class KeyValueStoreFactory
{
    public static IKeyValueStore Open(string dataDirectory) => new Storage.KeyValueStore(dataDirectory, EngineLog.Warn, backgroundWrites: true);
}
