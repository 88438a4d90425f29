using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. y grows downward: anchor (0, 0) is the
/// parent's top-left corner, (1, 1) its bottom-right. The node's local position is the position of the
/// pivot relative to the parent's pivot, so moving the node (for example with a tween) moves the
/// element; <see cref="AnchoredPosition"/> is that position measured from the anchors instead, and it is
/// kept when the parent changes size.
/// </summary>
public sealed class RectLayout : Component
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);

    // Where the pivot sat for a zero anchored position at the last sync, and under which parent.
    [NonSerialized]
    private Vector2 m_LastReference;

    [NonSerialized]
    private RectLayout? m_LastParent;

    [NonSerialized]
    private bool m_HasReference;

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set
        {
            SyncToParent();
            m_AnchorMin = value;
            SyncToParent();
        }
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set
        {
            SyncToParent();
            m_AnchorMax = value;
            SyncToParent();
        }
    }

    /// <summary>The point of the rectangle that the node's position places, (0, 0) top-left, (1, 1) bottom-right.</summary>
    public Vector2 Pivot
    {
        get => m_Pivot;
        set
        {
            SyncToParent();
            m_Pivot = value;
            SyncToParent();
        }
    }

    /// <summary>Size beyond the anchored span: the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncToParent();
            var local = Node.LocalPosition;
            return new Vector2(local.X, local.Y) - m_LastReference;
        }
        set
        {
            SyncToParent();
            var local = Node.LocalPosition;
            var p = m_LastReference + value;
            Node.LocalPosition = new Vector3(p.X, p.Y, local.Z);
        }
    }

    /// <summary>
    /// The anchored position with the node's local depth as z: what an animation of a UI element that
    /// also moves it towards or away from the viewer works on.
    /// </summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            var p = AnchoredPosition;
            return new Vector3(p.X, p.Y, Node.LocalPosition.Z);
        }
        set
        {
            SyncToParent();
            var p = m_LastReference + new Vector2(value.X, value.Y);
            Node.LocalPosition = new Vector3(p.X, p.Y, value.Z);
        }
    }

    /// <summary>The parent's layout, or null at the top of a UI tree.</summary>
    public RectLayout? ParentLayout => Node.Parent?.SceneObject.GetComponent<RectLayout>();

    /// <summary>Width and height in the parent's units (canvas units for elements of a canvas).</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRoot)
            {
                return canvas.Size;
            }

            var parent = ParentLayout;
            return parent is null ? SizeDelta : RectMath.Size(parent.Size, m_AnchorMin, m_AnchorMax, SizeDelta);
        }
    }

    /// <summary>The rectangle in the node's own space, the pivot at the origin.</summary>
    public UiRect LocalRect => RectMath.LocalRect(Size, m_Pivot);

    /// <summary>The <see cref="Size"/> of an element under <paramref name="parent"/> of <paramref name="parentSize"/> (no canvas of its own).</summary>
    internal Vector2 SizeUnder(RectLayout? parent, Vector2 parentSize) =>
        parent is null ? SizeDelta : RectMath.Size(parentSize, m_AnchorMin, m_AnchorMax, SizeDelta);

    /// <summary>Makes the element this size whatever its anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentLayout;
        var span = parent is null ? Vector2.Zero : parent.Size * (m_AnchorMax - m_AnchorMin);
        SizeDelta = size - span;
    }

    /// <summary>Anchors the element at one point of its parent, with its pivot there, at this size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default)
    {
        m_AnchorMin = anchor;
        m_AnchorMax = anchor;
        m_Pivot = anchor;
        m_HasReference = false;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Stretches the element over its parent, inset by the given margins.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_Pivot = new Vector2(0.5f, 0.5f);
        m_HasReference = false;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>The four corners in world space (screen pixels under a root canvas): top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        WorldCorners(corners, Size);
    }

    private void WorldCorners(Span<Vector3> corners, Vector2 size)
    {
        var r = RectMath.LocalRect(size, m_Pivot);
        corners[0] = Node.TransformPoint(new Vector3(r.X, r.Y, 0f));
        corners[1] = Node.TransformPoint(new Vector3(r.XMax, r.Y, 0f));
        corners[2] = Node.TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = Node.TransformPoint(new Vector3(r.X, r.YMax, 0f));
    }

    /// <summary>The axis-aligned screen rectangle the element covers (scale and rotation included).</summary>
    public UiRect GetScreenRect() => GetScreenRect(Size);

    /// <summary>The same, for a caller that knows the element's <see cref="Size"/> already (a walk down the tree).</summary>
    internal UiRect GetScreenRect(Vector2 size)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        WorldCorners(c, size);
        Vector2 min = new(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
        Vector2 max = new(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
        return UiRect.FromCorners(min, max);
    }

    /// <summary>The screen point in the node's own space (pivot at the origin).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        var local = Node.InverseTransformPoint(new Vector3(screen.X, screen.Y, Node.Position.Z));
        return new Vector2(local.X, local.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => LocalRect.Contains(ScreenToLocalPoint(screen));

    /// <summary>
    /// Keeps the anchored position when the parent's size, the anchors or the pivot have changed since
    /// the last look: the node's local position moves with the anchor reference point.
    /// </summary>
    internal void SyncToParent()
    {
        var parent = ParentLayout;
        SyncToParent(parent, parent is null ? Vector2.Zero : parent.Size);
    }

    /// <summary>
    /// The same, for a caller walking down the tree that knows the parent's layout (<see cref="ParentLayout"/>) and
    /// its size already: asking for them again would climb to the canvas from every element.
    /// </summary>
    internal void SyncToParent(RectLayout? parent, Vector2 parentSize)
    {
        var reference = parent is null
            ? Vector2.Zero
            : RectMath.AnchorReference(parentSize, parent.m_Pivot, m_AnchorMin, m_AnchorMax, m_Pivot);
        if (m_HasReference && ReferenceEquals(parent, m_LastParent) && reference != m_LastReference)
        {
            var local = Node.LocalPosition;
            var shift = reference - m_LastReference;
            Node.LocalPosition = new Vector3(local.X + shift.X, local.Y + shift.Y, local.Z);
        }

        m_LastReference = reference;
        m_LastParent = parent;
        m_HasReference = true;
    }
}
