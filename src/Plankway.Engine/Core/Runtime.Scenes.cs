using System.Numerics;

namespace Plankway.Engine.Core;

// The scene's root objects, unloading a scene and cloning templates into it.
public sealed partial class Runtime
{
    private readonly List<SceneObject> m_Roots = new();
    private readonly List<SceneObject> m_UnloadRoots = new();

    // The components of the copy being cloned, kept for the next clone (a track copy has a few thousand).
    private readonly List<Component> m_CloneComponents = new();

    // ---------------------------------------------------------------- hierarchy

    internal void AddRoot(SceneObject o)
    {
        if (!m_Roots.Contains(o))
        {
            m_Roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => m_Roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => m_Roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (m_Roots.Remove(o))
        {
            m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), o);
        }
    }

    internal List<SceneObject> Roots => m_Roots;

    // ---------------------------------------------------------------- scenes

    internal void UnloadSceneObjects()
    {
        // The roots as they were when the unload began (a destroy hook may add or remove roots while they go), in a list
        // kept for the next unload; an unload started from a destroy hook of this one takes a list of its own.
        var roots = m_UnloadRoots.Count == 0 ? m_UnloadRoots : new List<SceneObject>();
        roots.AddRange(m_Roots);
        try
        {
            for (var i = 0; i < roots.Count; i++)
            {
                if (!roots[i].SurvivesSceneLoads)
                {
                    DestroyObjectNow(roots[i]);
                }
            }
        }
        finally
        {
            roots.Clear();
        }

        m_DestroyQueue.RemoveAll(static o => o.IsDestroyed);
        m_Timed.RemoveAll(static t => t.Obj.IsDestroyed);
        foreach (var s in m_Services)
        {
            s.SceneUnloaded();
        }

        // A new scene starts its fixed steps in phase with its first frame, whatever time the last scene left over:
        // the same scene then plays the same way whether it is the first of a run or the tenth (replays rely on it).
        m_Accumulator = 0f;
    }

    internal SceneObject CloneObject(SceneObject template, Node? parent, bool keepWorld, Vector3? position, Quaternion? rotation)
    {
        BeginBuilding();
        try
        {
            var comps = m_CloneComponents;
            comps.Clear();
            var copy = ObjectCloner.Clone(template, comps);
            foreach (var c in comps)
            {
                c.Sequence = ++m_Sequence;
                ChangeDispatchRoom(c, +1);
            }

            if (parent != null)
            {
                copy.Node.SetParent(parent, keepWorld);
            }

            if (position.HasValue)
            {
                copy.Node.Position = position.Value;
            }

            if (rotation.HasValue)
            {
                copy.Node.Rotation = rotation.Value;
            }

            InitActivationFlags(copy);
            foreach (var c in comps)
            {
                if (!c.IsCreateQueued && c.SceneObject.ActiveInHierarchy)
                {
                    c.IsCreateQueued = true;
                    m_CreateQueue.Add(c);
                }
            }

            comps.Clear();
            return copy;
        }
        finally
        {
            EndBuilding();
        }
    }

    private static void InitActivationFlags(SceneObject o)
    {
        o.SetActiveInHierarchyFlag(o.ComputeActiveInHierarchy());
        var children = o.Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            InitActivationFlags(children[i].SceneObject);
        }
    }
}
