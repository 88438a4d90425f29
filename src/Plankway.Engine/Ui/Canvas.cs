using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Engine.Ui;

/// <summary>
/// The root of a UI tree. A root canvas covers the whole screen: its node is placed so that world
/// positions under it are screen pixels (y downward, (0, 0) top-left), and its own rectangle is the screen
/// divided by <see cref="ScaleFactor"/>, so a layout made for 1080 × 1920 units fits any screen.
/// Canvases are drawn and hit-tested by <see cref="SortOrder"/>, higher on top.
/// </summary>
public sealed class Canvas : Component
{
    [NonSerialized]
    private readonly List<UiElement> m_Elements = [];

    [NonSerialized]
    private EventSystem? m_Registered;

    [NonSerialized]
    internal int RegistrationOrder;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a screen-space-camera canvas (the main camera when unset).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance from the camera at which a camera canvas's plane sits (for converting to world space).</summary>
    public float PlaneDistance { get; set; } = 10f;

    public int SortOrder { get; set; }

    /// <summary>Scale from <see cref="ReferenceResolution"/> (true) or draw at one unit per pixel (false).</summary>
    public bool ScaleWithScreenSize { get; set; } = true;

    public Vector2 ReferenceResolution { get; set; } = new(CanvasScaling.ReferenceWidth, CanvasScaling.ReferenceHeight);

    /// <summary>0 matches the width, 1 the height (see <see cref="CanvasScaling.ScaleFactor"/>).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => ScaleWithScreenSize
        ? CanvasScaling.ScaleFactor(Screen.Width, Screen.Height, ReferenceResolution.X, ReferenceResolution.Y, MatchWidthOrHeight)
        : 1f;

    /// <summary>The canvas's rectangle in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public UiRect PixelRect => new(0, 0, Screen.Width, Screen.Height);

    /// <summary>True for a canvas that is not nested inside another UI tree.</summary>
    public bool IsRoot => Node.Parent is null || Node.Parent.SceneObject.GetComponent<RectLayout>() is null;

    /// <summary>The visible graphics in drawing order, as of the last <see cref="Refresh"/>.</summary>
    public IReadOnlyList<UiElement> Elements => m_Elements;

    /// <summary>The camera used to convert world positions for this canvas.</summary>
    public Camera? ConversionCamera => RenderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera is not null ? WorldCamera : Camera.Main;

    /// <summary>
    /// Places the canvas over the screen, brings every layout under it up to date and lists its visible
    /// graphics in drawing order (parents before children, children in sibling order).
    /// </summary>
    public void Refresh()
    {
        m_Elements.Clear();
        if (GetComponent<RectLayout>() is null)
        {
            SceneObject.AddComponent<RectLayout>();
        }

        if (IsRoot)
        {
            Place();
        }

        Collect(Node, 1f, true, true, null, Vector2.Zero, true);
    }

    /// <summary>The point on the canvas's plane under a screen position (what a UI element placed there should get as its world position).</summary>
    public Vector3 ScreenToCanvasPoint(Vector2 screen) => new(screen.X, screen.Y, Node.Position.Z);

    /// <summary>The point on the canvas's plane over a world position, seen through <see cref="ConversionCamera"/>; null when behind it or when there is no camera.</summary>
    public Vector3? WorldToCanvasPoint(Vector3 world)
    {
        var camera = ConversionCamera;
        if (camera is null)
        {
            return null;
        }

        var screen = camera.WorldToScreenPoint(world);
        return ScreenToCanvasPoint(new Vector2(screen.X, screen.Y));
    }

    protected override void OnEnabled()
    {
        m_Registered = EventSystem.Current;
        m_Registered.Register(this);
    }

    protected override void OnDisabled()
    {
        m_Registered?.Unregister(this);
        m_Registered = null;
    }

    private void Place()
    {
        var layout = GetComponent<RectLayout>()!;
        if (layout.Pivot != new Vector2(0.5f, 0.5f))
        {
            layout.Pivot = new Vector2(0.5f, 0.5f);
        }

        // Placed every frame, but a node is only written when the screen or the scale has changed: every write
        // marks the whole tree under the canvas as moved, and each element's screen rectangle would then be worked
        // out again from its matrices.
        var s = ScaleFactor;
        var node = Node;
        var free = node.Parent is null;
        if (!free || node.LocalRotation != Quaternion.Identity)
        {
            node.Rotation = Quaternion.Identity;
        }

        var parentScale = node.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(
            parentScale.X != 0f ? s / parentScale.X : s,
            parentScale.Y != 0f ? s / parentScale.Y : s,
            1f);
        if (node.LocalScale != scale)
        {
            node.LocalScale = scale;
        }

        var centre = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        if (!free || node.LocalPosition != centre)
        {
            node.Position = centre;
        }
    }

    // Walks down the tree once: each element's layout and size come from its parent's, handed down, and every
    // component is looked at once; asking each element for its parent and size would climb to the canvas again
    // from every one of them.
    private void Collect(Node node, float alpha, bool raycasts, bool interactable, RectLayout? parentLayout, Vector2 parentSize, bool top)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        RectLayout? layout = null;
        var hasGraphic = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiGroup { Enabled: true } group:
                    alpha *= group.Alpha;
                    raycasts &= group.BlocksRaycasts;
                    interactable &= group.Interactable;
                    if (group.IgnoreParentGroups)
                    {
                        alpha = group.Alpha;
                        raycasts = group.BlocksRaycasts;
                        interactable = group.Interactable;
                    }

                    break;
                case RectLayout { IsDestroyed: false } r:
                    layout ??= r;
                    break;
                case Graphic:
                    hasGraphic = true;
                    break;
                case Canvas { IsDestroyed: false } nested when !top && nested != this:
                    // A nested canvas draws with its own order, not as part of this one.
                    return;
            }
        }

        if (layout is null && hasGraphic)
        {
            layout = obj.AddComponent<RectLayout>();
            components = obj.Components;
        }

        var size = Vector2.Zero;
        if (layout is not null)
        {
            if (top)
            {
                layout.SyncToParent();
                size = layout.Size;
            }
            else
            {
                layout.SyncToParent(parentLayout, parentSize);
                size = layout.SizeUnder(parentLayout, parentSize);
            }

            if (hasGraphic)
            {
                var rect = layout.GetScreenRect(size);
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Graphic { Enabled: true } graphic)
                    {
                        m_Elements.Add(new UiElement(graphic, rect, alpha, raycasts && graphic.RaycastTarget, interactable));
                    }
                }
            }
        }

        for (var c = 0; c < node.ChildCount; c++)
        {
            Collect(node.GetChild(c), alpha, raycasts, interactable, layout, size, false);
        }
    }
}
