namespace Plankway.Engine.Core;

// Destruction queues: objects and components marked for destruction go at the end of the frame.
public sealed partial class Runtime
{
    private readonly List<SceneObject> m_DestroyQueue = new();
    private readonly List<Component> m_ComponentDestroyQueue = new();

    internal void QueueDestroy(SceneObject obj)
    {
        if (!obj.IsDestroyQueued)
        {
            obj.IsDestroyQueued = true;
            m_DestroyQueue.Add(obj);
        }
    }

    internal void QueueDestroy(Component c)
    {
        if (!m_ComponentDestroyQueue.Contains(c))
        {
            m_ComponentDestroyQueue.Add(c);
        }
    }

    private void FlushDestroyQueues()
    {
        var guard = 0;
        while ((m_DestroyQueue.Count > 0 || m_ComponentDestroyQueue.Count > 0) && guard++ < 16)
        {
            for (var i = 0; i < m_ComponentDestroyQueue.Count; i++)
            {
                DestroyComponentNow(m_ComponentDestroyQueue[i]);
            }

            m_ComponentDestroyQueue.Clear();
            for (var i = 0; i < m_DestroyQueue.Count; i++)
            {
                DestroyObjectNow(m_DestroyQueue[i]);
            }

            m_DestroyQueue.Clear();
        }
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Disable hooks first (the whole subtree), then destroy hooks, then unlink. A destroy hook may destroy
        // other objects, so each nesting level takes its own list from the spares.
        var all = m_SubtreeSpares.Count > 0 ? m_SubtreeSpares.Pop() : new List<SceneObject>();
        try
        {
            DestroySubtree(obj, all);
        }
        finally
        {
            all.Clear();
            m_SubtreeSpares.Push(all);
        }
    }

    private void DestroySubtree(SceneObject obj, List<SceneObject> all)
    {
        CollectSubtree(obj, all);
        foreach (var o in all)
        {
            o.SetActiveInHierarchyFlag(false);
        }

        foreach (var o in all)
        {
            var comps = o.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                UpdateLive(comps[i]);
            }
        }

        foreach (var o in all)
        {
            var comps = o.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed)
                {
                    continue;
                }

                c.BeforeDestroyedInternal();
                if (c.IsCreated)
                {
                    Guard(c, "OnDestroyed", static x => x.CallDestroyed());
                }

                c.MarkDestroyed();
                m_StartQueue.Remove(c);
                m_CreateQueue.Remove(c);
            }

            o.MarkDestroyed();
        }

        var parent = obj.Node.Parent;
        if (parent != null)
        {
            parent.RemoveChildForDestroy(obj.Node);
            obj.Node.ClearParentForDestroy();
        }
        else
        {
            m_Roots.Remove(obj);
        }
    }

    private static void CollectSubtree(SceneObject o, List<SceneObject> all)
    {
        all.Add(o);
        var children = o.Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectSubtree(children[i].SceneObject, all);
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.MarkDestroyed();
        UpdateLive(c);
        c.BeforeDestroyedInternal();
        if (c.IsCreated)
        {
            Guard(c, "OnDestroyed", static x => x.CallDestroyed());
        }

        m_StartQueue.Remove(c);
        m_CreateQueue.Remove(c);
        c.SceneObject.RemoveComponentEntry(c);
    }
}
