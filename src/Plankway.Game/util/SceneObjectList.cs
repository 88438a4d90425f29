using Plankway.Engine.Core;


/// <summary>One list of scene objects, so that a list can be a dictionary value.</summary>
[Serializable]
public class SceneObjectList : IClonedByFields
{
    public List<SceneObject> List;

    public SceneObjectList()
    {
        List = new List<SceneObject>();
    }

    /// <summary>Adopts the list itself (no copy): the caller and this record share it.</summary>
    public SceneObjectList(List<SceneObject> i_List)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        List = i_List;
    }
}
