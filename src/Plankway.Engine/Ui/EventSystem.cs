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

    // Keyboard and gamepad focus: the screens that take it (the last one shown on top), the focused control, whether
    // its ring shows, and the controls of the top screen gathered for a move.
    private readonly List<FocusScope> m_Scopes = [];
    private readonly List<(Selectable Control, UiRect Rect)> m_Candidates = new(16);
    private Selectable? m_Focused;
    private bool m_SwallowPress;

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

    /// <summary>The control the keyboard or gamepad has the focus on (null: none, or no screen takes the focus).</summary>
    public Selectable? Focused => m_Focused is { } f && f.IsInteractable() ? f : null;

    /// <summary>
    /// Whether the focus ring shows: from the first use of the keyboard or gamepad on a screen until the mouse moves.
    /// </summary>
    public bool IsFocusVisible { get; private set; }

    /// <summary>Where the focused control is on the screen, when the ring shows.</summary>
    public UiRect? FocusRect { get; private set; }

    /// <summary>A control was pressed with Enter or Space this frame (the game's own Enter does nothing then).</summary>
    public bool SubmittedThisFrame { get; private set; }

    /// <summary>The screen that has the focus, or null.</summary>
    public FocusScope? TopScope
    {
        get
        {
            for (var i = m_Scopes.Count - 1; i >= 0; i--)
            {
                if (m_Scopes[i].IsActiveAndEnabled)
                {
                    return m_Scopes[i];
                }
            }

            return null;
        }
    }

    /// <summary>Puts the focus on a control (it shows once the keyboard or a gamepad is used).</summary>
    public void SetFocus(Selectable? control) => m_Focused = control;

    internal void PushScope(FocusScope scope)
    {
        m_Scopes.Remove(scope);
        m_Scopes.Add(scope);
        m_Focused = null;
    }

    internal void RemoveScope(FocusScope scope)
    {
        m_Scopes.Remove(scope);
        if (m_Focused is not null && IsUnder(m_Focused, scope))
        {
            m_Focused = null;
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

    protected internal override void Input()
    {
        Navigate();
        Process();
    }

    /// <summary>
    /// The keyboard's and gamepads' way round a screen: Tab and Shift+Tab walk the controls in reading order, the
    /// arrows go to the nearest one that way, Enter and Space press the focused one. The mouse moving hides the ring.
    /// </summary>
    private void Navigate()
    {
        SubmittedThisFrame = false;
        var scope = IsEnabled ? TopScope : null;
        if (scope is null)
        {
            m_Focused = null;
            IsFocusVisible = false;
            FocusRect = null;
            return;
        }

        if (PlayerInput.PointerDelta != Vector2.Zero)
        {
            IsFocusVisible = false;
        }

        var back = PlayerInput.KeyHeld(Key.LeftShift) || PlayerInput.KeyHeld(Key.RightShift);
        var step = PlayerInput.KeyDown(Key.Tab) ? (back ? -1 : 1) : 0;
        var direction = PlayerInput.KeyDown(Key.Up) ? new Vector2(0f, -1f)
            : PlayerInput.KeyDown(Key.Down) ? new Vector2(0f, 1f)
            : PlayerInput.KeyDown(Key.Left) ? new Vector2(-1f, 0f)
            : PlayerInput.KeyDown(Key.Right) ? new Vector2(1f, 0f)
            : Vector2.Zero;
        var submit = PlayerInput.KeyDown(Key.Enter) || PlayerInput.KeyDown(Key.Space);
        GatherCandidates(scope);
        var at = IndexOfFocused();
        if (at < 0)
        {
            m_Focused = null;
        }

        if (step != 0 || direction != Vector2.Zero)
        {
            if (!IsFocusVisible || at < 0)
            {
                // The first key shows the ring where the focus is, or on the screen's first control.
                IsFocusVisible = true;
                m_Focused = at >= 0 ? m_Focused : FirstOf(scope);
            }
            else if (m_Candidates.Count > 0)
            {
                m_Focused = step != 0
                    ? m_Candidates[(at + step + m_Candidates.Count) % m_Candidates.Count].Control
                    : Nearest(at, direction) ?? m_Focused;
            }
        }
        else if (submit && IsFocusVisible && at >= 0 && m_Focused is Button button)
        {
            // Space is the finger as well: that press must not also land on whatever the mouse is over.
            m_SwallowPress = PlayerInput.KeyDown(Key.Space);
            SubmittedThisFrame = true;
            button.Press();
        }

        var focused = Focused;
        var rect = focused is null ? -1 : IndexOf(focused);
        FocusRect = IsFocusVisible && rect >= 0 ? m_Candidates[rect].Rect : null;
    }

    private Selectable? FirstOf(FocusScope scope)
    {
        if (scope.First is { } first && IndexOf(first) >= 0)
        {
            return first;
        }

        return m_Candidates.Count > 0 ? m_Candidates[0].Control : null;
    }

    private int IndexOfFocused() => m_Focused is null ? -1 : IndexOf(m_Focused);

    private int IndexOf(Selectable control)
    {
        for (var i = 0; i < m_Candidates.Count; i++)
        {
            if (m_Candidates[i].Control == control)
            {
                return i;
            }
        }

        return -1;
    }

    // The nearest control whose middle lies that way, sideways distance counting double (a column goes down the column).
    private Selectable? Nearest(int from, Vector2 direction)
    {
        var origin = m_Candidates[from].Rect.Center;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < m_Candidates.Count; i++)
        {
            var offset = m_Candidates[i].Rect.Center - origin;
            var along = Vector2.Dot(offset, direction);
            if (i == from || along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = m_Candidates[i].Control;
            }
        }

        return best;
    }

    /// <summary>The interactable, visible controls under the scope, in reading order (top to bottom, left to right).</summary>
    private void GatherCandidates(FocusScope scope)
    {
        m_Candidates.Clear();
        SortCanvases();
        for (var c = 0; c < m_Canvases.Count; c++)
        {
            var canvas = m_Canvases[c];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            canvas.Refresh();
            var elements = canvas.Elements;
            for (var e = 0; e < elements.Count; e++)
            {
                var element = elements[e];
                if (!element.Interactable || element.Alpha <= 0f || !element.Graphic.IsActiveAndEnabled)
                {
                    continue;
                }

                var control = ControlOf(element.Graphic);
                if (control is not null && control.IsInteractable() && IsUnder(control, scope) && IndexOf(control) < 0)
                {
                    m_Candidates.Add((control, element.ScreenRect));
                }
            }
        }

        // Insertion sort (no allocation): rows by their middles, a row left to right.
        for (var i = 1; i < m_Candidates.Count; i++)
        {
            var c = m_Candidates[i];
            var j = i - 1;
            while (j >= 0 && ReadsAfter(m_Candidates[j].Rect, c.Rect))
            {
                m_Candidates[j + 1] = m_Candidates[j];
                j--;
            }

            m_Candidates[j + 1] = c;
        }
    }

    private static bool ReadsAfter(UiRect a, UiRect b)
    {
        var rowTolerance = 0.5f * MathF.Min(a.Height, b.Height);
        var dy = a.Center.Y - b.Center.Y;
        return MathF.Abs(dy) > rowTolerance ? dy > 0f : a.Center.X > b.Center.X;
    }

    // The control a graphic shows: a selectable on its object whose target it is (or that has no other target).
    private static Selectable? ControlOf(Graphic graphic)
    {
        var components = graphic.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable s && s.IsActiveAndEnabled && (s.TargetGraphic is null || s.TargetGraphic == graphic))
            {
                return s;
            }
        }

        return null;
    }

    private static bool IsUnder(Component control, Component scope)
    {
        for (var n = control.Node; n is not null; n = n.Parent)
        {
            if (n == scope.Node)
            {
                return true;
            }
        }

        return false;
    }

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
        m_Scopes.RemoveAll(static s => s.IsDestroyed);
        m_Focused = null;
        m_SwallowPress = false;
        IsFocusVisible = false;
        FocusRect = null;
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

        if (m_SwallowPress)
        {
            // The finger that Space pressed on a focused control: nothing else hears of it until it lifts.
            m_SwallowPress = PlayerInput.PointerHeld;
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
