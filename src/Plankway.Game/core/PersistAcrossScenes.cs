using System.Globalization;
using Plankway.Engine;

namespace TarvelSDKSlim;

/// <summary>
/// Keeps its object alive across scene loads. The copy that arrives with a reloaded scene finds its key
/// already taken and removes itself. The key is the object's name and its index among its siblings.
/// </summary>
public class PersistAcrossScenes : Behaviour
{
    public static readonly HashSet<string> PersistentObjects = new(StringComparer.Ordinal);

    [NonSerialized]
    private string m_Key = string.Empty;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", SceneObject.Name, Node.SiblingIndex);
        if (PersistentObjects.Contains(m_Key))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        PersistentObjects.Add(m_Key);
        SceneObject.KeepAcrossSceneLoads();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        PersistentObjects.Clear();
    }
}
