/*
 * Runs the track editor's state apart from any window: selection, drags, inspector rows, questions
 * to the user, the fairness check and play-testing. PointerDown tries the panels first, then the
 * handles, and records what it grabbed in one Drag; PointerMove applies that drag and PointerUp
 * ends it. Edits go to the TrackDocument, whose EditOutcome becomes Message when refused or
 * applied. Key handles input by mode, and Update, called every frame, pans the view, polls the
 * disk and announces the check's verdict. UseCheckCommand must be called before a check can run,
 * and UsePlay before a play-test can start.
 */
using System.Globalization;
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Paths;
using Plankway.Engine.Rendering;
using Plankway.Game.Tracks;

namespace Plankway.Editor;

/// <summary>What a handle stands for: a prop or a path point, by index.</summary>
public enum ItemKind
{
    Prop,
    Point,
}

/// <summary>A prop or a path point of the track.</summary>
public readonly record struct Item(ItemKind Kind, int Index);

/// <summary>The keys the editor answers to (the window maps its own keys onto these).</summary>
public enum EditorKey
{
    None,
    Delete,
    Backspace,
    Enter,
    Escape,
    Home,
    Tab,
    /// <summary>
    /// None of these act while a row is being typed in, unless Ctrl is held: the text itself
    /// arrives through TypeChar.
    /// </summary>
    A, D, F, K, L, P, Q, R, S, V, W, Y, Z,
    /// <summary>
    /// Keep the nine digits next to each other and in order: Key subtracts Digit1 to get a palette
    /// index, so Digit3 gives index 2.
    /// </summary>
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>
/// Each value is one bit, so held keys are joined with | and tested with &amp;. Shift with Ctrl is
/// 3, which PointerDown treats differently from Shift alone.
/// </summary>
[Flags]
public enum EditorMods
{
    None = 0,
    Shift = 1,
    Ctrl = 2,
    Alt = 4,
}

/// <summary>What a row of the inspector edits.</summary>
public enum FieldType
{
    /// <summary>
    /// Dragging sideways changes a Number by 0.05 a step and a Whole by 1 a step; a click without a
    /// drag opens either for typing.
    /// </summary>
    Number,
    Whole,
    Text,
    /// <summary>
    /// Opens for typing and opens the swatch picker on the same row.
    /// </summary>
    Colour,
    /// <summary>
    /// Flips on a click; it is never typed in.
    /// </summary>
    Bool,
}

/// <summary>One row of the inspector: the field, its label, its value (as written, or the default when not written).</summary>
public sealed record InspectorField(string Path, string Label, string Value, bool Written, FieldType Type);

/// <summary>
/// The editor at work, without a window: the document, the selection, the camera, the palette and the inspector,
/// the fairness check and the play-test, all driven by pointer and key events in picture pixels. The window reads
/// its input into these calls and draws what the session holds; tests drive the same calls.
/// </summary>
public sealed class EditorSession
{
    /// <summary>
    /// The grid for dragged positions, in track units. Holding Alt turns it off.
    /// </summary>
    public const float Snap = 0.1f;
    /// <summary>
    /// In picture pixels. A handle exactly this far from the pointer is not picked, since Pick
    /// needs a smaller distance.
    /// </summary>
    private const float PickRadius = 14f;

    /// <summary>
    /// Holds kinds and indexes, not objects, so an entry can outlive its prop or point. Fields
    /// checks the index against the definition, and FrameSelection keeps only entries that still
    /// have a handle.
    /// </summary>
    private readonly HashSet<Item> m_Selection = new();
    private readonly List<(Item Item, Vector3 World)> m_Handles = new();
    /// <summary>
    /// The definition m_Handles was built from. It is compared by reference, so the cache relies on
    /// the document giving a different object when the track changes.
    /// </summary>
    private TrackDefinition? m_HandlesFor;
    /// <summary>
    /// The one drag in progress; its Kind is None when nothing is held.
    /// </summary>
    private Drag m_Drag;
    private Vector2 m_Pointer;
    /// <summary>
    /// Seconds counted by Update since the last look at the file on disk.
    /// </summary>
    private float m_DiskClock;
    private FairnessWorker? m_Worker;
    /// <summary>
    /// Null until UseCheckCommand is called; StartCheck then does nothing, so Save works without a
    /// checker.
    /// </summary>
    private Func<string, System.Diagnostics.ProcessStartInfo>? m_CheckCommand;
    private Action<EditorSession>? m_Play;
    private Action<EditorSession>? m_StopPlay;

