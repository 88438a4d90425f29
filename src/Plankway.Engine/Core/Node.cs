using System.Numerics;

namespace Plankway.Engine.Core;

/// <summary>
/// The placement of a scene object in the hierarchy: parent, children in sibling order, and local position,
/// rotation and scale. World values are derived through the parent chain.
/// </summary>
public sealed class Node
{
    private static long s_Stamp;

    // Shared by every node without children (most of a level's nodes are leaves) and never changed: a node's own
    // list is made when its first child comes.
    private static readonly List<Node> s_NoChildren = new(0);

    private List<Node> m_Children = s_NoChildren;
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private long m_Stamp;
    private Matrix4x4 m_World;
    private long m_WorldVersion = -1;
    private Node? m_WorldParent;

    internal Node(SceneObject owner)
    {
        SceneObject = owner;
        Touch();
    }

    public SceneObject SceneObject { get; }

    public Node? Parent { get; private set; }

    public int ChildCount => m_Children.Count;

    internal List<Node> ChildList => m_Children;

    /// <summary>Changes whenever this node's world placement may have changed (own or an ancestor's change).</summary>
    public long Version
    {
        get
        {
            var v = m_Stamp;
            for (var p = Parent; p != null; p = p.Parent)
            {
                if (p.m_Stamp > v)
                {
                    v = p.m_Stamp;
                }
            }

            return v;
        }
    }

    public Node GetChild(int index) => m_Children[index];

    /// <summary>Makes room for <paramref name="capacity"/> children, so that a parent filled during play (a stack, a pool's holder) does not grow its list then.</summary>
    public void EnsureChildCapacity(int capacity)
    {
        if (capacity > m_Children.Capacity)
        {
            OwnChildren(capacity).EnsureCapacity(capacity);
        }
    }

    // This node's own child list, made on first use with room for at least <paramref name="capacity"/> children.
    private List<Node> OwnChildren(int capacity = 0)
    {
        if (ReferenceEquals(m_Children, s_NoChildren))
        {
            m_Children = new List<Node>(capacity);
        }

        return m_Children;
    }

    public int SiblingIndex
    {
        get
        {
            if (Parent != null)
            {
                return Parent.m_Children.IndexOf(this);
            }

            return SceneObject.Runtime?.RootIndexOf(SceneObject) ?? 0;
        }

        set
        {
            if (Parent != null)
            {
                var list = Parent.m_Children;
                list.Remove(this);
                list.Insert(Math.Clamp(value, 0, list.Count), this);
            }
            else
            {
                SceneObject.Runtime?.MoveRoot(SceneObject, value);
            }
        }
    }

    /// <summary>Finds a direct child by name; a name with "/" is a path of names from this node.</summary>
    public Node? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (!nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            return FindDirect(nameOrPath);
        }

        var current = this;
        foreach (var part in nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindDirect(part);
            if (current == null)
            {
                return null;
            }
        }

        return current;
    }

    private Node? FindDirect(string name)
    {
        for (var i = 0; i < m_Children.Count; i++)
        {
            if (string.Equals(m_Children[i].SceneObject.Name, name, StringComparison.Ordinal))
            {
                return m_Children[i];
            }
        }

        return null;
    }

    public bool IsChildOf(Node other)
    {
        for (var p = this; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, other))
            {
                return true;
            }
        }

        return false;
    }

    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent != null)
            {
                n = n.Parent;
            }

            return n;
        }
    }

    /// <summary>Moves this node under <paramref name="parent"/> (null: to the top of the hierarchy).</summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent \"{SceneObject.Name}\" under its own descendant \"{parent.SceneObject.Name}\"");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (Parent != null)
        {
            Parent.m_Children.Remove(this);
        }
        else
        {
            SceneObject.Runtime?.RemoveRoot(SceneObject);
        }

        Parent = parent;
        if (parent != null)
        {
            parent.OwnChildren().Add(this);
        }
        else
        {
            SceneObject.Runtime?.AddRoot(SceneObject);
        }

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }

        Touch();
        SceneObject.OnParentChanged();
    }

    /// <summary>Detaches this node to the top of the hierarchy, keeping its world placement.</summary>
    public void DetachToTop() => SetParent(null, true);

    /// <summary>Detaches every child (each keeps its world placement).</summary>
    public void DetachChildren()
    {
        for (var i = m_Children.Count - 1; i >= 0; i--)
        {
            m_Children[i].SetParent(null, true);
        }
    }

    /// <summary>Links under a parent without placement changes or hooks (used while copying trees).</summary>
    internal void AttachRaw(Node parent)
    {
        if (Parent == null)
        {
            SceneObject.Runtime?.RemoveRoot(SceneObject);
        }
        else
        {
            Parent.m_Children.Remove(this);
        }

        Parent = parent;
        parent.OwnChildren().Add(this);
        Touch();
    }

    internal void RemoveChildForDestroy(Node child) => m_Children.Remove(child);

    internal void ClearParentForDestroy() => Parent = null;

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set
        {
            m_LocalPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set
        {
            m_LocalRotation = Quaternion.Normalize(value);
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set
        {
            m_LocalScale = value;
            Touch();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(m_LocalRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent == null ? m_LocalPosition : Vector3.Transform(m_LocalPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? m_LocalRotation : Quaternion.Normalize(Parent.Rotation * m_LocalRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 LossyScale => Parent == null ? m_LocalScale : m_LocalScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);

    /// <summary>
    /// The node's frame in world space. Kept from the last time it was asked for until this node or an ancestor is
    /// changed or the parent is another one, so a level that mostly stands still does not multiply its matrices
    /// down the hierarchy again every time a position is read.
    /// </summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var version = Version;
            if (version != m_WorldVersion || !ReferenceEquals(m_WorldParent, Parent))
            {
                m_World = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                m_WorldVersion = version;
                m_WorldParent = Parent;
            }

            return m_World;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Turns the node so that its forward (+Z) points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = EulerMath.LookRotation(dir, up);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    /// <summary>Rotates by Euler degrees, around the node's own axes (local) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool local = true)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        if (local)
        {
            LocalRotation = m_LocalRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void Translate(Vector3 delta, bool local = false)
    {
        Position += local ? TransformDirection(delta) : delta;
    }

    internal void CopyLocalFrom(Node other)
    {
        m_LocalPosition = other.m_LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
        Touch();
    }

    private void Touch() => m_Stamp = Interlocked.Increment(ref s_Stamp);

    public override string ToString() => $"Node({SceneObject.Name})";
}
