using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Pool kind to a list of its objects, saved with the scene.</summary>
[Serializable]
public class DictionaryPoolTypeListSceneObject : SerializedDictionary<ePoolType, SceneObjectList>, IClonedByFields
{
    public DictionaryPoolTypeListSceneObject()
    {
    }
}