    public EditorSession(TrackDocument document, float width, float height)
    {
        // Set before FrameAll below, which reads the document's definition.
        Document = document ?? throw new ArgumentNullException(nameof(document));
        Layout = new EditorLayout(width, height);
        // Only a single digit counts: track-3.json plays as 3, while track-12.json does not match
        // and plays as 1.
        var match = System.Text.RegularExpressions.Regex.Match(document.FileName, @"^track-(\d)\.json$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
        TrackIndex = match.Success ? match.Groups[1].Value[0] - '0' : 1;
        // With no definition to frame, this leaves the view as it was created.
        FrameAll();
        if (document.Problem is { } problem)
        {
            Say(problem, true);
        }
    }

    private enum DragKind
    {
        /// <summary>
        /// Must stay first, with value 0: PointerUp resets the drag with default, and that has to
        /// mean no drag.
        /// </summary>
        None,
        Props,
        Points,
        Box,
        Orbit,
        Pan,
        Value,
        Swatch,
    }

    /// <summary>
    /// Only the fields that the Kind needs are filled in; the two lists are null for other kinds.
    /// What it stores is the state at the press, so each move works from the start and not from the
    /// previous move.
    /// </summary>
    private struct Drag
    {
        public DragKind Kind;
        public Vector2 From;
        /// <summary>
        /// Turns true once the pointer is more than 3 pixels from From, and stays true even if it
        /// comes back. It tells a drag from a click.
        /// </summary>
        public bool Moved;
        /// <summary>
        /// The road distance under the pointer at the press, which can differ from the prop's own
        /// At. Moving by the difference keeps the prop from jumping to the pointer.
        /// </summary>
        public float StartAt;
        public float StartOffset;
        /// <summary>
        /// Where the pointer's ray met the level plane through the grabbed point. Its Y fixes the
        /// plane for the whole drag.
        /// </summary>
        public Vector3 StartGround;
        /// <summary>
        /// The position of each selected prop when the drag began.
        /// </summary>
        public List<(int Index, float At, float Offset)> Props;
        public List<(int Index, Vector3 Position)> Points;
        /// <summary>
        /// An index into Fields as it was at the press. Fields is built anew on each read, so the
        /// users of Row check it against the current count.
        /// </summary>
        public int Row;
        /// <summary>
        /// The field's number at the press, or 0 if its text did not parse.
        /// </summary>
        public double StartValue;
    }

    public TrackDocument Document { get; }

    public EditorLayout Layout { get; private set; }

    public OrbitView View { get; } = new();

    /// <summary>The index the track plays as (its file name's number, or 1).</summary>
    public int TrackIndex { get; }

    public IReadOnlyCollection<Item> Selection => m_Selection;

    /// <summary>The last message: what was done, or why it was refused.</summary>
    public string Message { get; private set; } = "";

    public bool MessageIsError { get; private set; }

    /// <summary>The drag box being drawn, or null.</summary>
    public Box? DragBox { get; private set; }

    /// <summary>The inspector row being typed in (−1: none), and its text so far.</summary>
    public int EditingRow { get; private set; } = -1;

    public string EditText { get; private set; } = "";

    /// <summary>The colour row whose picker is open (−1: none).</summary>
    public int PickerRow { get; private set; } = -1;

    /// <summary>The file changed on disk: reload (R) or keep the editor's own (K)?</summary>
    public bool AskingAboutDisk { get; private set; }

    /// <summary>Leaving with unsaved changes: save (S), leave (L), or stay (Escape)?</summary>
    public bool AskingToLeave { get; private set; }

    /// <summary>Whether the game is playing the track in the window now (Escape comes back).</summary>
    public bool Playing { get; private set; }

    /// <summary>Set when the editor should close the window.</summary>
    public bool WantsToQuit { get; private set; }

    /// <summary>The fairness check running now, or the last one.</summary>
    public FairnessWorker? Check => m_Worker;

    /// <summary>The window's title: the file, with a mark while there are unsaved changes.</summary>
    public string Title => (Document.IsDirty ? "* " : "") + Document.FileName + " - Plankway track editor";

    /// <summary>Where the pointer is (picture pixels).</summary>
    public Vector2 Pointer => m_Pointer;

    /// <summary>How the window starts a fairness check on a file (a child process: the check needs a process to itself).</summary>
    public void UseCheckCommand(Func<string, System.Diagnostics.ProcessStartInfo> command) => m_CheckCommand = command;

    /// <summary>How the window plays the track and comes back from it.</summary>
    public void UsePlay(Action<EditorSession> play, Action<EditorSession> stop)
    {
        // Both are stored together; while play is null, StartPlay refuses with a message.
        m_Play = play;
        m_StopPlay = stop;
    }

    public void Resize(float width, float height)
    {
        // Layout is replaced, not changed, so a reference kept from before a resize still
        // describes the old size.
        if (width != Layout.Width || height != Layout.Height)
        {
            Layout = new EditorLayout(width, height);
        }
    }

    public void Say(string message, bool error = false)
    {
        Message = message;
        MessageIsError = error;
    }

    // ---- the track in the picture --------------------------------------------------------------------------

    /// <summary>Every prop's and point's handle, in the world.</summary>
    public IReadOnlyList<(Item Item, Vector3 World)> Handles
    {
        get
        {
            var def = Document.Definition;
            // Rebuilt only when the definition object changes, since this getter is read on each
            // pick and box selection. Without a definition or a path the list is empty.
            if (!ReferenceEquals(def, m_HandlesFor))
            {
                m_HandlesFor = def;
                m_Handles.Clear();
                if (def is not null && Document.Path is { } vp)
                {
                    // Points go in before props, and Pick depends on it: its rule for near ties
                    // only lets a later prop replace an earlier point.
                    for (var i = 0; i < def.Points.Count; i++)
                    {
                        m_Handles.Add((new Item(ItemKind.Point, i), def.Points[i]));
                    }

                    for (var i = 0; i < def.Props.Count; i++)
                    {
                        var p = def.Props[i];
                        m_Handles.Add((new Item(ItemKind.Prop, i), PropHandle(vp, p)));
                    }
                }
            }

            // This is the live list, which is cleared and refilled on the next track change. Copy
            // it to keep it across an edit.
            return m_Handles;
        }
    }

    private static Vector3 PropHandle(VertexPath vp, TrackProp p)
    {
        // The handle sits at the middle of the prop's length: At 10 with Length 4 puts it at 12.
        // It is then raised, by the full Size for walls and blocks, so that it shows at their top.
        var along = p.At + (p.Length / 2f);
        TrackTemplateBuilder.Place(vp, along, p.Offset, p.Height, out var pos, out _);
        var up = p.Kind switch
        {
            TrackPropKind.Wall or TrackPropKind.Block => p.Size,
            TrackPropKind.Tree or TrackPropKind.Rock or TrackPropKind.Windmill => 0.2f,
            _ => 0.15f,
        };
        return pos + new Vector3(0, up, 0);
    }

    /// <summary>A point of the world on the picture (z: distance in front of the camera; behind it when negative).</summary>
    public static Vector3 ToScreen(Vector3 world) => Camera.Main?.WorldToScreenPoint(world) ?? new Vector3(-1, -1, -1);

    /// <summary>The distance along the road of the road under a picture point, or null when the cursor is not over it.</summary>
    public float? DistanceUnder(Vector2 at)
    {
        // The ray is cast twice: RoadHeightNear first estimates the road's height, then the ray is
        // met with a plane at that height. On a raised road a single cast at height 0 would land
        // further along the ray. A ground point beside the road still gives its closest distance;
        // null means there is no path or the ray misses the plane.
        if (Document.Path is not { } vp || Ground(at, RoadHeightNear(at)) is not { } ground)
        {
            return null;
        }

        var d = vp.GetClosestDistanceAlongPath(ground);
        // Keeps the result within the path, from 0 to its length.
        return Math.Clamp(d, 0f, vp.Length);
    }

    private float RoadHeightNear(Vector2 at)
    {
        // Falls back to height 0 when there is no path or the ray misses the plane at 0, so the
        // caller always has a height to try.
        if (Document.Path is not { } vp || Ground(at, 0f) is not { } flat)
        {
            return 0f;
        }

        return vp.GetPointAtDistance(vp.GetClosestDistanceAlongPath(flat), EndOfPathInstruction.Stop).Y;
    }

    /// <summary>Where the ray under a picture point meets the level plane at <paramref name="height"/>.</summary>
    public static Vector3? Ground(Vector2 at, float height)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return null;
        }

