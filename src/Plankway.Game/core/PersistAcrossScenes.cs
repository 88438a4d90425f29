using System.Globalization;
using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// Keeps its object alive across scene loads. The copy that arrives with a reloaded scene finds its key
/// already taken and removes itself. The key is the object's name and its index among its siblings.
/// </summary>
public class PersistAcrossScenes : Behaviour
{
    private static readonly RunLocal<HashSet<string>> s_PersistentObjects = new(static () => new(StringComparer.Ordinal));

    /// <summary>The keys of the objects kept across loads in this run.</summary>
    public static HashSet<string> PersistentObjects => s_PersistentObjects.Value;

    [NonSerialized]
    private string m_Key = string.Empty;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", SceneObject.Name, IndexAmongSceneSiblings());
        if (PersistentObjects.Contains(m_Key))
        {
            // Removed at once, so the copy never runs a hook of its own.
            SceneObject.DestroyNow(SceneObject);
            return;
        }

        PersistentObjects.Add(m_Key);
        SceneObject.KeepAcrossSceneLoads();
    }

    /// <summary>
    /// The index among the siblings of this scene. At the top of the hierarchy the objects kept from
    /// earlier scenes are not counted, so the copy that a reload brings gets the same key as the original.
    /// </summary>
    private int IndexAmongSceneSiblings()
    {
        if (Node.Parent != null)
        {
            return Node.SiblingIndex;
        }

        var roots = new List<SceneObject>();
        Scenes.GetRootObjects(roots);
        var index = 0;
        foreach (var root in roots)
        {
            if (ReferenceEquals(root, SceneObject))
            {
                return index;
            }

            if (!root.SurvivesSceneLoads)
            {
                index++;
            }
        }

        return Node.SiblingIndex;
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        PersistentObjects.Clear();
    }
}
