using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace TarvelSDKSlim;

/// <summary>
/// The SDK's small helpers on scene nodes, objects, vectors, colours, lists and callbacks. All are
/// stateless except <see cref="GetUniqueHash"/>, which shares one generator under a lock. This part holds
/// hierarchy search; placement, collections, callbacks and values live in the other parts.
/// </summary>
public static partial class ExtensionMethods
{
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
}