        camera.ScreenToWorldRay(at, out var origin, out var dir);
        // A ray almost level with the plane would divide by nearly zero and land extremely far
        // away, so it counts as a miss.
        if (MathF.Abs(dir.Y) < 1e-4f)
        {
            return null;
        }

        // The number of ray steps to the plane: from height 10 with dir.Y at −0.5, the plane at 0
        // is 20 steps away. A negative result means that the plane lies behind the ray's start.
        var t = (height - origin.Y) / dir.Y;
        return t < 0 ? null : origin + (dir * t);
    }

    private Item? Pick(Vector2 at)
    {
        Item? best = null;
        // Starting at the radius makes the first accepted handle lie inside it; after that the bar
        // is the best distance so far.
        var bestDistance = PickRadius;
        foreach (var (item, world) in Handles)
        {
            var s = ToScreen(world);
            // A point behind the camera still projects to picture coordinates, so without this
            // test it could be picked.
            if (s.Z <= 0)
            {
                continue;
            }

            // Nearest wins, except that a prop up to 2 pixels further away replaces a point. With
            // a point at 5 pixels and a prop at 6.5, the prop is picked; at 7.5 the point stays.
            var d = Vector2.Distance(new Vector2(s.X, s.Y), at);

            // A prop wins a tie with a point: props are what a designer moves most.
            if (d < bestDistance || (best is { Kind: ItemKind.Point } && item.Kind == ItemKind.Prop && d <= bestDistance + 2))
            {
                best = item;
                bestDistance = d;
            }
        }

        return best;
    }

    // ---- the camera ----------------------------------------------------------------------------------------

    public void FrameAll()
    {
        // Does nothing without points, so the view stays where it is. Below, the pitch is only
        // ever raised to 62; a steeper one is kept.
        if (Document.Definition is not { } def || def.Points.Count == 0)
        {
            return;
        }

        // From high up: a track is long and narrow, and seen from low it shrinks to a line.
        View.Pitch = MathF.Max(View.Pitch, 62f);
        Frame(def.Points);
    }

    public void FrameSelection()
    {
        // Going through Handles drops selected entries that no longer exist. If nothing is left,
        // the whole track is framed instead.
        var points = Handles.Where(h => m_Selection.Contains(h.Item)).Select(h => h.World).ToList();
        if (points.Count == 0)
        {
            FrameAll();
            return;
        }

        Frame(points);
        // A single handle has no extent, so Frame is given a radius of 0; the distance is set
        // afterwards to a fixed close view.
        if (points.Count == 1)
        {
            View.Distance = 6f;
        }
    }

    private void Frame(IReadOnlyList<Vector3> points)
    {
        // The bounds start inside out, so the first point sets both. The list must not be empty,
        // which both callers check.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        // The centre of the bounding box, with half its diagonal as the radius: points (0,0,0) and
        // (6,0,8) give centre (3,0,4) and radius 5.
        var centre = (min + max) / 2f;
        View.Frame(centre, Vector3.Distance(min, max) / 2f);
    }

    // ---- the pointer ---------------------------------------------------------------------------------------

    /// <summary>A button went down: 0 left, 1 right, 2 middle.</summary>
    public void PointerDown(int button, Vector2 at, EditorMods mods)
    {
        // Kept up to date even while playing, because commands that act at the cursor read it
        // later.
        m_Pointer = at;
        if (Playing)
        {
            return;
        }

        // Orbit and pan are handled before the panels, so they also start with the pointer over a
        // panel.
        if (button == 1)
        {
            m_Drag = new Drag { Kind = DragKind.Orbit, From = at };
            return;
        }

        if (button == 2)
        {
            m_Drag = new Drag { Kind = DragKind.Pan, From = at };
            return;
        }

        // Panels come before handles, because a handle can lie behind a panel in the picture.
        if (ClickPanels(at))
        {
            return;
        }

        // A click in the scene commits the row being typed in, and does so before the selection
        // changes, since the selection decides which field that row number means.
        if (EditingRow >= 0)
        {
            ApplyEdit();
        }

        PickerRow = -1;
        var hit = Pick(at);
        // A press on empty ground starts a box. Without Shift the old selection goes at once, so a
        // plain click there deselects everything.
        if (hit is not { } item)
        {
            if ((mods & EditorMods.Shift) == 0)
            {
                m_Selection.Clear();
            }

            m_Drag = new Drag { Kind = DragKind.Box, From = at };
            return;
        }

        if ((mods & EditorMods.Shift) != 0 && (mods & EditorMods.Ctrl) == 0)
        {
            // Shift+click adds (or takes away); a Shift+drag of a point changes its height instead.
            if (!m_Selection.Add(item) && item.Kind == ItemKind.Prop)
            {
                m_Selection.Remove(item);
                return;
            }
        }
        else if (!m_Selection.Contains(item))
        {
            // Reached only for an item outside the selection. Pressing one that is already
            // selected keeps the whole group, so the group can be dragged together.
            m_Selection.Clear();
            m_Selection.Add(item);
        }

        StartMove(item, at);
    }

    private void StartMove(Item item, Vector2 at)
    {
        var def = Document.Definition!;
        if (item.Kind == ItemKind.Prop)
        {
            // The prop under the pointer sets the start of the drag; every selected prop then
            // moves by the same amount. Selected points stay where they are.
            var under = DistanceAndOffset(at, def.Props[item.Index]);
            m_Drag = new Drag
            {
                Kind = DragKind.Props,
                From = at,
                StartAt = under.At,
                StartOffset = under.Offset,
                Props = m_Selection.Where(s => s.Kind == ItemKind.Prop).Select(s => (s.Index, def.Props[s.Index].At, def.Props[s.Index].Offset)).ToList(),
            };
            // Paired with EndGesture in PointerUp. While the gesture is open, the scene rebuilds
            // the track only a few times a second.
            Document.BeginGesture(m_Drag.Props.Count == 1 ? $"drag props[{item.Index}]" : $"drag {m_Drag.Props.Count} props");
        }
        else
        {
            // Here only selected points move. If the pointer's ray misses the plane, the point's
            // own position serves as the start.
            var p = def.Points[item.Index];
            m_Drag = new Drag
            {
                Kind = DragKind.Points,
                From = at,
                StartGround = Ground(at, p.Y) ?? p,
                Points = m_Selection.Where(s => s.Kind == ItemKind.Point).Select(s => (s.Index, def.Points[s.Index])).ToList(),
            };
            Document.BeginGesture(m_Drag.Points.Count == 1 ? $"drag path.points[{item.Index}]" : $"drag {m_Drag.Points.Count} points");
        }
    }

