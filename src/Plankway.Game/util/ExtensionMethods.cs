using System.Globalization;
using System.Numerics;
using Plankway.Engine;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// The SDK's small helpers on scene nodes, objects, vectors, colours, lists and callbacks. All are
/// stateless except <see cref="GetUniqueHash"/>, which shares one generator under a lock.
/// </summary>
public static class ExtensionMethods
{
    private static readonly Random random = new();
    private static readonly object syncLock = new();

    // ---- hierarchy search --------------------------------------------------------------------------

    /// <summary>
    /// The first node below <paramref name="aParent"/> named <paramref name="aName"/>: at every level the
    /// direct children are tried before any grandchild. The start node itself never matches.
    /// </summary>
    public static Node? FindDeepChild(this Node? aParent, string aName)
    {
        if (aParent is null)
        {
            return null;
        }

        var direct = aParent.Find(aName);
        if (direct != null)
        {
            return direct;
        }

        for (var i = 0; i < aParent.ChildCount; i++)
        {
            var found = FindDeepChild(aParent.GetChild(i), aName);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public static T? FindDeepChild<T>(this Node? aParent, string aName)
        where T : class => Convert<T>(FindDeepChild(aParent, aName));

    /// <summary>Depth-first, the target itself first; the first node with the name wins.</summary>
    public static Node? Search(this Node? i_Target, string i_Name)
    {
        if (i_Target is null)
        {
            return null;
        }

        if (string.Equals(i_Target.SceneObject.Name, i_Name, StringComparison.Ordinal))
        {
            return i_Target;
        }

        for (var i = 0; i < i_Target.ChildCount; i++)
        {
            var found = Search(i_Target.GetChild(i), i_Name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Climbs at most <paramref name="i_Deep"/> - 1 levels until a node holds a descendant with the name.</summary>
    public static Node? FindParentThatHasChild(this Node? i_Parent, string i_Name, int i_Deep)
    {
        var current = i_Parent;
        var level = 1;
        while (current != null)
        {
            if (FindDeepChild(current, i_Name) == null && level < i_Deep && current.Parent != null)
            {
                current = current.Parent;
                level++;
            }
            else
            {
                break;
            }
        }

        return current;
    }

    /// <summary>
    /// Among the nodes at and below the start (the object's node, or the top of its hierarchy when
    /// <paramref name="i_FindGlobal"/>), in pre-order, the last one with the name.
    /// </summary>
    public static T? FindObject<T>(this SceneObject i_Parent, string i_Name, bool i_IncludeInactive, bool i_FindGlobal)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(i_Parent);
        var start = i_FindGlobal ? Top(i_Parent.Node) : i_Parent.Node;
        Node? last = null;
        foreach (var node in PreOrder(start, i_IncludeInactive))
        {
            if (string.Equals(node.SceneObject.Name, i_Name, StringComparison.Ordinal))
            {
                last = node;
            }
        }

        return Convert<T>(last);
    }

    /// <summary>The first object with the tag (below the parent, or anywhere in the active scene).</summary>
    public static T? FindObjectTag<T>(this SceneObject i_Parent, string i_TagName, bool i_IncludeInactive, bool i_FindGlobal)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(i_Parent);
        if (i_FindGlobal)
        {
            var roots = new List<SceneObject>();
            Scenes.GetRootObjects(roots);
            foreach (var root in roots)
            {
                foreach (var node in PreOrder(root.Node, true))
                {
                    if (string.Equals(node.SceneObject.Tag, i_TagName, StringComparison.Ordinal))
                    {
                        return node.SceneObject.GetComponent<T>();
                    }
                }
            }

            return null;
        }

        foreach (var node in PreOrder(i_Parent.Node, i_IncludeInactive))
        {
            if (string.Equals(node.SceneObject.Tag, i_TagName, StringComparison.Ordinal))
            {
                return node.SceneObject.GetComponent<T>();
            }
        }

        return null;
    }

    /// <summary>Every component of type T in the loaded scene, inactive ones included, root by root.</summary>
    public static List<T> FindObjectsOfTypeAll<T>()
        where T : class
    {
        var result = new List<T>();
        var roots = new List<SceneObject>();
        Scenes.GetRootObjects(roots);
        var found = new List<T>();
        foreach (var root in roots)
        {
            found.Clear();
            root.GetComponentsInChildren(found, true);
            result.AddRange(found);
        }

        return result;
    }

    /// <summary>The second component of type T on active objects at and below the node (the first is the node's own).</summary>
    public static T? GetComponentInChildrenNoRoot<T>(this Node i_Transform)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(i_Transform);
        var found = new List<T>();
        i_Transform.SceneObject.GetComponentsInChildren(found);
        return found.Count < 2 ? null : found[1];
    }

    public static T? GetSafeComponent<T>(this SceneObject? obj)
        where T : class => obj == null ? null : obj.GetComponent<T>();

    public static T? GetComponenetByTagSafe<T>(this Component? i_Component, string tag)
        where T : class
    {
        var tagged = Scenes.FindWithTag(tag);
        return tagged == null ? null : tagged.GetComponent<T>();
    }

    public static T[] GetComponenetsByTagSafe<T>(this Component? i_Component, string tag)
        where T : class
    {
        var tagged = new List<SceneObject>();
        Scenes.FindAllWithTag(tag, tagged);
        var result = new List<T>();
        foreach (var obj in tagged)
        {
            var component = obj.GetComponent<T>();
            if (component != null)
            {
                result.Add(component);
            }
        }

        return result.ToArray();
    }

    /// <summary>For every node at or below the component's (inactive included) with the tag, its T (null where it has none).</summary>
    public static T?[] GetComponenetsInChildrenByTagSafe<T>(this Component i_Component, string tag)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(i_Component);
        var result = new List<T?>();
        foreach (var node in PreOrder(i_Component.Node, true))
        {
            if (string.Equals(node.SceneObject.Tag, tag, StringComparison.Ordinal))
            {
                result.Add(node.SceneObject.GetComponent<T>());
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// The smallest world-space box around every renderer at and below the node (the node's own renderer
    /// counted once more); a box of size zero at the node's position when there is none.
    /// </summary>
    public static Bounds ComputeTotalBounds(this Node i_Target)
    {
        ArgumentNullException.ThrowIfNull(i_Target);
        var renderers = new List<MeshRenderer>();
        i_Target.SceneObject.GetComponentsInChildren(renderers);
        var own = i_Target.SceneObject.GetComponent<MeshRenderer>();
        if (own != null)
        {
            renderers.Add(own);
        }

        var any = false;
        var min = Vector3.Zero;
        var max = Vector3.Zero;
        foreach (var renderer in renderers)
        {
            if (!WorldBounds(renderer, out var rendererMin, out var rendererMax))
            {
                continue;
            }

            min = any ? Vector3.Min(min, rendererMin) : rendererMin;
            max = any ? Vector3.Max(max, rendererMax) : rendererMax;
            any = true;
        }

        return any ? Bounds.FromMinMax(min, max) : new Bounds(i_Target.Position, Vector3.Zero);
    }

    // ---- activation --------------------------------------------------------------------------------

    /// <summary>Sets the flag on the object (when asked) and on its direct children only.</summary>
    public static void SetActiveRecursivelyF(this SceneObject i_Object, bool i_State, bool i_IncludeSelf)
    {
        ArgumentNullException.ThrowIfNull(i_Object);
        if (i_IncludeSelf)
        {
            i_Object.SetActive(i_State);
        }

        var node = i_Object.Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            node.GetChild(i).SceneObject.SetActive(i_State);
        }
    }

    /// <summary>Sets the flag on the object and on every descendant.</summary>
    public static void ActivateChildren(this SceneObject i_Object, bool i_Activate)
    {
        ArgumentNullException.ThrowIfNull(i_Object);
        i_Object.SetActive(i_Activate);
        var node = i_Object.Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            ActivateChildren(node.GetChild(i).SceneObject, i_Activate);
        }
    }

    /// <summary>Puts the node's object and all descendants on the layer; a negative number does nothing.</summary>
    public static void SetLayerRecursively(this Node i_Transform, int i_LayerNumber)
    {
        ArgumentNullException.ThrowIfNull(i_Transform);
        if (i_LayerNumber < 0)
        {
            return;
        }

        foreach (var node in PreOrder(i_Transform, true))
        {
            node.SceneObject.Layer = i_LayerNumber;
        }
    }

    /// <summary>Puts the node's object and all descendants on the named layer; a name that names no layer does nothing.</summary>
    public static void SetLayerRecursively(this Node i_Transform, string i_LayerName) =>
        SetLayerRecursively(i_Transform, LayerNames.NameToLayer(i_LayerName));

    // ---- placement ---------------------------------------------------------------------------------

    public static void AddX(this Node i_Node, float i_Amount) => i_Node.Position += new Vector3(i_Amount, 0f, 0f);

    public static void AddY(this Node i_Node, float i_Amount) => i_Node.Position += new Vector3(0f, i_Amount, 0f);

    public static void AddLocalY(this Node i_Node, float i_Amount) => i_Node.LocalPosition += new Vector3(0f, i_Amount, 0f);

    public static void SetX(this Node i_Node, float i_Value) => i_Node.Position = i_Node.Position with { X = i_Value };

    public static void SetY(this Node i_Node, float i_Value) => i_Node.Position = i_Node.Position with { Y = i_Value };

    public static void SetZ(this Node i_Node, float i_Value) => i_Node.Position = i_Node.Position with { Z = i_Value };

    public static void SetLocalX(this Node i_Node, float i_Value) => i_Node.LocalPosition = i_Node.LocalPosition with { X = i_Value };

    public static void SetLocalY(this Node i_Node, float i_Value) => i_Node.LocalPosition = i_Node.LocalPosition with { Y = i_Value };

    public static void SetLocalZ(this Node i_Node, float i_Value) => i_Node.LocalPosition = i_Node.LocalPosition with { Z = i_Value };

    public static void SetLocalScaleX(this Node i_Node, float i_Value) => i_Node.LocalScale = i_Node.LocalScale with { X = i_Value };

    public static void SetLocalScaleY(this Node i_Node, float i_Value) => i_Node.LocalScale = i_Node.LocalScale with { Y = i_Value };

    public static void SetLocalScaleZ(this Node i_Node, float i_Value) => i_Node.LocalScale = i_Node.LocalScale with { Z = i_Value };

    /// <summary>Local position zero, no rotation, unit scale.</summary>
    public static void Reset(this Node i_Node)
    {
        ArgumentNullException.ThrowIfNull(i_Node);
        i_Node.LocalPosition = Vector3.Zero;
        i_Node.LocalRotation = Quaternion.Identity;
        i_Node.LocalScale = Vector3.One;
    }

    /// <summary>Re-parents the component's node (keeping its world placement) only when the parent differs.</summary>
    public static void SetParent(this Component i_Target, Node? i_Parent)
    {
        ArgumentNullException.ThrowIfNull(i_Target);
        if (!ReferenceEquals(i_Target.Node.Parent, i_Parent))
        {
            i_Target.Node.SetParent(i_Parent, true);
        }
    }

    // ---- vectors and colours -----------------------------------------------------------------------

    public static Vector3 Clone(this Vector3 i_Vector) => i_Vector;

    /// <summary>Each component to the nearest hundredth in single precision, exact halves to the even hundredth.</summary>
    public static Vector3 Round(this Vector3 i_Vector3) => new(Round2(i_Vector3.X), Round2(i_Vector3.Y), Round2(i_Vector3.Z));

    public static Vector3 Change(this Vector3 org, float? x = null, float? y = null, float? z = null) =>
        new(x ?? org.X, y ?? org.Y, z ?? org.Z);

    /// <summary>The rotation with these Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public static Quaternion ToQuaternion(this Vector3 i_EulerDegrees)
    {
        const float k_DegToRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(i_EulerDegrees.Y * k_DegToRad, i_EulerDegrees.X * k_DegToRad, i_EulerDegrees.Z * k_DegToRad);
    }

    /// <summary>Rich-text colour markup around the text (red, green, blue as six upper-case hex digits).</summary>
    public static string SetColor(this string i_String, Color i_Color) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", HexRgb(i_Color), i_String);

    /// <summary>Replaces the alpha of the material's main colour.</summary>
    public static void SetAlpha(this Material i_Material, float i_A)
    {
        ArgumentNullException.ThrowIfNull(i_Material);
        i_Material.Color = i_Material.Color.WithAlpha(i_A);
    }

    /// <summary>Replaces the alpha of a UI text's (or image's) colour; nothing when there is none.</summary>
    public static void SetAlpha(this Graphic? i_Text, float i_Alpha)
    {
        if (i_Text == null)
        {
            return;
        }

        i_Text.Color = i_Text.Color.WithAlpha(i_Alpha);
    }

    /// <summary>A sprite over the whole texture (its pivot is the centre).</summary>
    public static Sprite ConvertToSprite(this Texture2D i_Texture)
    {
        ArgumentNullException.ThrowIfNull(i_Texture);
        return new Sprite(i_Texture, Vector2.Zero, new Vector2(i_Texture.Width, i_Texture.Height));
    }

    // ---- collections -------------------------------------------------------------------------------

    public static void EnQueue<T>(this List<T> i_List, T i_Item) => i_List.Add(i_Item);

    public static T? DeQueue<T>(this List<T> i_List)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        if (i_List.Count == 0)
        {
            return default;
        }

        var first = i_List[0];
        i_List.RemoveAt(0);
        return first;
    }

    /// <summary>The element, or the default when the index is outside the list.</summary>
    public static T? GetItem<T>(this IReadOnlyList<T>? i_List, int i_Index) =>
        i_List == null || i_Index < 0 || i_Index >= i_List.Count ? default : i_List[i_Index];

    public static T? GetItem<T>(this List<T>? i_List, int i_Index) => GetItem((IReadOnlyList<T>?)i_List, i_Index);

    public static T? GetItem<T>(this T[]? i_List, int i_Index) => GetItem((IReadOnlyList<T>?)i_List, i_Index);

    public static T GetRandomItem<T>(this IList<T> i_List)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        return i_List[RandomGen.Range(0, i_List.Count)];
    }

