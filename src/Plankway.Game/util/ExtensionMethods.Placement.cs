using System.Numerics;
using Plankway.Engine.Core;

namespace TarvelSDKSlim;

public static partial class ExtensionMethods
{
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
}