    private (float At, float Offset) DistanceAndOffset(Vector2 at, TrackProp prop)
    {
        // Needs a path. The ray is met with a plane at the road's height at prop.At plus the
        // prop's Height, so a raised prop follows the pointer at its own level.
        var vp = Document.Path!;
        TrackTemplateBuilder.Place(vp, prop.At, 0, 0, out var road, out _);
        if (Ground(at, road.Y + prop.Height) is not { } g)
        {
            // With no hit on the plane, the values passed in come back.
            return (prop.At, prop.Offset);
        }

        // The closest road distance gives At. Offset is how far the hit lies from the road's
        // centre there, measured along the road's own right, so it stays correct in bends and is
        // negative on the left.
        var d = vp.GetClosestDistanceAlongPath(g);
        TrackTemplateBuilder.Place(vp, d, 0, 0, out var centre, out var rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        return (d, Vector3.Dot(g - centre, right));
    }

    public void PointerMove(Vector2 at, EditorMods mods)
    {
        // Must be taken before m_Pointer is overwritten, or the camera would never move.
        var delta = at - m_Pointer;
        m_Pointer = at;
        if (m_Drag.Kind == DragKind.None)
        {
            return;
        }

        // Small shakes of the hand stay a click. The cases guarded by Moved change nothing until
        // this is passed, while orbit, pan, box and swatch respond at once.
        if (Vector2.Distance(at, m_Drag.From) > 3)
        {
            m_Drag.Moved = true;
        }

        var snap = (mods & EditorMods.Alt) == 0;
        switch (m_Drag.Kind)
        {
            case DragKind.Orbit:
                View.Orbit(delta.X, delta.Y);
                break;
            case DragKind.Pan:
                View.Pan(delta.X, delta.Y, Layout.Height);
                break;
            case DragKind.Box:
                // Min and Abs give a box with a positive size whichever way it is dragged.
                DragBox = new Box(MathF.Min(at.X, m_Drag.From.X), MathF.Min(at.Y, m_Drag.From.Y), MathF.Abs(at.X - m_Drag.From.X), MathF.Abs(at.Y - m_Drag.From.Y));
                break;
            case DragKind.Props when m_Drag.Moved:
                MoveProps(at, snap);
                break;
            case DragKind.Points when m_Drag.Moved:
                MovePoints(at, (mods & EditorMods.Shift) != 0, snap);
                break;
            case DragKind.Value when m_Drag.Moved:
                DragValue(at);
                break;
            case DragKind.Swatch:
                PickSwatch(at);
                break;
        }
    }

    private void MoveProps(Vector2 at, bool snap)
    {
        var def = Document.Definition!;
        // The list has at least one entry, since this drag starts only from a selected prop.
        var first = m_Drag.Props[0];
        // At is held at the drag's start so that the plane's height does not follow the prop up
        // and down the road during the drag.
        var under = DistanceAndOffset(at, def.Props[first.Index] with { At = m_Drag.StartAt, Offset = 0 });
        var dAt = under.At - m_Drag.StartAt;
        var dOffset = under.Offset - m_Drag.StartOffset;
        // Start positions plus the whole movement so far, so rounding never adds up. A prop that
        // began at 12.3 and moved 0.48 lands on 12.8. The distances between grouped props can
        // shift by a snap step if they began off the grid.
        var moves = m_Drag.Props.Select(p => (p.Index, Round(p.At + dAt, snap), Round(p.Offset + dOffset, snap))).ToList();
        // The second argument agrees with Round: one decimal on the grid, three off it.
        var outcome = Document.MoveProps(moves, snap ? 1 : 3);
        if (outcome.IsRefused)
        {
            Say(outcome.Message!, true);
        }
    }

    private void MovePoints(Vector2 at, bool height, bool snap)
    {
        // Shift is read on each move. Pressing or letting go of it mid-drag switches between
        // height and ground movement, both counted from the start of the drag.
        var moves = new List<(int, Vector3)>();
        if (height)
        {
            // Up and down the picture: a pixel is as many units as the camera's distance makes it.
            var dy = -(at.Y - m_Drag.From.Y) * View.Distance * 1.04f / Layout.Height;
            // For example, 100 pixels up at distance 20 in a layout 800 high is 100 × 20 × 1.04 /
            // 800 = 2.6 units. X and Z keep their starting values.
            foreach (var (i, p) in m_Drag.Points)
            {
                moves.Add((i, p with { Y = (float)Round(p.Y + dy, snap) }));
            }
        }
        else
        {
            // The plane stays at the height of the press, so only X and Z change and each point
            // keeps its own Y.
            var g = Ground(at, m_Drag.StartGround.Y);
            if (g is null)
            {
                // The ray misses the plane, so the points stay where the last move put them.
                return;
            }

            var d = g.Value - m_Drag.StartGround;
            foreach (var (i, p) in m_Drag.Points)
            {
                moves.Add((i, new Vector3((float)Round(p.X + d.X, snap), p.Y, (float)Round(p.Z + d.Z, snap))));
            }
        }

        var outcome = Document.SetPoints(moves, snap ? 1 : 3);
        if (outcome.IsRefused)
        {
            Say(outcome.Message!, true);
        }
    }

    /// <summary>
    /// With snap, 1.26 becomes 1.3, and halves go away from zero so that both sides of the road
    /// round alike. Without it, 1.23456 becomes 1.235.
    /// </summary>
    private static double Round(double v, bool snap) => snap ? Math.Round(v / Snap, MidpointRounding.AwayFromZero) * Snap : Math.Round(v, 3);

    public void PointerUp(int button, Vector2 at, EditorMods mods)
    {
        m_Pointer = at;
        // Copied and cleared first, so the session is already idle while the cases below run. Any
        // button's release ends the drag.
        var drag = m_Drag;
        m_Drag = default;
        switch (drag.Kind)
        {
            case DragKind.Box:
                DragBox = null;
                if (drag.Moved)
                {
                    // Worked out from the release point, since the pointer may have moved after
                    // the last PointerMove. Items are added to what is selected; a press without
                    // Shift already cleared the old selection.
                    var box = new Box(MathF.Min(at.X, drag.From.X), MathF.Min(at.Y, drag.From.Y), MathF.Abs(at.X - drag.From.X), MathF.Abs(at.Y - drag.From.Y));
                    foreach (var (item, world) in Handles)
                    {
                        var s = ToScreen(world);
                        if (s.Z > 0 && box.Contains(new Vector2(s.X, s.Y)))
                        {
                            m_Selection.Add(item);
                        }
                    }
                }

                break;
            case DragKind.Props:
            case DragKind.Points:
                Document.EndGesture();
                if (drag.Moved)
                {
                    Say(Document.UndoLabel ?? "");
                }

                break;
            case DragKind.Value:
                Document.EndGesture();
                // A press on a number that never became a drag is a click, so the row opens for
                // typing. The gesture is closed first.
                if (!drag.Moved)
                {
                    BeginTyping(drag.Row);
                }

                break;
            case DragKind.Swatch:
                Document.EndGesture();
                break;
        }

        _ = button;
        _ = mods;
    }

    public void Wheel(float amount)
    {
        if (!Playing)
        {
            View.Zoom(amount);
        }
    }

    // ---- panels --------------------------------------------------------------------------------------------

    private bool ClickPanels(Vector2 at)
    {
        // Buttons are tested before the bars, which would otherwise swallow a click on any button
        // lying on them.
        for (var i = 0; i < EditorLayout.Commands.Length; i++)
        {
            if (Layout.Command(i).Contains(at))
            {
                RunCommand(EditorLayout.Commands[i]);
                return true;
            }
        }

        if (Layout.TopBar.Contains(at) || Layout.BottomBar.Contains(at))
        {
            // True means that the click is used up. Gaps in the panels return it too, so a click
            // there neither clears the selection nor starts a box.
            return true;
        }

        if (Layout.Palette.Contains(at))
        {
            for (var i = 0; i < EditorLayout.PaletteKinds.Length; i++)
            {
                if (Layout.PaletteButton(i).Contains(at))
                {
                    // A click on the palette adds at the middle of the scene's view.
                    AddProp(EditorLayout.PaletteKinds[i], Layout.Scene.Centre);
                }
            }

            return true;
        }

        if (!Layout.Inspector.Contains(at))
        {
            return false;
        }

        var fields = Fields;
        // Only an open picker takes clicks. It is tested before the rows, so a swatch wins over a
        // row at the same place.
        if (PickerRow >= 0 && PickerRow < fields.Count && SwatchAt(at) is not null)
        {
            Document.BeginGesture("pick " + fields[PickerRow].Path);
            m_Drag = new Drag { Kind = DragKind.Swatch, From = at, Row = PickerRow };
            // Applied on the press, so a plain click picks a colour without any move.
            PickSwatch(at);
            return true;
        }

        for (var i = 0; i < fields.Count; i++)
        {
            if (!Layout.InspectorRow(i).Contains(at))
            {
                continue;
            }

            // Moving to another row commits the one being typed in.
            if (EditingRow >= 0 && EditingRow != i)
            {
                ApplyEdit();
            }

            var f = fields[i];
            if (f.Type == FieldType.Bool)
            {
                // Anything other than true, including an unwritten default of false, becomes true.
                Report(Document.SetBool(f.Path, f.Value != "true"));
            }
            else if (f.Type is FieldType.Number or FieldType.Whole)
            {
                // Dragged sideways it changes by steps; clicked, it is typed in.
                double.TryParse(f.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var start);
                Document.BeginGesture("drag " + f.Path);
                // Whether this becomes a drag or typing is settled in PointerUp, by Moved.
                m_Drag = new Drag { Kind = DragKind.Value, From = at, Row = i, StartValue = start };
            }
            else
            {
                BeginTyping(i);
                PickerRow = f.Type == FieldType.Colour ? i : -1;
            }

            return true;
        }

        return true;
    }

    private (int Column, int Row)? SwatchAt(Vector2 at)
    {
        // The number of rows goes into the swatch layout, so hits match the picker only while the
        // same fields are shown.
        var rows = Fields.Count;
        for (var r = 0; r < EditorLayout.SwatchRows; r++)
        {
            for (var c = 0; c < EditorLayout.SwatchColumns; c++)
            {
                if (Layout.Swatch(rows, c, r).Contains(at))
                {
                    return (c, r);
                }
            }
        }

        return null;
    }

    private void PickSwatch(Vector2 at)
    {
        // Sliding off the swatches keeps the last colour picked.
        if (SwatchAt(at) is not { } s || m_Drag.Row >= Fields.Count)
        {
            return;
        }

        var hex = Hex(EditorLayout.SwatchColour(s.Column, s.Row));
        var field = Fields[m_Drag.Row];
        Report(Document.SetText(field.Path, hex));
        // The colour row is also open for typing. Without this its old text would be committed
        // later and undo the pick.
        EditText = hex;
    }

    /// <summary>
    /// Each channel is clamped to 0 to 1 and scaled to 255; alpha is left out. Red 1, green 0.5,
    /// blue 0 gives #FF8000.
    /// </summary>
    public static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(Math.Clamp(c.R, 0, 1) * 255f):X2}{(int)MathF.Round(Math.Clamp(c.G, 0, 1) * 255f):X2}{(int)MathF.Round(Math.Clamp(c.B, 0, 1) * 255f):X2}");

