namespace Plankway.Engine.Core;

// Creation and activation bookkeeping: build batches, at-creation and first-frame hooks in execution
// order, enable/disable as objects come alive and go dark.
public sealed partial class Runtime
{
    /// <summary>Rounds of components created by the at-creation hooks of the round before.</summary>
    private const int MaxCreationBatches = 64;

    /// <summary>Rounds of components enabled by the first-frame hooks of the round before.</summary>
    private const int MaxFirstFrameBatches = 64;

    private readonly List<Component> m_CreateQueue = new();
    private readonly List<Component> m_StartQueue = new();
    private readonly List<Component> m_StartBatch = new();

    private long m_Sequence;
    private int m_Building;

    // Scratch lists for nested activation and destruction passes (a hook may start another pass).
    private readonly Stack<List<SceneObject>> m_SubtreeSpares = new();
    private readonly Stack<List<Component>> m_ComponentSpares = new();

    internal void BeginBuilding() => m_Building++;

    internal void EndBuilding()
    {
        if (--m_Building > 0)
        {
            return;
        }

        // Everything made while building comes alive together, in execution order.
        // A hook may build more (clone, reparent, activate), so each batch gets its own list.
        var batches = 0;
        while (m_CreateQueue.Count > 0)
        {
            if (batches++ == MaxCreationBatches)
            {
                // What is left is created by the next build that ends.
                WarnCapReached(nameof(MaxCreationBatches), $"{m_CreateQueue.Count} components wait for the next build");
                break;
            }

            // A batch's list comes from the spares (a hook that builds ends a build of its own inside this one):
            // a scene load's first batch holds every component of the level.
            var batch = m_ComponentSpares.Count > 0 ? m_ComponentSpares.Pop() : new List<Component>();
            try
            {
                batch.AddRange(m_CreateQueue);
                m_CreateQueue.Clear();
                SortByOrder(batch);
                for (var i = 0; i < batch.Count; i++)
                {
                    var c = batch[i];
                    c.IsCreateQueued = false;
                    if (!c.IsDestroyed && !c.IsCreated && c.SceneObject.ActiveInHierarchy)
                    {
                        CreateComponent(c);
                    }
                }
            }
            finally
            {
                batch.Clear();
                m_ComponentSpares.Push(batch);
            }
        }

    }

