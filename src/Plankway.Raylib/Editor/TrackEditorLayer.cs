/*
 * Feeds window input into the editor session and paints the session's state over the scene. After
 * a frame, mouse, wheel, characters and keys go to the session in a fixed order, followed by its
 * timed update; drawing then reads back its document, selection, layout and messages without
 * deciding what a click or key means. Opening must come first, since it supplies the font and the
 * host that renders the death inset. Drawing also stores the picture's offset in the window, which
 * the buttons' hover test needs.
 */
using System.Numerics;
using Plankway.Editor;
using Plankway.Engine.Core;
using Plankway.Engine.Paths;
using Plankway.Game.Tracks;
using Plankway.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plankway.Raylib.Editor;

/// <summary>
/// The track editor's view and input in the window: it reads the mouse and keys into the <see cref="EditorSession"/>
/// and draws over the scene the path's line with a tick every 5 units, the handles of the points and props, the
/// runner's start, the drag box, and the panels (palette, inspector with its colour picker, the command bar, the
/// messages, the check's progress and verdict). The panels are drawn here with raylib's own 2-D calls, immediate
/// mode: a few rows and buttons need no widget library.
/// </summary>
public sealed class TrackEditorLayer : IWindowLayer
{
    // Keys are read from the engine's input, which keeps a press and release that came between two frames.
    private static readonly (Key Key, EditorKey As)[] s_Keys =
    [
        (Key.Delete, EditorKey.Delete), (Key.Backspace, EditorKey.Backspace), (Key.Enter, EditorKey.Enter),
        (Key.Escape, EditorKey.Escape), (Key.Home, EditorKey.Home), (Key.Tab, EditorKey.Tab), (Key.A, EditorKey.A),
        (Key.D, EditorKey.D), (Key.F, EditorKey.F), (Key.K, EditorKey.K), (Key.L, EditorKey.L), (Key.P, EditorKey.P),
        (Key.Q, EditorKey.Q), (Key.R, EditorKey.R), (Key.S, EditorKey.S), (Key.V, EditorKey.V), (Key.W, EditorKey.W),
        (Key.Y, EditorKey.Y), (Key.Z, EditorKey.Z), (Key.Digit1, EditorKey.Digit1), (Key.Digit2, EditorKey.Digit2),
        (Key.Digit3, EditorKey.Digit3), (Key.Digit4, EditorKey.Digit4), (Key.Digit5, EditorKey.Digit5), (Key.Digit6, EditorKey.Digit6),
        (Key.Digit7, EditorKey.Digit7), (Key.Digit8, EditorKey.Digit8), (Key.Digit9, EditorKey.Digit9),
    ];

    /// <summary>
    /// The type is spelled out because the engine's own Color is imported here too. The panel's
    /// alpha of 250 leaves it almost opaque over the scene.
    /// </summary>
    private static readonly Raylib_cs.Color s_Panel = new(22, 26, 36, 250);
    private static readonly Raylib_cs.Color s_Row = new(40, 46, 60, 255);
    private static readonly Raylib_cs.Color s_Hot = new(70, 110, 190, 255);
    private static readonly Raylib_cs.Color s_Text = new(235, 238, 245, 255);
    private static readonly Raylib_cs.Color s_Dim = new(150, 158, 175, 255);
    private static readonly Raylib_cs.Color s_Error = new(255, 110, 100, 255);
    private static readonly Raylib_cs.Color s_Good = new(120, 220, 130, 255);
    private static readonly Raylib_cs.Color s_Selected = new(255, 200, 40, 255);

    private readonly EditorSession m_Session;
    /// <summary>
    /// Where the picture starts in the window, refreshed by Draw. Button subtracts it from the raw
    /// mouse position: with an offset of (100, 0), window x 130 is picture x 30.
    /// </summary>
    private Vector2 m_Offset;
    /// <summary>
    /// The title last given to the window, so that SetWindowTitle runs when the text changes and
    /// not in every frame.
    /// </summary>
    private string m_Title = "";
    /// <summary>
    /// Font is a struct and has no null to test, so m_HasFont tells whether Open has filled it in.
    /// </summary>
    private Font m_Font;
    private bool m_HasFont;
    /// <summary>
    /// Null until Open; DrawDeathInset draws nothing without it.
    /// </summary>
    private RaylibHost? m_Host;

    public TrackEditorLayer(EditorSession session) => m_Session = session ?? throw new ArgumentNullException(nameof(session));