    private void DragValue(Vector2 at)
    {
        var fields = Fields;
        if (m_Drag.Row >= fields.Count)
        {
            return;
        }

        var f = fields[m_Drag.Row];
        // One step for every 4 pixels: 20 pixels right is 5 steps, taking a count of 3 to 8 or a
        // number of 2 to 2.25. Counting from the press means that dragging back restores the start
        // value.
        var steps = MathF.Round((at.X - m_Drag.From.X) / 4f);
        var value = f.Type == FieldType.Whole ? m_Drag.StartValue + steps : Math.Round(m_Drag.StartValue + (steps * 0.05), 2);
        var outcome = Document.SetNumber(f.Path, value, 2);
        if (outcome.IsRefused)
        {
            Say(outcome.Message!, true);
        }
    }

    private void BeginTyping(int row)
    {
        var fields = Fields;
        if (row < 0 || row >= fields.Count)
        {
            return;
        }

        // The text starts as the value shown, which for an unwritten field is its default.
        EditingRow = row;
        EditText = fields[row].Value;
    }

    private void ApplyEdit()
    {
        var fields = Fields;
        var row = EditingRow;
        // The row is closed first and opened again only if the edit is refused, so all other ways
        // out leave no row open.
        EditingRow = -1;
        if (row < 0 || row >= fields.Count)
        {
            return;
        }

        var f = fields[row];
        // Unchanged text is not an edit. An unwritten default does go through, so pressing Enter
        // on one writes it into the file.
        if (EditText == f.Value && f.Written)
        {
            return;
        }

        var outcome = Document.SetTyped(f.Path, EditText);
        if (outcome.IsRefused)
        {
            // Refused: the row stays open with what was typed, and the loader's message says why.
            EditingRow = row;
        }

        Report(outcome);
    }

