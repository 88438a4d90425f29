/*
 * Keeps a registry of named scene builders, switches between scenes and searches the current
 * runtime's object tree. Immediate loads switch at once, while queued and background loads only
 * leave a request that `ProcessPending` carries out, at most one switch per call. Each switch goes
 * through `DoLoad`, which announces the unloading, clears the old objects, runs the builder and
 * announces the new scene. The searches start at the runtime's roots and go depth first, parents
 * before children. The state is static, so `ResetForRuntime` clears the active scene and the
 * waiting loads, while the registered builders stay.
 */
namespace Plankway.Engine.Core;

/// <summary>Scene registry and loading, plus lookups over every live object.</summary>
public static class Scenes
{

    private static readonly Dictionary<string, (Action<Scene> Build, int Index)> s_Builders = new(StringComparer.Ordinal);
    private static readonly List<SceneLoadOperation> s_Background = new();
    /// <summary>
    /// A single slot: when `Load` is called twice before the next `ProcessPending`, the later name
    /// wins.
    /// </summary>
    private static string? s_Pending;
    private static Scene? s_Active;

    /// <summary>
    /// How far a background load gets each frame (0.15 by default: about six frames to 0.9). A smaller step
    /// stages a slow load; it is kept above zero so every load ends.
    /// </summary>
    public static float BackgroundLoadStep
    {
        get => s_BackgroundLoadStep;
        // NaN is caught first because `Math.Clamp` would let it through, and a NaN progress fails
        // the `< 0.9f` test, which would count the load as ready. At the lower limit a load takes
        // about 9000 passes, at the upper limit one pass to reach 0.9.
        set => s_BackgroundLoadStep = float.IsNaN(value) ? DefaultBackgroundLoadStep : Math.Clamp(value, 0.0001f, 0.9f);
    }

    public const float DefaultBackgroundLoadStep = 0.15f;

    private static float s_BackgroundLoadStep = DefaultBackgroundLoadStep;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public static event Action<Scene>? Loaded;

    /// <summary>Raised before the active scene's objects are destroyed.</summary>
    public static event Action<Scene>? Unloading;

    /// <summary>Handlers on <see cref="Loaded"/> and <see cref="Unloading"/>.</summary>
    internal static int ListenerCount => (Loaded?.GetInvocationList().Length ?? 0) + (Unloading?.GetInvocationList().Length ?? 0);

