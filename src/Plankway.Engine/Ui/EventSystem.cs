using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>
/// Routes the pointer to the UI: finds the top graphic under it (canvases by sort order, then drawing
/// order), delivers pointer down, up and click, and begin-drag, drag and end-drag, and keeps the currently
/// selected control. Input is processed once per frame, at the runtime's input stage just before the per-frame
/// hooks, so a component that checks <see cref="CurrentSelected"/> in its per-frame hook already sees this
/// frame's press; reading the state never processes anything.
/// </summary>
public sealed class EventSystem : RuntimeService
{
    private readonly List<Canvas> m_Canvases = [];
    private readonly PointerEventData m_Pointer = new();
    private bool m_Pressed;
    private bool m_ReleasedThisFrame;
    private bool m_PointerOverUi;
    private SceneObject? m_ClickTarget;
    private SceneObject? m_Selected;
    private int m_NextRegistration;

    /// <summary>The event system of the running game.</summary>
    public static EventSystem Current => Runtime.Current.GetService<EventSystem>();

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>When false, no pointer events are delivered (the UI ignores input).</summary>
    public bool IsEnabled { get; set; } = true;

    /// <summary>
    /// The control selected by the current press: set when the pointer goes down over an interactable
    /// control, cleared at the end of the frame in which it is released.
    /// </summary>
    public SceneObject? CurrentSelected => SceneObject.Exists(m_Selected) ? m_Selected : null;

    /// <summary>Whether the pointer is over a UI graphic that takes presses.</summary>
    public bool IsPointerOverUi => m_PointerOverUi;

    /// <summary>The pointer state of this frame.</summary>
    public PointerEventData Pointer => m_Pointer;

