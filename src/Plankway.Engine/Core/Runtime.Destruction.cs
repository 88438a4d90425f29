namespace Plankway.Engine.Core;

// Destruction queues: objects and components marked for destruction go at the end of the frame.
public sealed partial class Runtime
{
    /// <summary>Passes of destructions queued by the destroy hooks of the pass before.</summary>
    private const int MaxDestroyPasses = 16;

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
        var passes = 0;
        while (m_DestroyQueue.Count > 0 || m_ComponentDestroyQueue.Count > 0)
        {
            if (passes++ == MaxDestroyPasses)
            {
                // What is left goes at the end of the next frame.
                WarnCapReached(nameof(MaxDestroyPasses), $"{m_DestroyQueue.Count + m_ComponentDestroyQueue.Count} destructions wait for the next frame");
                break;
            }

            // A pass takes what was queued when it began; what its destroy hooks queue waits for the next pass,
            // so a chain of hooks that never stops queueing is held by the cap instead of growing one pass forever.
            var components = m_ComponentDestroyQueue.Count;
            for (var i = 0; i < components && i < m_ComponentDestroyQueue.Count; i++)
            {
                DestroyComponentNow(m_ComponentDestroyQueue[i]);
            }

            m_ComponentDestroyQueue.RemoveRange(0, Math.Min(components, m_ComponentDestroyQueue.Count));
            var objects = m_DestroyQueue.Count;
            for (var i = 0; i < objects && i < m_DestroyQueue.Count; i++)
            {
                DestroyObjectNow(m_DestroyQueue[i]);
            }

            m_DestroyQueue.RemoveRange(0, Math.Min(objects, m_DestroyQueue.Count));
        }
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        // An object whose destroy hooks are running is on its way already: a hook that destroys it again, or loads
        // another scene at once (whose unload destroys it again), would otherwise run the same hooks again, for ever.
        if (obj.IsDestroyed || obj.IsDestroying)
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
            o.IsDestroying = true;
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
                ChangeDispatchRoom(c, -1);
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
        ChangeDispatchRoom(c, -1);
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