    /// <summary>Registers what a scene holds, under its name.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        // Registering a name again replaces its builder but keeps its index. With A at 0 and B at
        // 1, a new builder for A stays at 0, and the next new name gets 2.
        var index = s_Builders.TryGetValue(name, out var existing) ? existing.Index : s_Builders.Count;
        s_Builders[name] = (build, index);
    }

    public static bool IsRegistered(string name) => s_Builders.ContainsKey(name);

    /// <summary>
    /// Throws when nothing is loaded; test `HasActive` first where that can happen.
    /// </summary>
    public static Scene Active => s_Active ?? throw new InvalidOperationException("no scene is loaded");

    public static bool HasActive => s_Active != null;

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public static void Load(string name)
    {
        // Checking now makes an unknown name fail at the caller rather than later inside the frame
        // loop.
        Check(name);
        s_Pending = name;
    }

    /// <summary>Replaces the active scene now.</summary>
    public static void LoadNow(string name)
    {
        Check(name);
        // Drops a load queued earlier, which would otherwise replace this scene at the next
        // `ProcessPending`. Background loads stay in their list.
        s_Pending = null;
        DoLoad(Runtime.Current, name);
    }

    /// <summary>Loads in the background; the switch happens at the end of the frame after activation is allowed.</summary>
    public static SceneLoadOperation LoadInBackground(string name)
    {
        Check(name);
        var op = new SceneLoadOperation(name);
        s_Background.Add(op);
        return op;
    }

    private static void Check(string name)
    {
        if (!s_Builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene is registered under \"{name}\"", nameof(name));
        }
    }

    /// <summary>
    /// Background loads come first. Each pass either advances an operation or, if it had already
    /// reached 0.9 in an earlier pass, activates it; an operation held back by `AllowActivation`
    /// simply stays in the list.
    /// </summary>
    internal static void ProcessPending(Runtime rt)
    {
        for (var i = 0; i < s_Background.Count; i++)
        {
            var op = s_Background[i];
            if (op.Progress < 0.9f)
            {
                op.Progress = MathF.Min(0.9f, op.Progress + s_BackgroundLoadStep);
            }
            else if (op.AllowActivation)
            {
                // Removed before the load, so an exception from the builder does not make the same
                // operation run again in the next pass; `Complete` is then not reached.
                s_Background.RemoveAt(i);
                DoLoad(rt, op.SceneName);
                op.Complete();
                // Ends the pass after one switch: operations further down the list do not advance,
                // and a name in `s_Pending` waits for the next call.
                return;
            }
        }

        if (s_Pending != null)
        {
            var name = s_Pending;
            // Cleared before loading, so that a `Load` called by the builder or a handler during
            // the switch stays queued for the next pass instead of being wiped.
            s_Pending = null;
            DoLoad(rt, name);
        }
    }

    private static void DoLoad(Runtime rt, string name)
    {
        var (build, index) = s_Builders[name];
        if (s_Active != null)
        {
            // Handlers run while the old scene is still `Active`, still marked loaded, and its
            // objects still exist.
            Unloading?.Invoke(s_Active);
            s_Active.IsLoaded = false;
        }

        // Called even when no scene was active, so it does not depend on an earlier load.
        rt.UnloadSceneObjects();
        var scene = new Scene(name, index) { IsLoaded = true };
        // Set before the builder runs, so code called from it can already read `Active`.
        s_Active = scene;
        rt.BeginBuilding();
        try
        {
            build(scene);
        }
        finally
        {
            // Closes the building phase even if the builder throws. In that case `Loaded` is not
            // raised, and the new scene remains the active one with whatever was built so far.
            rt.EndBuilding();
        }

        Loaded?.Invoke(scene);
    }

    /// <summary>
    /// Also restores the default load step. Background operations dropped here do not complete, so
    /// code waiting on one gets no `Completed` event.
    /// </summary>
    internal static void ResetForRuntime()
    {
        s_BackgroundLoadStep = DefaultBackgroundLoadStep;
        s_Active = null;
        s_Pending = null;
        s_Background.Clear();
    }

    /// <summary>The first component of that type on an active object (or any object).</summary>
    public static T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        var roots = Runtime.Current.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            // A match deep under the first root wins over one directly on the second root.
            var found = FindIn<T>(roots[i], includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static T? FindIn<T>(SceneObject o, bool includeInactive)
        where T : class
    {
        // An inactive object hides its whole subtree unless inactive ones are asked for; a
        // destroyed object is skipped either way.
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
        {
            return null;
        }

        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Stricter than `SceneObject.GetComponent`, which also returns disabled components:
            // here they count only with `includeInactive`.
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled))
            {
                return t;
            }
        }

        var children = o.Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindIn<T>(children[i].SceneObject, includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends in the order `FindFirst` searches, without clearing the list first. Results follow
    /// the same activity and enabled rules.
    /// </summary>
    public static void FindAll<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        var roots = Runtime.Current.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectIn(roots[i], results, includeInactive);
        }
    }

    private static void CollectIn<T>(SceneObject o, List<T> results, bool includeInactive)
        where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
        {
            return;
        }

        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled))
            {
                results.Add(t);
            }
        }

        var children = o.Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectIn(children[i].SceneObject, results, includeInactive);
        }
    }

    /// <summary>The first active object with that tag.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        var roots = Runtime.Current.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindTag(roots[i], tag);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        // Covers destroyed objects as well, since `MarkDestroyed` clears this flag. There is no
        // option to include inactive objects in tag searches.
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.CompareTag(tag))
        {
            return o;
        }

        var children = o.Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindTag(children[i].SceneObject, tag);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Adds to the list without clearing it. A tagged object does not end the search, so tagged
    /// descendants below it are collected too.
    /// </summary>
    public static void FindAllWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var roots = Runtime.Current.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectTag(roots[i], tag, results);
        }
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.CompareTag(tag))
        {
            results.Add(o);
        }

        var children = o.Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectTag(children[i].SceneObject, tag, results);
        }
    }

    /// <summary>The objects at the top of the hierarchy (those kept across loads included).</summary>
    public static void GetRootObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Copies the references, so later changes to the runtime's roots do not alter the caller's
        // list.
        results.AddRange(Runtime.Current.Roots);
    }

    /// <summary>A root object by name (first match), or null.</summary>
    public static SceneObject? FindRoot(string name)
    {
        foreach (var r in Runtime.Current.Roots)
        {
            // Compares names exactly, including case, and looks at roots only. Inactive roots are
            // found too, unlike in the tag searches.
            if (string.Equals(r.Name, name, StringComparison.Ordinal) && !r.IsDestroyed)
            {
                return r;
            }
        }

        return null;
    }
}