    /// <summary>Active canvases, lowest sort order first (ties: first enabled first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return m_Canvases;
        }
    }

    /// <summary>Selects a control by code (null clears the selection).</summary>
    public void SetSelected(SceneObject? selected) => m_Selected = selected;

    /// <summary>The top object under a screen point that takes presses, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        SortCanvases();
        for (var c = m_Canvases.Count - 1; c >= 0; c--)
        {
            var canvas = m_Canvases[c];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            canvas.Refresh();
            var elements = canvas.Elements;
            for (var i = elements.Count - 1; i >= 0; i--)
            {
                var e = elements[i];
                if (e.BlocksRaycasts && e.ScreenRect.Contains(screen) && e.Graphic.IsActiveAndEnabled)
                {
                    return e.Graphic.SceneObject;
                }
            }
        }

        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (!m_Canvases.Contains(canvas))
        {
            canvas.RegistrationOrder = m_NextRegistration++;
            m_Canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => m_Canvases.Remove(canvas);

    protected internal override void Input() => Process();

    protected internal override void AfterFrame(float dt, float unscaledDt)
    {
        if (m_ReleasedThisFrame)
        {
            m_Selected = null;
            m_ReleasedThisFrame = false;
        }
    }

    protected internal override void SceneUnloaded()
    {
        m_Pressed = false;
        m_ReleasedThisFrame = false;
        m_ClickTarget = null;
        m_Selected = null;
        m_Pointer.PressTarget = null;
        m_Pointer.DragTarget = null;
        m_Pointer.Hovered = null;
        m_Pointer.IsDragging = false;
        m_Canvases.RemoveAll(static c => c.IsDestroyed);
    }

    private void Process()
    {
        var position = PlayerInput.PointerPosition;
        m_Pointer.Delta = m_Pressed ? position - m_Pointer.Position : Vector2.Zero;
        m_Pointer.Position = position;

        var hit = IsEnabled ? Raycast(position) : null;
        m_Pointer.Hovered = hit;
        m_PointerOverUi = hit is not null;
        if (!IsEnabled)
        {
            return;
        }

        if (PlayerInput.PointerDown && !m_Pressed)
        {
            Press(hit, position);
        }

        if (m_Pressed && PlayerInput.PointerHeld && !PlayerInput.PointerUp)
        {
            Move(position);
        }

        if (m_Pressed && (PlayerInput.PointerUp || !PlayerInput.PointerHeld))
        {
            Release(hit);
        }
    }

    private void Press(SceneObject? hit, Vector2 position)
    {
        m_Pressed = true;
        m_Pointer.PressPosition = position;
        m_Pointer.PressTime = Clock.UnscaledTime;
        m_Pointer.Delta = Vector2.Zero;
        m_Pointer.IsDragging = false;

        var down = FindTarget<IPointerDownTarget>(hit, out var downObject);
        m_ClickTarget = FindObject<IPointerClickTarget>(hit);
        m_Pointer.PressTarget = downObject ?? m_ClickTarget;
        m_Pointer.DragTarget = FindDragObject(hit);

        var selectable = FindTarget<Selectable>(hit, out _);
        m_Selected = selectable is not null && selectable.IsInteractable() ? selectable.SceneObject : null;

        down?.HandlePointerDown(m_Pointer);
    }

    private void Move(Vector2 position)
    {
        var dragObject = m_Pointer.DragTarget;
        if (!SceneObject.Exists(dragObject))
        {
            return;
        }

        if (!m_Pointer.IsDragging)
        {
            if (Vector2.Distance(position, m_Pointer.PressPosition) < DragThreshold)
            {
                return;
            }

            m_Pointer.IsDragging = true;
            FindOn<IDragBeginTarget>(dragObject!)?.HandleDragBegin(m_Pointer);
        }

        if (m_Pointer.Delta != Vector2.Zero && SceneObject.Exists(dragObject))
        {
            FindOn<IDragTarget>(dragObject!)?.HandleDrag(m_Pointer);
        }
    }

    private void Release(SceneObject? hit)
    {
        m_Pressed = false;
        m_ReleasedThisFrame = true;
        var pressObject = m_Pointer.PressTarget;
        if (SceneObject.Exists(pressObject))
        {
            FindOn<IPointerUpTarget>(pressObject!)?.HandlePointerUp(m_Pointer);
        }

        var clickObject = m_ClickTarget;
        if (SceneObject.Exists(clickObject) && FindObject<IPointerClickTarget>(hit) == clickObject)
        {
            FindOn<IPointerClickTarget>(clickObject!)?.HandlePointerClick(m_Pointer);
        }

        var dragObject = m_Pointer.DragTarget;
        if (m_Pointer.IsDragging && SceneObject.Exists(dragObject))
        {
            FindOn<IDragEndTarget>(dragObject!)?.HandleDragEnd(m_Pointer);
        }

        m_Pointer.IsDragging = false;
        m_Pointer.PressTarget = null;
        m_Pointer.DragTarget = null;
        m_ClickTarget = null;
    }

    // The first active, enabled component of type T on the object or its ancestors.
    private static T? FindTarget<T>(SceneObject? start, out SceneObject? owner)
        where T : class
    {
        for (var n = start?.Node; n is not null; n = n.Parent)
        {
            var found = FindOn<T>(n.SceneObject);
            if (found is not null)
            {
                owner = n.SceneObject;
                return found;
            }
        }

        owner = null;
        return null;
    }

    private static SceneObject? FindObject<T>(SceneObject? start)
        where T : class
    {
        FindTarget<T>(start, out var owner);
        return owner;
    }

    private static SceneObject? FindDragObject(SceneObject? start)
    {
        for (var n = start?.Node; n is not null; n = n.Parent)
        {
            var o = n.SceneObject;
            if (FindOn<IDragTarget>(o) is not null || FindOn<IDragBeginTarget>(o) is not null || FindOn<IDragEndTarget>(o) is not null)
            {
                return o;
            }
        }

        return null;
    }

    private static T? FindOn<T>(SceneObject obj)
        where T : class
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T target && components[i].IsActiveAndEnabled)
            {
                return target;
            }
        }

        return null;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and nearly free on the already sorted list.
        for (var i = 1; i < m_Canvases.Count; i++)
        {
            var c = m_Canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(m_Canvases[j], c) > 0)
            {
                m_Canvases[j + 1] = m_Canvases[j];
                j--;
            }

            m_Canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var order = a.SortOrder.CompareTo(b.SortOrder);
        return order != 0 ? order : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }
}