    private void Report(EditOutcome outcome)
    {
        // An outcome that is neither refused nor applied leaves the last message standing.
        if (outcome.IsRefused)
        {
            Say(outcome.Message!, true);
        }
        else if (outcome.Applied)
        {
            Say(Document.UndoLabel ?? "");
        }
    }

    /// <summary>The inspector's rows: every field of the one selected prop or point, or of the track.</summary>
    public IReadOnlyList<InspectorField> Fields
    {
        get
        {
            var def = Document.Definition;
            if (def is null)
            {
                return [];
            }

            // An index past the end matches neither case below and falls through to the track's
            // own rows.
            if (m_Selection.Count == 1)
            {
                var item = m_Selection.First();
                if (item.Kind == ItemKind.Point && item.Index < def.Points.Count)
                {
                    // A point's coordinates are always in the file, so they are marked as written
                    // without a lookup.
                    var p = def.Points[item.Index];
                    var where = $"path.points[{item.Index.ToString(CultureInfo.InvariantCulture)}]";
                    return
                    [
                        new(where + "[0]", "x", Num(p.X), true, FieldType.Number),
                        new(where + "[1]", "y (height)", Num(p.Y), true, FieldType.Number),
                        new(where + "[2]", "z", Num(p.Z), true, FieldType.Number),
                    ];
                }

                if (item.Kind == ItemKind.Prop && item.Index < def.Props.Count)
                {
                    return PropFields(item.Index, def.Props[item.Index]);
                }
            }

            if (m_Selection.Count > 1)
            {
                // Several selected items share no rows, so the inspector is empty rather than
                // showing the track's fields.
                return [];
            }

            return
            [
                Field("name", "name", def.Name, FieldType.Text),
                Field("road.width", "road width", Num(def.RoadWidth), FieldType.Number),
                Field("road.thickness", "road thickness", Num(def.Thickness), FieldType.Number),
                Field("road.tiling", "road tiling", Num(def.TextureTiling), FieldType.Number),
                Field("road.color", "road colour", Hex(def.RoadColor), FieldType.Colour),
                Field("road.side", "road side", Hex(def.SideColor), FieldType.Colour),
                Field("theme.ground", "ground", Hex(def.GroundColor), FieldType.Colour),
                Field("theme.skyTop", "sky top", Hex(def.SkyTop), FieldType.Colour),
                Field("theme.skyBottom", "sky bottom", Hex(def.SkyBottom), FieldType.Colour),
                Field("finish.at", "finish at", Num(def.FinishAt), FieldType.Number),
                Field("finish.flag", "finish flag", Num(def.FlagAt), FieldType.Number),
                Field("path.closed", "closed path", def.Closed ? "true" : "false", FieldType.Bool),
            ];
        }
    }

    private List<InspectorField> PropFields(int index, TrackProp p)
    {
        var where = $"props[{index.ToString(CultureInfo.InvariantCulture)}]";
        var list = new List<InspectorField>
        {
            Field(where + ".kind", "kind", TrackDocument.KindName(p.Kind), FieldType.Text),
            Field(where + ".at", "at", Num(p.At), FieldType.Number),
            Field(where + ".offset", "offset", Num(p.Offset), FieldType.Number),
            Field(where + ".height", "height", Num(p.Height), FieldType.Number),
        };
        // The rows depend on the kind, so editing the kind row changes which rows follow. Kinds
        // not named here get a size only.
        switch (p.Kind)
        {
            case TrackPropKind.Plank:
                list.Add(Field(where + ".count", "count", p.Count.ToString(CultureInfo.InvariantCulture), FieldType.Whole));
                break;
            case TrackPropKind.Wall:
            case TrackPropKind.Block:
                list.Add(Field(where + ".length", "length", Num(p.Length), FieldType.Number));
                list.Add(Field(where + ".size", "size (height)", Num(p.Size), FieldType.Number));
                break;
            case TrackPropKind.Spikes:
            case TrackPropKind.Pool:
                list.Add(Field(where + ".length", "length", Num(p.Length), FieldType.Number));
                break;
            case TrackPropKind.Sweeper:
            case TrackPropKind.Saw:
            case TrackPropKind.Pendulum:
                list.Add(Field(where + ".size", "size (reach)", Num(p.Size), FieldType.Number));
                list.Add(Field(where + ".speed", "speed", Num(p.Speed), FieldType.Number));
                break;
            case TrackPropKind.Windmill:
                list.Add(Field(where + ".size", "size (scale)", Num(p.Size), FieldType.Number));
                list.Add(Field(where + ".speed", "speed", Num(p.Speed), FieldType.Number));
                break;
            default:
                list.Add(Field(where + ".size", "size (scale)", Num(p.Size), FieldType.Number));
                break;
        }

        return list;
    }

