using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Pool kind to its settings, saved with the scene.</summary>
[Serializable]
public class DictionaryPoolTypeListPoolConfig : SerializedDictionary<ePoolType, PoolConfig>, IClonedByFields
{
    public DictionaryPoolTypeListPoolConfig()
    {
    }
}