    /// <summary>
    /// Takes the host's regular font and keeps the host for later scene insets. Before this runs,
    /// Label draws nothing and Measure falls back to an estimate.
    /// </summary>
    public void Open(RaylibHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        m_Font = host.Fonts.Regular;
        m_HasFont = true;
        m_Host = host;
    }

    /// <summary>
    /// Passes on one frame's input. The order matters: modifiers are gathered first because the
    /// pointer and key calls carry them, and the update comes last so that it sees the input
    /// already applied.
    /// </summary>
    public void AfterFrame()
    {
        var s = m_Session;
        // Returning here keeps this frame's input from reaching a session that is already leaving.
        if (s.WantsToQuit)
        {
            Plankway.Engine.Core.AppHost.Quit();
            return;
        }

        if (s.Title != m_Title)
        {
            m_Title = s.Title;
            SetWindowTitle(m_Title);
        }

        var mods = EditorMods.None;
        if (Touched(Key.LeftShift) || Touched(Key.RightShift))
        {
            mods |= EditorMods.Shift;
        }

        if (Touched(Key.LeftControl) || IsKeyDown(KeyboardKey.RightControl))
        {
            mods |= EditorMods.Ctrl;
        }

        if (Touched(Key.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt))
        {
            mods |= EditorMods.Alt;
        }

        // The left button is the engine's pointer (a click quicker than a frame still comes as a down and an up); the
        // other two are read from the window.
        var at = PlayerInput.PointerPosition;
        // The move goes ahead of the buttons, so a press in this frame finds the session's pointer
        // already at the new place.
        if (at != s.Pointer)
        {
            s.PointerMove(at, mods);
        }

        // Down and up in one frame is ambiguous. If the button is still held at the end, the
        // release came first and a new press followed, so up is sent before down. If it is not
        // held, it was a quick click, and the other branch sends down before up.
        if (PlayerInput.PointerDown && PlayerInput.PointerUp && PlayerInput.PointerHeld)
        {
            s.PointerUp(0, at, mods);
            s.PointerDown(0, at, mods);
        }
        else
        {
            if (PlayerInput.PointerDown)
            {
                s.PointerDown(0, at, mods);
            }

            if (PlayerInput.PointerUp)
            {
                s.PointerUp(0, at, mods);
            }
        }

        // The session numbers the buttons 0 left, 1 right and 2 middle; the left one was handled
        // above.
        for (var b = 1; b < 3; b++)
        {
            var button = b == 1 ? MouseButton.Right : MouseButton.Middle;
            if (IsMouseButtonPressed(button))
            {
                s.PointerDown(b, at, mods);
            }

            if (IsMouseButtonReleased(button))
            {
                s.PointerUp(b, at, mods);
            }
        }

        var wheel = GetMouseWheelMove();
        // The wheel counts over the scene alone, so rolling it above a panel does not zoom the
        // view.
        if (wheel != 0 && s.Layout.Scene.Contains(at))
        {
            s.Wheel(wheel);
        }

        // raylib queues typed characters and returns 0 once the queue is empty, so the loop
        // collects several typed within one frame. They go ahead of the keys: a letter and an
        // Enter from the same frame arrive in that order.
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            s.TypeChar((char)c);
        }

        foreach (var (key, editorKey) in s_Keys)
        {
            // KeyDown reports the press itself; the repeat test lets a held Backspace go on
            // deleting.
            if (PlayerInput.KeyDown(key) || (editorKey is EditorKey.Backspace && IsKeyPressedRepeat(KeyboardKey.Backspace)))
            {
                s.Key(editorKey, mods);
            }
        }