    private InspectorField Field(string path, string label, string fallback, FieldType type)
    {
        // Looks the field up in the parsed file. When it is absent, the value from the definition
        // is shown and marked as not written.
        var node = Document.Root is null ? null : FieldPath.Parse(path).Find(Document.Root);
        if (node is null)
        {
            return new InspectorField(path, label, fallback, false, type);
        }

        // Anything but a string is cut straight from the file's text, so a number written as 1.50
        // shows as 1.50 and not as 1.5.
        var value = node.Kind == JsonNodeKind.String ? node.Text : Document.Text[node.Start..node.End];
        return new InspectorField(path, label, value, true, type);
    }

    /// <summary>
    /// At most three decimals and no trailing zeros: 2 gives 2, and 0.12345 gives 0.123. The
    /// invariant culture keeps the decimal point whatever the system's language.
    /// </summary>
    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // ---- keys ----------------------------------------------------------------------------------------------

    /// <summary>A character typed (only read while an inspector row is being typed in).</summary>
    public void TypeChar(char c)
    {
        // Control characters are dropped because Enter, Tab and Backspace arrive through Key.
        if (EditingRow >= 0 && !char.IsControl(c) && EditText.Length < 200)
        {
            EditText += c;
        }
    }

    public void Key(EditorKey key, EditorMods mods)
    {
        var ctrl = (mods & EditorMods.Ctrl) != 0;
        var shift = (mods & EditorMods.Shift) != 0;
        // The modes are tested from the strongest down: playing, the question on leaving, the
        // question about the disk, typing, Ctrl commands, plain keys. Each of the first three
        // swallows the keys it does not use.
        if (Playing)
        {
            if (key == EditorKey.Escape)
            {
                StopPlay();
            }

            return;
        }

        if (AskingToLeave)
        {
            switch (key)
            {
                case EditorKey.S:
                    AskingToLeave = false;
                    Save();
                    // Quits only if the document is clean after the save; when changes remain
                    // unsaved, the editor stays open with the message.
                    WantsToQuit = !Document.IsDirty;
                    break;
                case EditorKey.L:
                    AskingToLeave = false;
                    WantsToQuit = true;
                    break;
                case EditorKey.Escape:
                    AskingToLeave = false;
                    Say("still editing");
                    break;
            }

            return;
        }

        if (AskingAboutDisk)
        {
            if (key == EditorKey.R)
            {
                AskingAboutDisk = false;
                Document.Reload();
                // The indexes may mean other props in the text just read.
                m_Selection.Clear();
                Say($"{Document.FileName} read again from disk (Ctrl+Z brings the editor's version back)");
            }
            else if (key == EditorKey.K)
            {
                AskingAboutDisk = false;
                Document.KeepOwn();
                Say("kept the editor's version; saving will replace the file on disk");
            }

            return;
        }

        if (EditingRow >= 0)
        {
            switch (key)
            {
                case EditorKey.Enter:
                case EditorKey.Tab:
                    ApplyEdit();
                    return;
                case EditorKey.Escape:
                    // Drops the typed text without an edit, since nothing reaches the document
                    // before ApplyEdit.
                    EditingRow = -1;
                    PickerRow = -1;
                    return;
                case EditorKey.Backspace:
                    if (EditText.Length > 0)
                    {
                        EditText = EditText[..^1];
                    }

                    return;
            }

            // Letters and digits must not run commands while they are being typed; Ctrl commands
            // still work.
            if (!ctrl)
            {
                return;
            }
        }

        if (ctrl)
        {
            switch (key)
            {
                case EditorKey.Z when shift:
                case EditorKey.Y:
                    Say(Document.Redo() ? "redone" : "nothing to redo");
                    return;
                case EditorKey.Z:
                    Say(Document.Undo() ? "undone" : "nothing to undo");
                    return;
                case EditorKey.S:
                    Save();
                    return;
                case EditorKey.D:
                    Duplicate();
                    return;
                case EditorKey.Q:
                    Leave();
                    return;
            }

            // Ctrl with any other key ends here, so Ctrl+V or Ctrl+P does not fall through to the
            // plain-key commands.
            return;
        }

        switch (key)
        {
            case EditorKey.Delete:
            case EditorKey.Backspace:
                DeleteSelection();
                break;
            case EditorKey.F:
                FrameSelection();
                break;
            case EditorKey.Home:
                FrameAll();
                break;
            case EditorKey.V:
                StartCheck();
                break;
            case EditorKey.P:
                StartPlay(shift);
                break;
            case EditorKey.Escape:
                // Escape backs out one level at a time: an open row first, then the selection,
                // then the editor.
                if (m_Selection.Count > 0)
                {
                    m_Selection.Clear();
                }
                else
                {
                    Leave();
                }

                break;
            case >= EditorKey.Digit1 and <= EditorKey.Digit9:
                // Unlike a click on the palette, a digit adds the prop at the pointer.
                // PaletteKinds needs an entry for each digit.
                AddProp(EditorLayout.PaletteKinds[key - EditorKey.Digit1], m_Pointer);
                break;
        }
    }

    /// <summary>Moves the view while WASD are held (called every frame with the keys held).</summary>
    public void Update(float dt, bool w, bool a, bool s, bool d)
    {
        // Still while typing, so that the letters W, A, S and D do not move the view. Speed grows
        // with distance: at distance 10, a frame of 0.1 seconds moves 0.8 units along one axis.
        if (!Playing && EditingRow < 0)
        {
            var speed = View.Distance * 0.8f * dt;
            View.Target += ((View.Ahead * ((w ? 1 : 0) - (s ? 1 : 0))) + (View.Right * ((d ? 1 : 0) - (a ? 1 : 0)))) * speed;
        }

        m_DiskClock += dt;
        // The clock runs on while playing or asking but is reset only by a check, so the first
        // Update afterwards can look at the disk at once.
        if (m_DiskClock > 0.5f && !AskingAboutDisk && !Playing)
        {
            m_DiskClock = 0;
            switch (Document.CheckDisk())
            {
                case DiskState.Changed:
                    AskingAboutDisk = true;
                    Say($"{Document.FileName} was changed on disk by someone else: R reads it again, K keeps the editor's version", true);
                    break;
                case DiskState.Removed:
                    Say($"{Document.FileName} was removed from disk; Ctrl+S writes it again", true);
                    break;
            }
        }

        m_Worker?.Poll();
        // Announced makes the verdict show once, although Update sees the finished worker every
        // frame.
        if (m_Worker is { IsDone: true, Announced: false } done)
        {
            done.Announced = true;
            Say(done.Report is { } r ? (r.Fair ? "fair: " : "unfair: ") + (r.Fair ? r.Text : string.Join("; ", r.Faults)) : "the check could not run: " + done.Failure, done.Report is not { Fair: true });
            // The track may have been edited while the check ran, so the index is tested against
            // the current props before it is selected.
            if (done.Report?.LostAtProp is int prop && prop >= 0 && prop < Document.PropCount)
            {
                m_Selection.Clear();
                m_Selection.Add(new Item(ItemKind.Prop, prop));
                FrameSelection();
            }
        }
    }