    public static void Swap<T>(this IList<T> i_List, int i, int j)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        (i_List[i], i_List[j]) = (i_List[j], i_List[i]);
    }

    /// <summary>Forward Fisher-Yates with the engine's generator.</summary>
    public static void Shuffle<T>(this IList<T> i_List)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        for (var i = 0; i < i_List.Count; i++)
        {
            Swap(i_List, i, RandomGen.Range(i, i_List.Count));
        }
    }

    public static bool Contains<T>(this T[]? i_Array, T? i_Item)
    {
        if (i_Array == null || i_Item is null)
        {
            return false;
        }

        foreach (var element in i_Array)
        {
            if (element is not null && element.Equals(i_Item))
            {
                return true;
            }
        }

        return false;
    }

    public static void ForEach2<T>(this T[]? i_Array, Action<T>? i_Action)
    {
        if (i_Array == null || i_Action == null)
        {
            return;
        }

        foreach (var element in i_Array)
        {
            i_Action(element);
        }
    }

    public static void AddIfNotNull<T>(this ICollection<T> i_Collection, T? i_Value)
    {
        ArgumentNullException.ThrowIfNull(i_Collection);
        if (!IsNone(i_Value))
        {
            i_Collection.Add(i_Value!);
        }
    }

    public static void AddIfNotNull<T>(this ICollection<T> i_Collection, T? i_Value, Type? i_Exclude)
    {
        ArgumentNullException.ThrowIfNull(i_Collection);
        if (!IsNone(i_Value) && !IsExcluded(i_Value!, i_Exclude))
        {
            i_Collection.Add(i_Value!);
        }
    }

    public static void AddIfNotExists<T>(this ICollection<T> i_Collection, T? i_Value)
    {
        ArgumentNullException.ThrowIfNull(i_Collection);
        if (!IsNone(i_Value) && !i_Collection.Contains(i_Value!))
        {
            i_Collection.Add(i_Value!);
        }
    }

    /// <summary>
    /// Inserts the value under the first free key from <paramref name="i_KeyOrder"/> up, never above 9999
    /// (a taken 9999 raises the list's duplicate-key error). Nothing when the value is none, excluded or
    /// already held.
    /// </summary>
    public static void AddIfNotNull<T>(this SortedList<int, T> i_List, T? i_Value, Type? i_Exclude, int i_KeyOrder)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        if (IsNone(i_Value) || IsExcluded(i_Value!, i_Exclude) || i_List.ContainsValue(i_Value!))
        {
            return;
        }

        var key = i_KeyOrder;
        while (key < 9999 && i_List.ContainsKey(key))
        {
            key++;
        }

        i_List.Add(key, i_Value!);
    }

    public static void RemoveIfNotNull<T>(this ICollection<T> i_Collection, T? i_Value)
    {
        ArgumentNullException.ThrowIfNull(i_Collection);
        if (!IsNone(i_Value) && i_Collection.Contains(i_Value!))
        {
            i_Collection.Remove(i_Value!);
        }
    }

    public static void RemoveIfNotNull<T>(this SortedList<int, T>? i_List, T? i_Value)
    {
        if (i_List == null || IsNone(i_Value))
        {
            return;
        }

        var index = i_List.IndexOfValue(i_Value!);
        if (index >= 0)
        {
            i_List.RemoveAt(index);
        }
    }

    // ---- callbacks ---------------------------------------------------------------------------------

    public static void InvokeSafe(this Action? i_Action) => i_Action?.Invoke();

    public static void InvokeSafe<T>(this Action<T>? i_Action, T i_Arg) => i_Action?.Invoke(i_Arg);

    public static void InvokeSafe<T1, T2>(this Action<T1, T2>? i_Action, T1 i_Arg1, T2 i_Arg2) => i_Action?.Invoke(i_Arg1, i_Arg2);

    /// <summary>Raises a control's event when there is one.</summary>
    public static void InvokeSafe(this UiEvent? i_Event) => i_Event?.Invoke();

    /// <summary>Raises a control's value event with the value when there is one.</summary>
    public static void InvokeSafe(this UiValueEvent? i_Event, float i_Value) => i_Event?.Invoke(i_Value);

    /// <summary>
    /// Adds a listener that runs <paramref name="i_Callback"/> on the event's next firing only: it takes itself
    /// off the event before calling, so a callback that raises the event again does not run twice.
    /// </summary>
    public static void RegisterOnce(this UiEvent i_Action, Action? i_Callback)
    {
        ArgumentNullException.ThrowIfNull(i_Action);
        Action? once = null;
        var fired = false;
        once = () =>
        {
            // A firing already under way keeps its own copy of the listeners, so the flag guards re-entry.
            if (fired)
            {
                return;
            }

            fired = true;
            i_Action.RemoveListener(once!);
            i_Callback?.Invoke();
        };
        i_Action.AddListener(once);
    }

    /// <summary>Adds the callback to the button's clicks when both exist.</summary>
    public static void AddListener(this Button? i_Button, Action? i_Action)
    {
        if (i_Button != null && i_Action != null)
        {
            i_Button.Clicked.AddListener(i_Action);
        }
    }

    /// <summary>Removes the callback from the button's clicks when both exist.</summary>
    public static void RemoveListener(this Button? i_Button, Action? i_Action)
    {
        if (i_Button != null && i_Action != null)
        {
            i_Button.Clicked.RemoveListener(i_Action);
        }
    }

    // ---- conversions -------------------------------------------------------------------------------

    public static bool ToBoolean(this int i_Value) => i_Value == 1;

    public static int ToInt(this bool i_Value) => i_Value ? 1 : 0;

    public static bool IsBetween(this float val, float low, float high) => low <= val && val <= high;

    public static bool IsBetween(this int val, int low, int high) => low <= val && val <= high;

    public static bool IsBetween(this int val, float low, float high) => low <= val && val <= high;

    /// <summary>True when there is no object or the object has been destroyed.</summary>
    public static bool IsNull(this SceneObject? obj) => obj == null;

    /// <summary>True when there is no component or the component has been destroyed.</summary>
    public static bool IsNull(this Component? obj) => obj == null;

    /// <summary>
    /// A random number times a hash of the current local date-time, in decimal. Safe to call from any
    /// thread: the shared generator is used under a lock.
    /// </summary>
    public static string GetUniqueHash()
    {
        lock (syncLock)
        {
            var r = random.Next(int.MinValue, int.MaxValue);
            var ticks = WallClock.Now.Ticks;
            var h = (int)ticks ^ (int)(ticks >> 32);
            return unchecked(r * h).ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- internals ---------------------------------------------------------------------------------

    internal static float Round2(float i_Value)
    {
        var scaled = i_Value * 100f;
        return MathF.Round(scaled, MidpointRounding.ToEven) / 100f;
    }

    internal static string HexRgb(Color i_Color) =>
        string.Concat(Channel(i_Color.R), Channel(i_Color.G), Channel(i_Color.B));

    private static string Channel(float i_Value) =>
        ((int)MathF.Round(Math.Clamp(i_Value, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>The world-space box of the renderer's mesh bounds carried through its node; false without a mesh.</summary>
    private static bool WorldBounds(MeshRenderer i_Renderer, out Vector3 o_Min, out Vector3 o_Max)
    {
        o_Min = Vector3.Zero;
        o_Max = Vector3.Zero;
        var mesh = i_Renderer.Holder?.Mesh;
        if (mesh == null)
        {
            return false;
        }

        var local = mesh.Bounds;
        var matrix = i_Renderer.Node.LocalToWorld;
        var lmin = local.Min;
        var lmax = local.Max;
        for (var corner = 0; corner < 8; corner++)
        {
            var point = new Vector3(
                (corner & 1) == 0 ? lmin.X : lmax.X,
                (corner & 2) == 0 ? lmin.Y : lmax.Y,
                (corner & 4) == 0 ? lmin.Z : lmax.Z);
            var world = Vector3.Transform(point, matrix);
            o_Min = corner == 0 ? world : Vector3.Min(o_Min, world);
            o_Max = corner == 0 ? world : Vector3.Max(o_Max, world);
        }

        return true;
    }

    private static T? Convert<T>(Node? i_Node)
        where T : class
    {
        if (i_Node is null)
        {
            return null;
        }

        if (typeof(T) == typeof(SceneObject))
        {
            return i_Node.SceneObject as T;
        }

        if (typeof(T) == typeof(Node))
        {
            return i_Node as T;
        }

        return i_Node.SceneObject.GetComponent<T>();
    }

    private static Node Top(Node i_Node)
    {
        var current = i_Node;
        while (current.Parent != null)
        {
            current = current.Parent;
        }

        return current;
    }

    /// <summary>The node and its descendants in pre-order; inactive subtrees are skipped unless asked for.</summary>
    private static List<Node> PreOrder(Node i_Start, bool i_IncludeInactive)
    {
        var result = new List<Node>();
        AddPreOrder(i_Start, i_IncludeInactive, result);
        return result;
    }

    private static void AddPreOrder(Node i_Node, bool i_IncludeInactive, List<Node> o_Result)
    {
        if (!i_IncludeInactive && !i_Node.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        o_Result.Add(i_Node);
        for (var i = 0; i < i_Node.ChildCount; i++)
        {
            AddPreOrder(i_Node.GetChild(i), i_IncludeInactive, o_Result);
        }
    }

    private static bool IsNone<T>(T? i_Value) => i_Value switch
    {
        null => true,
        Component component => component == null,
        SceneObject sceneObject => sceneObject == null,
        _ => false,
    };

    private static bool IsExcluded(object i_Value, Type? i_Exclude) =>
        i_Exclude != null && i_Exclude.IsAssignableFrom(i_Value.GetType());
}
