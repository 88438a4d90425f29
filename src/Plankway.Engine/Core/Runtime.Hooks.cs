namespace Plankway.Engine.Core;

// Hook dispatch: the per-frame, after-frame, physics-step and GUI lists, the guard that keeps one
// failing hook from stopping the others, and the application pause and quit events.
public sealed partial class Runtime
{
    private readonly DispatchList m_Frame = new();
    private readonly DispatchList m_AfterFrame = new();
    private readonly DispatchList m_Physics = new();
    private readonly DispatchList m_Gui = new();

    /// <summary>Entries in the per-frame, after-frame, physics-step and GUI hook lists.</summary>
    internal int HookEntryCount => m_Frame.Count + m_AfterFrame.Count + m_Physics.Count + m_Gui.Count;

    /// <summary>
    /// The names serve as text too: Walk passes kind.ToString() to the log and to HookFailed, so
    /// renaming a value changes what both report.
    /// </summary>
    private enum HookKind
    {
        Frame,
        AfterFrame,
        Physics,
        Gui,
    }

    /// <summary>
    /// The list and the kind must belong together, since neither is checked against the other. Both
    /// switches treat whatever is not one of the first three kinds as Gui, so a new kind needs a
    /// case in each.
    /// </summary>
    private void Walk(DispatchList list, HookKind kind)
    {
        var profiler = Profiler;
        var stage = kind switch
        {
            HookKind.Frame => FrameStage.FrameHooks,
            HookKind.AfterFrame => FrameStage.AfterFrameHooks,
            HookKind.Physics => FrameStage.PhysicsHooks,
            _ => FrameStage.GuiHooks,
        };
        list.BeginWalk();
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Tested at the component's own turn, so one that an earlier hook in this walk
                // made no longer live is passed over.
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

                profiler?.EndWork(c, stage);
            }
        }
        finally
        {
            // Runs even when ThrowOnHookException lets an exception out of the loop, so each
            // BeginWalk gets its EndWalk.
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

    /// <summary>
    /// Room in the hook lists for a component just added, switched on or not (+1), or for one gone (−1).
    /// </summary>
    private void ChangeDispatchRoom(Component c, int change)
    {
        // The flags tested here are the ones AddToDispatch and RemoveFromDispatch use, so a type
        // with a frame and a GUI hook changes the room of two lists and joins those same two. A
        // new hook kind must go into all three methods.
        var info = c.TypeInfo;
        if (info.HasFrame)
        {
            m_Frame.ChangeRoom(change);
        }

        if (info.HasAfterFrame)
        {
            m_AfterFrame.ChangeRoom(change);
        }

        if (info.HasPhysicsStep)
        {
            m_Physics.ChangeRoom(change);
        }

        if (info.HasGui)
        {
            m_Gui.ChangeRoom(change);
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

    // ---------------------------------------------------------------- application events

    /// <summary>Tells every live component that the application was paused or resumed; has every service save what must survive (the store reaches the disk).</summary>
    public void Pause(bool paused)
    {
        FrameFeed?.ApplicationPaused(paused);
        ForEachLive(static (c, p) =>
        {
            if (c.TypeInfo.HasPause)
            {
                c.CallApplicationPause(p);
            }
        }, paused, "OnApplicationPause");
        SaveServicesNow();
    }

    /// <summary>Raises the quit hooks once and has every service save what must survive (the store reaches the disk).</summary>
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
        SaveServicesNow();
    }

    private void SaveServicesNow()
    {
        for (var i = 0; i < m_Services.Count; i++)
        {
            m_Services[i].SaveNow();
        }
    }

    /// <summary>
    /// Collects first and calls afterwards, so hooks may add or destroy objects without disturbing
    /// the loop; a component added meanwhile is not told.
    /// </summary>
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
}