    // ---- commands ------------------------------------------------------------------------------------------

    public void RunCommand(string command)
    {
        switch (command)
        {
            case "Save":
                Save();
                break;
            case "Undo":
                Say(Document.Undo() ? "undone" : "nothing to undo");
                break;
            case "Redo":
                Say(Document.Redo() ? "redone" : "nothing to redo");
                break;
            case "Check":
                StartCheck();
                break;
            case "Play":
                StartPlay(false);
                break;
        }
    }

    /// <summary>Adds a prop of a kind at the road under a picture point (the middle of the view when the point is off the road).</summary>
    public void AddProp(TrackPropKind kind, Vector2 at)
    {
        var def = Document.Definition;
        if (def is null)
        {
            return;
        }

        // Tries the given point, then the middle of the scene, then halfway to the finish.
        var d = DistanceUnder(at) ?? DistanceUnder(Layout.Scene.Centre) ?? def.FinishAt / 2f;
        var isDecoration = kind is TrackPropKind.Tree or TrackPropKind.Rock or TrackPropKind.Windmill;
        var room = TrackDocument.StartingSizes(kind).FirstOrDefault(s => s.Name == "length").Value;
        if (!isDecoration)
        {
            // Keeps the whole prop before the finish: with the finish at 60 and a starting length
            // of 3, At is at most 56.9. Decorations are left out of this limit.
            d = Math.Clamp(d, 0.5f, def.FinishAt - (float)room - 0.1f);
        }

        var outcome = Document.AddProp(kind, Math.Round(d, 1));
        Report(outcome);
        if (outcome.Applied)
        {
            m_Selection.Clear();
            // Selects the new prop, so the inspector shows its fields at once.
            m_Selection.Add(new Item(ItemKind.Prop, outcome.Index));
        }
    }

    public void DeleteSelection()
    {
        if (m_Selection.Count == 0)
        {
            return;
        }

        // Props and points go in one call, so a single outcome covers both. The selection is kept
        // if the removal is refused.
        var outcome = Document.Remove(m_Selection.Where(s => s.Kind == ItemKind.Prop).Select(s => s.Index), m_Selection.Where(s => s.Kind == ItemKind.Point).Select(s => s.Index));
        Report(outcome);
        if (outcome.Applied)
        {
            m_Selection.Clear();
        }
    }

    public void Duplicate()
    {
        // Sorted, because a HashSet promises no order.
        var props = m_Selection.Where(s => s.Kind == ItemKind.Prop).Select(s => s.Index).Order().ToList();
        if (props.Count == 0)
        {
            Say("Ctrl+D copies the selected props; select a prop first", true);
            return;
        }

        var outcome = Document.DuplicateProps(props);
        Report(outcome);
        if (outcome.Applied)
        {
            m_Selection.Clear();
            for (var i = 0; i < props.Count; i++)
            {
                // Takes the copies to lie in a row from outcome.Index: three copies from index 7
                // are 7, 8 and 9.
                m_Selection.Add(new Item(ItemKind.Prop, outcome.Index + i));
            }
        }
    }

    public void Save()
    {
        var outcome = Document.Save();
        if (outcome.IsRefused)
        {
            Say(outcome.Message!, true);
            return;
        }

        // The Save button still works while the question about the disk is open, and writing the
        // file answers it.
        AskingAboutDisk = false;
        Say($"saved {Document.FilePath}");

        // Every save is checked; the check never holds the save up.
        StartCheck();
    }

    /// <summary>Runs the fairness check on the file as saved, in a worker process; its verdict shows when it ends.</summary>
    public void StartCheck()
    {
        if (m_CheckCommand is null)
        {
            return;
        }

        // The worker is given the file's path and not the text in memory, so unsaved changes would
        // not be part of the verdict.
        if (Document.IsNew || Document.IsDirty)
        {
            Say("the check plays the file as saved: save first (Ctrl+S)", true);
            return;
        }

        // Stops the earlier check first, so its verdict cannot be announced for the newer file.
        m_Worker?.Stop();
        m_Worker = FairnessWorker.Start(m_CheckCommand(Document.FilePath), Document.FilePath);
    }

    public void Leave()
    {
        if (Document.IsDirty)
        {
            // Key gives the answer on a later call; until then nothing has been saved or closed.
            AskingToLeave = true;
            Say("there are unsaved changes: S saves and leaves, L leaves without saving, Escape stays", true);
            return;
        }

        WantsToQuit = true;
    }

    public void StartPlay(bool fromCursor)
    {
        if (Document.Problem is not null || m_Play is null)
        {
            Say(Document.Problem is { } p ? "cannot play: " + p : "playing is not available here", true);
            return;
        }

        // Both are set before m_Play is called, because it receives the session and can read them.
        // If the pointer's ray misses the ground, PlayFrom is null and play begins at the start.
        PlayFrom = fromCursor ? DistanceUnder(m_Pointer) : null;
        Playing = true;
        m_Play(this);
        Say(PlayFrom is { } d ? $"playing from {d.ToString("0.#", CultureInfo.InvariantCulture)}: Escape comes back" : "playing: Escape comes back");
    }

    /// <summary>The distance a play-test starts from, or null for the start.</summary>
    public float? PlayFrom { get; private set; }

    /// <summary>The planks the runner carries at <paramref name="distance"/>: what it starts with and every pile before it.</summary>
    public int PlanksAt(float distance) =>
        Game.Gameplay.PlayerControler.StartingPlanks + (Document.Definition?.Props.Where(p => p.Kind == TrackPropKind.Plank && p.At < distance).Sum(p => p.Count) ?? 0);

    public void StopPlay()
    {
        // Makes a second call harmless: the stop callback runs once for each play-test.
        if (!Playing)
        {
            return;
        }

        Playing = false;
        m_StopPlay?.Invoke(this);
        Say("back in the editor");
    }
}
