namespace Plankway.Engine.Storage;

/// <summary>The typed slot a key of the <see cref="KeyValueStore"/> holds.</summary>
public enum StoredValueKind
{
    /// <summary>The key is not in the store.</summary>
    None = 0,
    Int = 1,
    Float = 2,
    String = 3,
}
