namespace Plankway.Engine.Core;

/// <summary>Scene registry and loading, plus lookups over every live object.</summary>
public static class Scenes
{
    // What each scene holds is code, registered once for the process (often before any runtime exists), so the table is
    // shared and locked; what is loaded, pending and loading in the background is each run's own.
    private static readonly Dictionary<string, (Action<Scene> Build, int Index)> s_Builders = new(StringComparer.Ordinal);

    private static SceneState S => RunState.Current.Scenes;

    /// <summary>
    /// How far a background load gets each frame (0.15 by default: about six frames to 0.9). A smaller step
    /// stages a slow load; it is kept above zero so every load ends.
    /// </summary>
    public static float BackgroundLoadStep
    {
        get => S.BackgroundLoadStep;
        set => S.BackgroundLoadStep = float.IsNaN(value) ? DefaultBackgroundLoadStep : Math.Clamp(value, 0.0001f, 0.9f);
    }

    public const float DefaultBackgroundLoadStep = 0.15f;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public static event Action<Scene>? Loaded
    {
        add => S.Loaded += value;
        remove => S.Loaded -= value;
    }

    /// <summary>Raised before the active scene's objects are destroyed.</summary>
    public static event Action<Scene>? Unloading
    {
        add => S.Unloading += value;
        remove => S.Unloading -= value;
    }

    /// <summary>Handlers on <see cref="Loaded"/> and <see cref="Unloading"/>.</summary>
    internal static int ListenerCount
    {
        get
        {
            var s = S;
            return (s.Loaded?.GetInvocationList().Length ?? 0) + (s.Unloading?.GetInvocationList().Length ?? 0);
        }
    }

    /// <summary>Registers what a scene holds, under its name.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (s_Builders)
        {
            var index = s_Builders.TryGetValue(name, out var existing) ? existing.Index : s_Builders.Count;
            s_Builders[name] = (build, index);
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (s_Builders)
        {
            return s_Builders.ContainsKey(name);
        }
    }

    public static Scene Active => S.Active ?? throw new InvalidOperationException("no scene is loaded");

    public static bool HasActive => S.Active != null;

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public static void Load(string name)
    {
        Check(name);
        S.Pending = name;
    }

    /// <summary>Replaces the active scene now.</summary>
    public static void LoadNow(string name)
    {
        Check(name);
        var rt = Runtime.Current;
        using var current = rt.MakeCurrent();
        rt.State.Scenes.Pending = null;
        DoLoad(rt, name);
    }

    /// <summary>Loads in the background; the switch happens at the end of the frame after activation is allowed.</summary>
    public static SceneLoadOperation LoadInBackground(string name)
    {
        Check(name);
        var op = new SceneLoadOperation(name);
        S.Background.Add(op);
        return op;
    }

    private static void Check(string name)
    {
        if (!IsRegistered(name))
        {
            throw new ArgumentException($"no scene is registered under \"{name}\"", nameof(name));
        }
    }

    internal static void ProcessPending(Runtime rt)
    {
        var s = rt.State.Scenes;
        var background = s.Background;
        for (var i = 0; i < background.Count; i++)
        {
            var op = background[i];
            if (op.Progress < 0.9f)
            {
                op.Progress = MathF.Min(0.9f, op.Progress + s.BackgroundLoadStep);
            }
            else if (op.AllowActivation)
            {
                background.RemoveAt(i);
                DoLoad(rt, op.SceneName);
                op.Complete();
                return;
            }
        }

        if (s.Pending != null)
        {
            var name = s.Pending;
            s.Pending = null;
            DoLoad(rt, name);
        }
    }

    private static void DoLoad(Runtime rt, string name)
    {
        Action<Scene> build;
        int index;
        lock (s_Builders)
        {
            (build, index) = s_Builders[name];
        }

        var s = rt.State.Scenes;
        if (s.Active != null)
        {
            s.Unloading?.Invoke(s.Active);
            s.Active.IsLoaded = false;
        }

        rt.UnloadSceneObjects();
        var scene = new Scene(name, index) { IsLoaded = true };
        s.Active = scene;
        rt.BeginBuilding();
        try
        {
            build(scene);
        }
        finally
        {
            rt.EndBuilding();
        }

        s.Loaded?.Invoke(scene);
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

/// <summary>One run's scene: the loaded one, the one to switch to, the loads in the background (see <see cref="Scenes"/>).</summary>
internal sealed class SceneState
{
    internal readonly List<SceneLoadOperation> Background = new();
    internal string? Pending;
    internal Scene? Active;
    internal float BackgroundLoadStep = Scenes.DefaultBackgroundLoadStep;
    internal Action<Scene>? Loaded;
    internal Action<Scene>? Unloading;
}
