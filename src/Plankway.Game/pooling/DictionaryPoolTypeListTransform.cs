using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>Pool kind to its holder node, saved with the scene.</summary>
[Serializable]
public class DictionaryPoolTypeListTransform : SerializedDictionary<ePoolType, Node>, IClonedByFields
{
    public DictionaryPoolTypeListTransform()
    {
    }
}
