using System.Numerics;

namespace Plankway.Engine;

/// <summary>
/// The engine's state for one run: the objects of the scene, the frame loop, time, services and the store.
/// One runtime exists per process at a time; hosts create it and drive <see cref="RunFrame"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private const float MaxFrameDelta = 1f / 3f;

    private static Runtime? s_Current;

    private readonly List<SceneObject> m_Roots = new();
    private readonly List<RuntimeService> m_Services = new();
    private readonly Dictionary<Type, RuntimeService> m_ServiceByType = new();
    private readonly DispatchList m_Frame = new();
    private readonly DispatchList m_AfterFrame = new();
    private readonly DispatchList m_Physics = new();
    private readonly DispatchList m_Gui = new();
    private readonly List<Component> m_CreateQueue = new();
    private readonly List<Component> m_StartQueue = new();
    private readonly List<Component> m_StartBatch = new();
    private readonly List<Routine> m_Routines = new();
    private readonly List<DelayedCall> m_Calls = new();
    private readonly List<SceneObject> m_DestroyQueue = new();
    private readonly List<Component> m_ComponentDestroyQueue = new();
    private readonly List<(SceneObject Obj, float Remaining)> m_Timed = new();
    private readonly Action<LogLevel, string>? m_LogSink;
    private long m_Sequence;
    private int m_Building;
    private float m_Accumulator;
    private bool m_Disposed;

    public Runtime(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (s_Current != null)
        {
            throw new InvalidOperationException("a runtime already exists in this process; dispose it first");
        }

        Options = options;
        m_LogSink = options.LogSink;
        s_Current = this;
        Clock.Reset();
        PlayerInput.Reset();
        Screen.Set(options.ScreenWidth, options.ScreenHeight, options.Dpi);
        AppHost.Configure(options);
        Store = options.Store ?? AppHost.CreateDefaultStore(options);
        Scenes.ResetForRuntime();
        Ui.Gui.ResetForRuntime();
    }

    public static Runtime Current => s_Current ?? throw new InvalidOperationException("no runtime: start a host first");

    public static bool HasCurrent => s_Current != null;

    public RuntimeOptions Options { get; }

    public IKeyValueStore Store { get; }

    public bool IsQuitting { get; private set; }

    public bool IsDisposed => m_Disposed;

    internal bool ThrowOnHookException => Options.ThrowOnHookException;

    /// <summary>The service of that type, created on first use and kept for the run.</summary>
    public T GetService<T>()
        where T : RuntimeService, new()
    {
        if (m_ServiceByType.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }

        var created = new T();
        created.Attach(this);
        m_ServiceByType[typeof(T)] = created;
        m_Services.Add(created);
        return created;
    }

    public bool TryGetService<T>(out T? service)
        where T : RuntimeService
    {
        if (m_ServiceByType.TryGetValue(typeof(T), out var s))
        {
            service = (T)s;
            return true;
        }

        service = null;
        return false;
    }

    internal void Log(LogLevel level, string message)
    {
        if (m_LogSink != null)
        {
            m_LogSink(level, message);
        }
        else
        {
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
        }
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one whole frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void RunFrame(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        var unscaled = Math.Clamp(deltaSeconds, 0f, MaxFrameDelta);
        Clock.BeginFrame(unscaled);
        var dt = Clock.DeltaTime;

        RunStarts();

        m_Accumulator += dt;
        var fixedDt = Clock.FixedDeltaTime;
        while (m_Accumulator >= fixedDt - 1e-6f)
        {
            m_Accumulator -= fixedDt;
            Clock.BeginFixedStep();
            Walk(m_Physics, HookKind.Physics);
            for (var i = 0; i < m_Services.Count; i++)
            {
                m_Services[i].PhysicsStep(fixedDt);
            }

            for (var i = 0; i < m_Services.Count; i++)
            {
                m_Services[i].AfterPhysicsStep(fixedDt);
            }

            Clock.EndFixedStep();
        }

        Walk(m_Frame, HookKind.Frame);
        RunRoutines(dt, unscaled);
        RunDelayedCalls(dt);
        for (var i = 0; i < m_Services.Count; i++)
        {
            m_Services[i].Frame(dt, unscaled);
        }

        Walk(m_AfterFrame, HookKind.AfterFrame);
        for (var i = 0; i < m_Services.Count; i++)
        {
            m_Services[i].AfterFrame(dt, unscaled);
        }

        Walk(m_Gui, HookKind.Gui);
        RunTimedDestroys(dt);
        FlushDestroyQueues();
        Scenes.ProcessPending(this);
        Store.Flush();
    }

    private enum HookKind
    {
        Frame,
        AfterFrame,
        Physics,
        Gui,
    }

    private void Walk(DispatchList list, HookKind kind)
    {
        list.BeginWalk();
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is null || !c.IsLive)
                {
                    continue;
                }

                try
                {
                    switch (kind)
                    {
                        case HookKind.Frame:
                            c.CallFrame();
                            break;
                        case HookKind.AfterFrame:
                            c.CallAfterFrame();
                            break;
                        case HookKind.Physics:
                            c.CallPhysicsStep();
                            break;
                        default:
                            c.CallGui();
                            break;
                    }
                }
                catch (Exception ex) when (!ThrowOnHookException)
                {
                    ReportHookException(c, kind.ToString(), ex);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    /// <summary>An exception escaped a component's hook and was caught (the frame went on): the component, the hook, the exception.</summary>
    public event Action<Component, string, Exception>? HookFailed;

    internal void ReportHookException(Component c, string hook, Exception ex)
    {
        Log(LogLevel.Error, $"{ex.GetType().Name} in {c.GetType().Name}.{hook} on \"{c.SceneObject.Name}\": {ex.Message}\n{ex.StackTrace}");
        HookFailed?.Invoke(c, hook, ex);
    }

    private void RunStarts()
    {
        // First-frame hooks of everything enabled since the last pass, in execution order. Components enabled by
        // those hooks join the next batch within this same pass.
        var guard = 0;
        while (m_StartQueue.Count > 0 && guard++ < 64)
        {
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

    private void RunRoutines(float dt, float unscaled)
    {
        // Routines started during this pass wait for the next frame.
        var count = m_Routines.Count;
        for (var i = 0; i < count && i < m_Routines.Count; i++)
        {
            var r = m_Routines[i];
            if (!r.IsRunning || !r.Owner.IsLive || r.WaitSetFrame == Clock.FrameCount)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = r.IsReady(dt, unscaled);
            }
            catch (Exception ex) when (!ThrowOnHookException)
            {
                ReportHookException(r.Owner, "routine", ex);
                r.Stop();
                continue;
            }

            if (ready)
            {
                AdvanceRoutine(r);
            }
        }

        m_Routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void StartRoutineInternal(Routine r)
    {
        AdvanceRoutine(r);
        if (r.IsRunning)
        {
            m_Routines.Add(r);
        }
    }

    private void AdvanceRoutine(Routine r)
    {
        try
        {
            r.Advance();
        }
        catch (Exception ex) when (!ThrowOnHookException)
        {
            ReportHookException(r.Owner, "routine", ex);
            r.Stop();
        }
    }

    internal void AddDelayedCall(DelayedCall call) => m_Calls.Add(call);

    private void RunDelayedCalls(float dt)
    {
        var count = m_Calls.Count;
        for (var i = 0; i < count && i < m_Calls.Count; i++)
        {
            var call = m_Calls[i];
            if (call.Cancelled)
            {
                continue;
            }

            call.Remaining -= dt;
            if (call.Remaining > 1e-4f)
            {
                continue;
            }

            call.Cancelled = true;
            call.Owner.ForgetCall(call);
            if (call.Owner.IsDestroyed)
            {
                continue;
            }

            try
            {
                call.Action();
            }
            catch (Exception ex) when (!ThrowOnHookException)
            {
                ReportHookException(call.Owner, $"delayed call \"{call.Name}\"", ex);
            }
        }

        m_Calls.RemoveAll(static c => c.Cancelled);
    }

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

    internal int RoutineCount => m_Routines.Count;

    internal int DelayedCallCount => m_Calls.Count;

    internal int TimedDestroyCount => m_Timed.Count;

    /// <summary>Entries in the per-frame, after-frame, physics-step and GUI hook lists.</summary>
    internal int HookEntryCount => m_Frame.Count + m_AfterFrame.Count + m_Physics.Count + m_Gui.Count;

    // ---------------------------------------------------------------- lifecycle

    internal void BeginBuilding() => m_Building++;

    internal void EndBuilding()
    {
        if (--m_Building > 0)
        {
            return;
        }

        // Everything made while building comes alive together, in execution order.
        // A hook may build more (clone, reparent, activate), so each batch gets its own list.
        var guard = 0;
        while (m_CreateQueue.Count > 0 && guard++ < 64)
        {
            var batch = new List<Component>(m_CreateQueue);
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

    }

    internal void ComponentAdded(Component c)
    {
        c.Sequence = ++m_Sequence;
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

    private void AddToDispatch(Component c)
    {
        var info = c.TypeInfo;
        if (info.HasFrame)
        {
            m_Frame.Add(c);
        }

        if (info.HasAfterFrame)
        {
            m_AfterFrame.Add(c);
        }

        if (info.HasPhysicsStep)
        {
            m_Physics.Add(c);
        }

        if (info.HasGui)
        {
            m_Gui.Add(c);
        }
    }

    private void RemoveFromDispatch(Component c)
    {
        var info = c.TypeInfo;
        if (info.HasFrame)
        {
            m_Frame.Remove(c);
        }

        if (info.HasAfterFrame)
        {
            m_AfterFrame.Remove(c);
        }

        if (info.HasPhysicsStep)
        {
            m_Physics.Remove(c);
        }

        if (info.HasGui)
        {
            m_Gui.Remove(c);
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

    private void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex) when (!ThrowOnHookException)
        {
            ReportHookException(c, hook, ex);
        }
    }

    // ---------------------------------------------------------------- destruction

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

    internal void QueueTimedDestroy(SceneObject obj, float seconds)
    {
        if (seconds <= 0f)
        {
            QueueDestroy(obj);
            return;
        }

        m_Timed.Add((obj, seconds));
    }

    private void RunTimedDestroys(float dt)
    {
        for (var i = m_Timed.Count - 1; i >= 0; i--)
        {
            var (obj, remaining) = m_Timed[i];
            if (obj.IsDestroyed)
            {
                m_Timed.RemoveAt(i);
                continue;
            }

            remaining -= dt;
            if (remaining <= 1e-4f)
            {
                m_Timed.RemoveAt(i);
                QueueDestroy(obj);
            }
            else
            {
                m_Timed[i] = (obj, remaining);
            }
        }
    }

    private readonly Stack<List<SceneObject>> m_SubtreeSpares = new();
    private readonly Stack<List<Component>> m_ComponentSpares = new();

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

    // ---------------------------------------------------------------- application events

    /// <summary>Tells every live component that the application was paused or resumed; flushes the store.</summary>
    public void Pause(bool paused)
    {
        ForEachLive(static (c, p) =>
        {
            if (c.TypeInfo.HasPause)
            {
                c.CallApplicationPause(p);
            }
        }, paused, "OnApplicationPause");
        Store.Flush();
    }

    /// <summary>Raises the quit hooks once and flushes the store.</summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        ForEachLive(static (c, _) =>
        {
            if (c.TypeInfo.HasQuit)
            {
                c.CallApplicationQuit();
            }
        }, false, "OnApplicationQuit");
        Store.Flush();
    }

    private void ForEachLive(Action<Component, bool> action, bool arg, string hook)
    {
        var comps = new List<Component>();
        foreach (var root in m_Roots.ToArray())
        {
            root.GetComponentsInChildren(comps, includeInactive: false);
        }

        foreach (var c in comps)
        {
            if (!c.IsLive)
            {
                continue;
            }

            try
            {
                action(c, arg);
            }
            catch (Exception ex) when (!ThrowOnHookException)
            {
                ReportHookException(c, hook, ex);
            }
        }
    }

    // ---------------------------------------------------------------- scenes

    internal void UnloadSceneObjects()
    {
        foreach (var root in m_Roots.ToArray())
        {
            if (!root.SurvivesSceneLoads)
            {
                DestroyObjectNow(root);
            }
        }

        m_DestroyQueue.RemoveAll(static o => o.IsDestroyed);
        m_Timed.RemoveAll(static t => t.Obj.IsDestroyed);
        foreach (var s in m_Services)
        {
            s.SceneUnloaded();
        }
    }

    internal SceneObject CloneObject(SceneObject template, Node? parent, bool keepWorld, Vector3? position, Quaternion? rotation)
    {
        BeginBuilding();
        try
        {
            var copy = ObjectCloner.Clone(template);
            var comps = new List<Component>();
            copy.GetComponentsInChildren(comps, includeInactive: true);
            foreach (var c in comps)
            {
                c.Sequence = ++m_Sequence;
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

    // ---------------------------------------------------------------- shutdown

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        Quit();
        foreach (var root in m_Roots.ToArray())
        {
            DestroyObjectNow(root);
        }

        foreach (var s in m_Services)
        {
            s.Shutdown();
        }

        m_Services.Clear();
        m_ServiceByType.Clear();
        m_Frame.Clear();
        m_AfterFrame.Clear();
        m_Physics.Clear();
        m_Gui.Clear();
        m_Routines.Clear();
        m_Calls.Clear();
        Store.Flush();
        m_Disposed = true;
        Scenes.ResetForRuntime();
        if (ReferenceEquals(s_Current, this))
        {
            s_Current = null;
        }
    }
}