        // W, A, S and D also pan the camera. Panning is held back while a field is edited, so
        // typing a letter does not move the view, and while Ctrl is down, so Ctrl+S and Ctrl+D act
        // as commands alone.
        var typing = s.EditingRow >= 0 || (mods & EditorMods.Ctrl) != 0;
        s.Update(GetFrameTime(), !typing && PlayerInput.KeyHeld(Key.W), !typing && PlayerInput.KeyHeld(Key.A), !typing && PlayerInput.KeyHeld(Key.S), !typing && PlayerInput.KeyHeld(Key.D));
    }

    // Held now, or pressed or let go in this frame (a quick Ctrl+S from a script can come and go between frames).
    private static bool Touched(Key key) => PlayerInput.KeyHeld(key) || PlayerInput.KeyDown(key) || PlayerInput.KeyUp(key);

    /// <summary>
    /// Paints back to front: the track's overlay, the death inset, then the panels, which cover
    /// lines and handles that run beneath them.
    /// </summary>
    public void Draw(in CanvasDrawContext context)
    {
        m_Offset = context.WindowOffset;
        var s = m_Session;
        // The layout follows the picture's size, so this comes before anything that reads a box
        // from it. It also runs during a play-test, which keeps the layout current for the return.
        s.Resize(context.Width, context.Height);
        if (s.Playing)
        {
            Label("Play-test: Escape returns to the editor", 12, 10, 18, s_Text);
            return;
        }

        DrawTrackOverlay(s);
        DrawDeathInset(s);
        DrawPanels(s);
    }

    // The place of the built-in player's death, as the game's camera behind the runner saw it, in a corner of the scene.
    private void DrawDeathInset(EditorSession s)
    {
        // Needs a finished check whose report holds a death distance, and a path to place it on; a
        // null at any step fails the pattern and leaves the inset out.
        if (m_Host is null || s.Check is not { IsDone: true, Report.DiedAt: float died } || s.Document.Path is not { } vp)
        {
            return;
        }

        var scene = s.Layout.Scene;
        // 320 by 180 keeps a 16:9 shape; the 190 is that height plus a 10-pixel gap from the
        // scene's lower edge.
        var box = new Box(scene.X + 10, scene.Y + scene.Height - 190, 320, 180);
        TrackTemplateBuilder.Place(vp, died, 0, 0, out var at, out var rot);
        // The offset is turned by the road's rotation, so the eye stays 2.5 behind and 1.75 above
        // in the road's own frame. It aims 0.4 above the spot: on level road the view drops 1.35
        // over 2.5, about 28 degrees downward.
        var eye = at + Vector3.Transform(new Vector3(0f, 1.75f, -2.5f), rot);
        var look = EulerMath.LookRotation(Vector3.Normalize(at + new Vector3(0, 0.4f, 0) - eye), Vector3.UnitY);
        // The scene goes in first, so that the border and the caption strip lie over it.
        m_Host.DrawSceneInset((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, eye, look);
        DrawRectangleLinesEx(new Rectangle(box.X, box.Y, box.Width, box.Height), 2, s_Error);
        Fill(new Box(box.X, box.Y, box.Width, 22), new Raylib_cs.Color(22, 26, 36, 220));
        Label($"where the built-in player died: {died.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)}", box.X + 6, box.Y + 3, 15, s_Error);
    }

    private void DrawTrackOverlay(EditorSession s)
    {
        var vp = s.Document.Path;
        var def = s.Document.Definition;
        // Without a built path and a definition there is nothing to measure along, so the handles
        // are skipped as well.
        if (vp is null || def is null)
        {
            return;
        }

        var lineColour = new Raylib_cs.Color(255, 255, 255, 200);
        Vector3? last = null;
        // Samples the path every 0.5 units and joins neighbours: a length of 10 gives 21 samples
        // and 20 segments. The 0.03 lift keeps the line just above the road.
        for (var d = 0f; d <= vp.Length; d += 0.5f)
        {
            var p = EditorSession.ToScreen(vp.GetPointAtDistance(d, EndOfPathInstruction.Stop) + new Vector3(0, 0.03f, 0));
            // A positive Z means in front of the camera. Both ends must pass, as a point behind it
            // has no usable screen place.
            if (last is { } l && l.Z > 0 && p.Z > 0)
            {
                DrawLineEx(new Vector2(l.X, l.Y), new Vector2(p.X, p.Y), 2f, lineColour);
            }

            // Stored even when the point is behind the camera, so the line breaks there instead of
            // bridging the gap.
            last = p;
        }

        // A tick across the road every 5 units, numbered.
        for (var d = 0f; d <= vp.Length; d += 5f)
        {
            TrackTemplateBuilder.Place(vp, d, 0, 0.03f, out var centre, out var rot);
            // RoadWidth is measured from the centre to one side here. With a width of 2 the tick
            // reaches 2.25 each way, 4.5 in total, and so sticks out past both edges.
            var right = Vector3.Transform(Vector3.UnitX, rot) * (def.RoadWidth + 0.25f);
            var a = EditorSession.ToScreen(centre - right);
            var b = EditorSession.ToScreen(centre + right);
            if (a.Z > 0 && b.Z > 0)
            {
                DrawLineEx(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), 2f, lineColour);
                Label(((int)d).ToString(System.Globalization.CultureInfo.InvariantCulture), b.X + 4, b.Y - 8, 14, s_Text);
            }
        }

        // The runner's start and the finish.
        Marker(vp, 2f, "start", new Raylib_cs.Color(90, 200, 255, 255));
        Marker(vp, def.FinishAt, "finish", new Raylib_cs.Color(255, 120, 200, 255));

        // Drawn after the line and ticks so that the handles stay visible on top. Points are
        // circles and props are squares; a selected one turns yellow with a larger circle or a
        // thicker outline.
        foreach (var (item, world) in s.Handles)
        {
            var p = EditorSession.ToScreen(world);
            if (p.Z <= 0)
            {
                continue;
            }

            var selected = s.Selection.Contains(item);
            var c = new Vector2(p.X, p.Y);
            if (item.Kind == ItemKind.Point)
            {
                DrawCircleV(c, selected ? 6 : 3.5f, selected ? s_Selected : new Raylib_cs.Color(255, 255, 255, 230));
                DrawCircleLinesV(c, selected ? 6 : 3.5f, Raylib_cs.Color.Black);
            }
            else
            {
                // For a prop, the item's index is its place in the definition's Props, so handles
                // and definition must describe the same state of the track.
                var kind = def.Props[item.Index].Kind;
                var colour = KindColour(kind);
                DrawRectangleV(c - new Vector2(5, 5), new Vector2(10, 10), selected ? s_Selected : colour);
                DrawRectangleLinesEx(new Rectangle(c.X - 5, c.Y - 5, 10, 10), selected ? 2 : 1, Raylib_cs.Color.Black);
            }
        }

        if (s.DragBox is { } box)
        {
            DrawRectangleRec(new Rectangle(box.X, box.Y, box.Width, box.Height), new Raylib_cs.Color(120, 170, 255, 50));
            DrawRectangleLinesEx(new Rectangle(box.X, box.Y, box.Width, box.Height), 1, new Raylib_cs.Color(120, 170, 255, 255));
        }
    }

    /// <summary>
    /// Draws a 14-pixel triangle whose tip touches the road at distance d, with the name beside it.
    /// The corners run counter-clockwise on screen, the order raylib needs to show a triangle.
    /// </summary>
    private void Marker(VertexPath vp, float d, string name, Raylib_cs.Color colour)
    {
        TrackTemplateBuilder.Place(vp, d, 0, 0.05f, out var at, out _);
        var p = EditorSession.ToScreen(at);
        if (p.Z <= 0)
        {
            return;
        }

        DrawTriangle(new Vector2(p.X, p.Y), new Vector2(p.X + 7, p.Y - 14), new Vector2(p.X - 7, p.Y - 14), colour);
        Label(name, p.X + 9, p.Y - 24, 16, colour);
    }

    /// <summary>
    /// Shared by the handles and the palette's marks, so a kind has one colour in both. Kinds not
    /// listed fall through to red.
    /// </summary>
    private static Raylib_cs.Color KindColour(TrackPropKind kind) => kind switch
    {
        TrackPropKind.Plank => new Raylib_cs.Color(200, 140, 70, 255),
        TrackPropKind.Coin => new Raylib_cs.Color(255, 215, 0, 255),
        TrackPropKind.Wall or TrackPropKind.Block => new Raylib_cs.Color(160, 160, 170, 255),
        TrackPropKind.Tree or TrackPropKind.Rock or TrackPropKind.Windmill => new Raylib_cs.Color(90, 170, 90, 255),
        _ => new Raylib_cs.Color(230, 60, 50, 255),
    };

    private void DrawPanels(EditorSession s)
    {
        var layout = s.Layout;

        // The command bar: the file, its state, and the commands.
        Fill(layout.TopBar, s_Panel);
        Label(s.Title, 12, 9, 19, s_Text);
        var undo = s.Document.UndoLabel is { } u ? "Ctrl+Z: " + u : "nothing to undo";
        Label(undo, 430, 11, 15, s_Dim);
        // Buttons are only painted here. Clicks reach the session as pointer events, and the
        // shared layout supplies the boxes.
        for (var i = 0; i < EditorLayout.Commands.Length; i++)
        {
            Button(layout.Command(i), EditorLayout.Commands[i], false);
        }

        // The palette: each kind, with its key.
        Fill(layout.Palette, s_Panel);
        Label("Add (key)", layout.Palette.X + 10, layout.Palette.Y + 6, 16, s_Dim);
        for (var i = 0; i < EditorLayout.PaletteKinds.Length; i++)
        {
            var name = TrackDocument.KindName(EditorLayout.PaletteKinds[i]);
            // The first nine kinds show the digit that adds them, so index 0 reads "1"; later ones
            // get blanks in its place.
            Button(layout.PaletteButton(i), (i < 9 ? $"{i + 1}  " : "    ") + name, false, KindColour(EditorLayout.PaletteKinds[i]));
        }

        DrawInspector(s, layout);

        // Messages, the check's progress and its verdict.
        Fill(layout.BottomBar, s_Panel);
        var message = s.Message;
        // The message has a single line, so past 150 characters it is cut and closed with an
        // ellipsis.
        Label(message.Length > 150 ? message[..150] + "…" : message, 12, layout.BottomBar.Y + 8, 17, s.MessageIsError ? s_Error : s_Text);
        var help = "click select · Shift+click add · drag box · Del · Ctrl+D · 1-9 add · F/Home frame · right-drag orbit · middle-drag/WASD pan · wheel zoom · V check · P play";
        Label(help, 12, layout.BottomBar.Y + 38, 14, s_Dim);
        if (s.Check is { } check && !check.IsDone)
        {
            var bar = new Rectangle(layout.Width - 300, layout.BottomBar.Y + 36, 280, 16);
            DrawRectangleRec(bar, s_Row);
            // Progress runs from 0 to 1 and scales the bar: 0.25 fills 70 of its 280 pixels and
            // reads 25%.
            DrawRectangleRec(bar with { Width = bar.Width * check.Progress }, s_Hot);
            Label($"checking… {(int)(check.Progress * 100)}%", bar.X, bar.Y - 20, 15, s_Text);
        }

        // Painted last so that the question covers the panels. If both questions are pending, the
        // one about the disk is shown.
        if (s.AskingAboutDisk || s.AskingToLeave)
        {
            var box = new Rectangle((layout.Width / 2) - 380, (layout.Height / 2) - 50, 760, 100);
            DrawRectangleRec(box, new Raylib_cs.Color(30, 30, 40, 245));
            DrawRectangleLinesEx(box, 2, s_Selected);
            var question = s.AskingAboutDisk
                ? $"{s.Document.FileName} was changed on disk.  R: read it again   K: keep the editor's version"
                : "There are unsaved changes.  S: save and leave   L: leave without saving   Esc: stay";
            Label(question, box.X + 20, box.Y + 38, 18, s_Text);
        }
    }

    private void DrawInspector(EditorSession s, EditorLayout layout)
    {
        Fill(layout.Inspector, s_Panel);
        var fields = s.Fields;
        // The guarded prop case must stand before the plain 1, which then means a path point.
        var title = s.Selection.Count switch
        {
            0 => "Track",
            1 when s.Selection.First() is { Kind: ItemKind.Prop } p => $"props[{p.Index}]",
            1 => $"path.points[{s.Selection.First().Index}]",
            _ => $"{s.Selection.Count} selected",
        };
        Label(title, layout.Inspector.X + 10, layout.Inspector.Y + 6, 17, s_Text);
        for (var i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            var row = layout.InspectorRow(i);
            var value = layout.InspectorValue(i);
            Fill(row, s_Row);
            Label(f.Label, row.X + 6, row.Y + 3, 15, s_Dim);
            var editing = s.EditingRow == i;
            if (editing)
            {
                Fill(value, s_Hot);
            }

            // The caret blinks by the parity of elapsed half seconds: at 1.2 s the count is 2 and
            // it shows, at 1.7 s it is 3 and it hides.
            var text = editing ? s.EditText + ((int)(GetTime() * 2) % 2 == 0 ? "|" : "") : f.Value;
            // While editing, the swatch follows the typed text; a half-typed value that does not
            // parse simply shows no swatch.
            if (f.Type == FieldType.Colour && TryColour(editing ? s.EditText : f.Value, out var swatch))
            {
                DrawRectangleRec(new Rectangle(value.X + value.Width - 26, value.Y + 3, 20, value.Height - 6), swatch);
            }

            Label(text, value.X + 6, value.Y + 3, 15, f.Written || editing ? s_Text : s_Dim);
        }

        // The row one past the last field marks where free space begins. From here y moves down as
        // the picker, warnings, problem and verdict stack up.
        var y = layout.InspectorRow(fields.Count).Y + 4;
        // The upper bound matters because the field list can be shorter than the row number the
        // picker holds.
        if (s.PickerRow >= 0 && s.PickerRow < fields.Count)
        {
            for (var r = 0; r < EditorLayout.SwatchRows; r++)
            {
                for (var c = 0; c < EditorLayout.SwatchColumns; c++)
                {
                    var b = layout.Swatch(fields.Count, c, r);
                    Fill(b, Rl(EditorLayout.SwatchColour(c, r)));
                }
            }

            // Asking for the row after the last one gives the top of the space below the grid.
            y = layout.Swatch(fields.Count, 0, EditorLayout.SwatchRows).Y + 6;
        }

        // The game's own warnings, live: a road that melts into its ground shows while its colour is being picked.
        foreach (var warning in s.Document.Warnings)
        {
            y = Wrapped(warning, layout.Inspector.X + 10, y, layout.Inspector.Width - 20, 14, s_Selected) + 4;
        }

        if (s.Document.Problem is { } problem)
        {
            y = Wrapped(problem, layout.Inspector.X + 10, y, layout.Inspector.Width - 20, 14, s_Error) + 4;
        }

        if (s.Check is { IsDone: true, Report: { } verdict })
        {
            Label("Fairness check", layout.Inspector.X + 10, y + 6, 16, s_Dim);
            y = Wrapped(verdict.Fair ? "fair: " + verdict.Text : string.Join("; ", verdict.Faults), layout.Inspector.X + 10, y + 26, layout.Inspector.Width - 20, 15, verdict.Fair ? s_Good : s_Error);
        }

        _ = y;
    }

    /// <summary>
    /// Fills lines greedily word by word and returns the y below the last one, so that callers can
    /// stack texts. At size 14 a line takes 17 pixels: two lines from y 100 return 134. Empty text
    /// returns y unchanged.
    /// </summary>
    private float Wrapped(string text, float x, float y, float width, float size, Raylib_cs.Color colour)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            // The length test stops a first word wider than the panel from pushing out an empty
            // line; such a word gets its own line and runs over the width.
            if (Measure(next, size) > width && line.Length > 0)
            {
                Label(line, x, y, size, colour);
                y += size + 3;
                line = word;
            }
            else
            {
                line = next;
            }
        }

        if (line.Length > 0)
        {
            Label(line, x, y, size, colour);
            y += size + 3;
        }

        return y;
    }

    /// <summary>
    /// Turns FromHex's FormatException into false, since unfinished text is normal while a colour
    /// is being typed.
    /// </summary>
    private static bool TryColour(string hex, out Raylib_cs.Color colour)
    {
        try
        {
            colour = Rl(Plankway.Engine.Core.Color.FromHex(hex));
            return true;
        }
        catch (FormatException)
        {
            colour = default;
            return false;
        }
    }

    /// <summary>
    /// Clamps before the cast, because a channel above 1 would not fit in a byte. The cast drops
    /// fractions, so 0.5 becomes 127; alpha is set to fully opaque.
    /// </summary>
    private static Raylib_cs.Color Rl(Plankway.Engine.Core.Color c) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)255);

    private void Button(Box box, string text, bool hot, Raylib_cs.Color? mark = null)
    {
        // raylib gives the mouse in window pixels while the boxes are in picture pixels, hence the
        // offset.
        var over = box.Contains(GetMousePosition() - m_Offset);
        Fill(box, hot ? s_Hot : over ? new Raylib_cs.Color(60, 70, 92, 255) : s_Row);
        if (mark is { } m)
        {
            // A 6-pixel strip that stops 6 pixels short of the right edge, showing the kind's
            // colour in the palette.
            DrawRectangleRec(new Rectangle(box.X + box.Width - 12, box.Y + 7, 6, box.Height - 14), m);
        }

        Label(text, box.X + 8, box.Y + ((box.Height - 15) / 2), 15, s_Text);
    }

    private static void Fill(Box box, Raylib_cs.Color colour) => DrawRectangleRec(new Rectangle(box.X, box.Y, box.Width, box.Height), colour);

    private void Label(string text, float x, float y, float size, Raylib_cs.Color colour)
    {
        if (m_HasFont)
        {
            DrawTextEx(m_Font, text, new Vector2(x, y), size, FontCache.SpacingFor(size), colour);
        }
    }

    /// <summary>
    /// Must use the same font, size and spacing as Label, or Wrapped would break lines at the wrong
    /// width. Without a font it assumes half the size per character: 10 characters at size 14 count
    /// as 70.
    /// </summary>
    private float Measure(string text, float size) => m_HasFont ? MeasureTextEx(m_Font, text, size, FontCache.SpacingFor(size)).X : text.Length * size * 0.5f;
}