    internal void ComponentAdded(Component c)
    {
        c.Sequence = ++m_Sequence;
        ChangeDispatchRoom(c, +1);
        if (!c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (m_Building > 0)
        {
            if (!c.IsCreateQueued)
            {
                c.IsCreateQueued = true;
                m_CreateQueue.Add(c);
            }

            return;
        }

        CreateComponent(c);
    }

    private void CreateComponent(Component c)
    {
        c.IsCreated = true;
        Guard(c, "OnCreated", static x => x.CallCreated());
        if (!c.IsDestroyed)
        {
            UpdateLive(c);
        }
    }

    private void RunStarts()
    {
        // First-frame hooks of everything enabled since the last pass, in execution order. Components enabled by
        // those hooks join the next batch within this same pass.
        var batches = 0;
        while (m_StartQueue.Count > 0)
        {
            if (batches++ == MaxFirstFrameBatches)
            {
                // What is left gets its first-frame hook next frame.
                WarnCapReached(nameof(MaxFirstFrameBatches), $"{m_StartQueue.Count} components wait for the next frame");
                break;
            }

            m_StartBatch.Clear();
            m_StartBatch.AddRange(m_StartQueue);
            m_StartQueue.Clear();
            SortByOrder(m_StartBatch);
            for (var i = 0; i < m_StartBatch.Count; i++)
            {
                var c = m_StartBatch[i];
                c.IsStartQueued = false;
                if (c.IsDestroyed || c.IsStarted || !c.IsLive)
                {
                    continue;
                }

                c.IsStarted = true;
                Guard(c, "OnFirstFrame", static x => x.CallFirstFrame());
                if (c.IsLive)
                {
                    AddToDispatch(c);
                }
            }
        }

        m_StartBatch.Clear();
    }

    /// <summary>Brings the component's live state (enabled and active) in line with its flags.</summary>
    internal void UpdateLive(Component c)
    {
        if (!c.IsCreated)
        {
            return;
        }

        var obj = c.SceneObject;
        var shouldLive = !c.IsDestroyed && c.Enabled && obj.ActiveInHierarchy;
        if (shouldLive == c.IsLive)
        {
            return;
        }

        if (shouldLive)
        {
            c.IsLive = true;
            Guard(c, "OnEnabled", static x => x.CallEnabled());
            if (!c.IsLive)
            {
                return;
            }

            if (!c.IsStarted)
            {
                if (!c.IsStartQueued)
                {
                    c.IsStartQueued = true;
                    m_StartQueue.Add(c);
                }
            }
            else
            {
                AddToDispatch(c);
            }
        }
        else
        {
            c.IsLive = false;
            RemoveFromDispatch(c);
            c.BeforeDisabledInternal(!obj.ActiveInHierarchy || c.IsDestroyed);
            Guard(c, "OnDisabled", static x => x.CallDisabled());
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and runs the hooks that follow.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        // Hooks run below may activate other objects, so each call takes its own lists from the spares.
        var changed = m_SubtreeSpares.Count > 0 ? m_SubtreeSpares.Pop() : new List<SceneObject>();
        var toCreate = m_ComponentSpares.Count > 0 ? m_ComponentSpares.Pop() : new List<Component>();
        try
        {
            CollectActivationChanges(obj, changed);
            if (changed.Count == 0)
            {
                return;
            }

            // Objects that came alive: create their components in execution order first.
            for (var i = 0; i < changed.Count; i++)
            {
                var o = changed[i];
                if (!o.ActiveInHierarchy)
                {
                    continue;
                }

                var comps = o.ComponentList;
                for (var j = 0; j < comps.Count; j++)
                {
                    var c = comps[j];
                    if (!c.IsCreated && !c.IsDestroyed)
                    {
                        toCreate.Add(c);
                    }
                }
            }

            if (m_Building > 0)
            {
                for (var i = 0; i < toCreate.Count; i++)
                {
                    var c = toCreate[i];
                    if (!c.IsCreateQueued)
                    {
                        c.IsCreateQueued = true;
                        m_CreateQueue.Add(c);
                    }
                }
            }
            else
            {
                if (toCreate.Count > 1)
                {
                    SortByOrder(toCreate);
                }

                for (var i = 0; i < toCreate.Count; i++)
                {
                    var c = toCreate[i];
                    if (!c.IsCreated && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
                    {
                        CreateComponent(c);
                    }
                }
            }

            for (var i = 0; i < changed.Count; i++)
            {
                var comps = changed[i].ComponentList;
                for (var j = 0; j < comps.Count; j++)
                {
                    UpdateLive(comps[j]);
                }
            }
        }
        finally
        {
            changed.Clear();
            toCreate.Clear();
            m_SubtreeSpares.Push(changed);
            m_ComponentSpares.Push(toCreate);
        }
    }

    private static void CollectActivationChanges(SceneObject o, List<SceneObject> changed)
    {
        var now = o.ComputeActiveInHierarchy();
        if (now != o.ActiveInHierarchy)
        {
            o.SetActiveInHierarchyFlag(now);
            changed.Add(o);
        }

        var children = o.Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectActivationChanges(children[i].SceneObject, changed);
        }
    }

    private static int CompareOrder(Component a, Component b)
    {
        var c = a.TypeInfo.ExecutionOrder.CompareTo(b.TypeInfo.ExecutionOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private static readonly Comparison<Component> s_CompareOrder = CompareOrder;

    private static void SortByOrder(List<Component> list) => list.Sort(s_CompareOrder);
}
