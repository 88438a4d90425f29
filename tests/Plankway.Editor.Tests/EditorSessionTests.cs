/*
 * Drives an editor session through synthetic pointer and key events on a headless host and checks
 * the selection, the messages, the camera and the text of the document. A test starts with Open,
 * which registers the session with the scene and loads it. The helpers then turn an item's handle
 * into picture pixels through the current camera, so LookAt usually comes before ScreenOf, Click
 * or DragFromTo. Frames advance only when stepped, so a test that inspects scene nodes must step
 * after an edit. xUnit builds a new instance for each test, which keeps the track folder and the
 * host separate between tests.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Game.Gameplay;
using Plankway.Game.Tracks;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Editor.Tests;

/// <summary>
/// The editor's scene on the headless host with a session driven by pointer and keys in picture pixels, as the
/// window drives it: what a designer clicks, what gets selected and what the file then holds.
/// </summary>
public sealed class EditorSessionTests : IDisposable
{
    /// <summary>
    /// The session and the host get the same size, so the pixels ScreenOf returns and the pointer
    /// positions fed back share one coordinate space.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    private readonly Tracks m_Tracks = new();
    /// <summary>
    /// Null until Open has run; Step dereferences it without a check, so Open must come first.
    /// </summary>
    private HeadlessHost? m_Host;

    public void Dispose()
    {
        // The host goes first because its data directory lies inside the folder m_Tracks owns. It
        // may still be null if a test failed before Open created it.
        m_Host?.Dispose();
        m_Tracks.Dispose();
    }

    /// <summary>
    /// Registers the session before loading the scene by name, then runs two frames so that callers
    /// receive a scene that has already been stepped.
    /// </summary>
    private EditorSession Open(string path)
    {
        var session = new EditorSession(TrackDocument.Open(path), Width, Height);
        EditorScene.Register(session);
        m_Host = new HeadlessHost(new HeadlessHostOptions
        {
            DataDirectory = Path.Combine(m_Tracks.Folder, "data"),
            ScreenWidth = Width,
            ScreenHeight = Height,
            ThrowOnHookException = true,
            LogSink = static (_, _) => { },
        });
        m_Host.LoadScene(EditorScene.Name);
        m_Host.Step(2);
        return session;
    }

    private void Step() => m_Host!.Step(1);

    /// <summary>
    /// Projects the item's handle with the camera as it stands now, so a result taken before a
    /// camera move or an edit is stale. First throws if the item has no handle, and a depth of zero
    /// or less fails the test, since such a point has no usable pixel.
    /// </summary>
    private static Vector2 ScreenOf(EditorSession s, Item item)
    {
        var world = s.Handles.First(h => h.Item == item).World;
        var p = EditorSession.ToScreen(world);
        Assert.True(p.Z > 0, $"{item} is behind the camera");
        return new Vector2(p.X, p.Y);
    }

    private static void Click(EditorSession s, Vector2 at, EditorMods mods = EditorMods.None)
    {
        s.PointerMove(at, mods);
        s.PointerDown(0, at, mods);
        s.PointerUp(0, at, mods);
    }

    /// <summary>
    /// Sends the move in steps, as a real drag arrives: with 8 steps the pointer visits 1/8, 2/8
    /// and so on up to exactly the end point. The float cast matters, because integer division
    /// would give 0 until the last step.
    /// </summary>
    private static void DragFromTo(EditorSession s, Vector2 from, Vector2 to, EditorMods mods = EditorMods.None, int steps = 8)
    {
        s.PointerMove(from, mods);
        s.PointerDown(0, from, mods);
        for (var i = 1; i <= steps; i++)
        {
            s.PointerMove(Vector2.Lerp(from, to, i / (float)steps), mods);
        }

        s.PointerUp(0, to, mods);
    }

    /// <summary>
    /// Centres the camera on the item from a fixed distance and angle, so that it and its near
    /// neighbours can be clicked, then runs a frame with the new view.
    /// </summary>
    private void LookAt(EditorSession s, Item item)
    {
        s.View.Target = s.Handles.First(h => h.Item == item).World;
        s.View.Distance = 8f;
        s.View.Yaw = 0;
        s.View.Pitch = 60;
        Step();
    }

    [Fact]
    public void TheSceneHoldsTheTrackTheGameBuildsAndFollowsEveryEdit()
    {
        var s = Open(m_Tracks.Shipped(5));
        Assert.NotNull(EngineScenes.FindFirst<RoadMeshCreator>());
        int Walls()
        {
            // Looks the road up afresh on each call, so the count doesn't rest on a node held from
            // before an edit. A missing road gives -1, which the check for more than 0 walls tells
            // apart from a real count.
            return EngineScenes.FindFirst<RoadMeshCreator>() is { } road ? CountNamed(road.Node, "Wall") : -1;
        }

        var before = Walls();
        Assert.True(before > 0, "the track's walls are in the scene");
        Tracks.Ok(s.Document.AddProp(TrackPropKind.Wall, 12));
        Step();
        Assert.Equal(before + 1, Walls());
        Assert.True(s.Document.Undo());
        Step();
        Assert.Equal(before, Walls());
    }

    /// <summary>
    /// Counts the node itself and its descendants at any depth whose name matches exactly.
    /// </summary>
    private static int CountNamed(Node node, string name)
    {
        var n = node.SceneObject.Name == name ? 1 : 0;
        for (var i = 0; i < node.ChildCount; i++)
        {
            n += CountNamed(node.GetChild(i), name);
        }

        return n;
    }

    [Fact]
    public void AClickSelectsShiftClickAddsABoxSelectsSeveralAndAnEmptyClickClears()
    {
        var s = Open(m_Tracks.Shipped(2));
        var coin = new Item(ItemKind.Prop, 1);
        var next = new Item(ItemKind.Prop, 2);
        LookAt(s, coin);

        Click(s, ScreenOf(s, coin));
        Assert.Equal([coin], s.Selection);
        // "props[1]" is 8 characters long, so only the item's part of the path is compared and the
        // field that follows it is left open.
        Assert.Equal("props[1]", s.Fields[0].Path[..8]);

        Click(s, ScreenOf(s, next), EditorMods.Shift);
        Assert.Equal(2, s.Selection.Count);

        // The inspector shows one selection's fields only.
        Assert.Empty(s.Fields);

        // A point 10 pixels inside a corner of the scene area; the test relies on no item lying
        // under it.
        var empty = new Vector2(s.Layout.Scene.X + 10, s.Layout.Scene.Y + s.Layout.Scene.Height - 10);
        Click(s, empty);
        Assert.Empty(s.Selection);
        Assert.Equal("name", s.Fields[0].Path);

        var a = ScreenOf(s, coin);
        var b = ScreenOf(s, new Item(ItemKind.Prop, 3));
        // Min and Max give the box's corners whichever prop is further left or higher. The margin
        // of 70 by 30 pixels starts the press away from both props, as a press on an item would
        // drag it instead.
        DragFromTo(s, Vector2.Min(a, b) - new Vector2(70, 30), Vector2.Max(a, b) + new Vector2(70, 30));
        Assert.Contains(coin, s.Selection);
        Assert.Contains(new Item(ItemKind.Prop, 3), s.Selection);
        Assert.Null(s.DragBox);
    }

    [Fact]
    public void DraggingAPropMovesItAlongTheRoadSnappedAndIsOneCommand()
    {
        var s = Open(m_Tracks.Shipped(2));
        var coin = new Item(ItemKind.Prop, 1);
        LookAt(s, coin);
        var original = s.Document.Text;
        var from = ScreenOf(s, coin);
        // Aims at 7.234 along the road, deliberately off the 0.1 grid, so that snapping shows.
        var ahead = EditorSession.ToScreen(s.Document.Path!.GetPointAtDistance(6f + 1.234f, Engine.Paths.EndOfPathInstruction.Stop));

        DragFromTo(s, from, new Vector2(ahead.X, ahead.Y));

        var moved = s.Document.Prop(1)!;
        Assert.InRange(moved.At, 7.0f, 7.5f);
        // Tests for a multiple of 0.1: a snapped 7.2 gives 72 - 72 = 0, while an unsnapped 7.234
        // would leave 0.34.
        Assert.Equal(0f, (moved.At * 10f) - MathF.Round(moved.At * 10f), 3);
        Assert.InRange(moved.Offset, -0.15f, 0.15f);
        Assert.Equal("drag props[1]", s.Document.UndoLabel);
        // One undo must bring back the whole text although the drag sent eight moves, which proves
        // they were joined into one command.
        Assert.True(s.Document.Undo());
        Assert.Equal(original, s.Document.Text);

        // Alt: no snapping.
        DragFromTo(s, ScreenOf(s, coin), new Vector2(ahead.X + 3, ahead.Y), EditorMods.Alt);
        var free = s.Document.Prop(1)!;
        Assert.NotEqual(MathF.Round(free.At * 10f) / 10f, free.At);
    }

    [Fact]
    public void DraggingAPointMovesItOnTheGroundAndShiftDragChangesOnlyItsHeight()
    {
        var s = Open(m_Tracks.Shipped(2));
        var point = new Item(ItemKind.Point, 10);
        LookAt(s, point);
        var p0 = s.Document.Definition!.Points[10];
        var from = ScreenOf(s, point);

        DragFromTo(s, from, from + new Vector2(60, 0));
        var p1 = s.Document.Definition!.Points[10];
        Assert.Equal(p0.Y, p1.Y);
        Assert.True(Vector2.Distance(new Vector2(p0.X, p0.Z), new Vector2(p1.X, p1.Z)) > 0.3f);

        // The pixel is worked out again because the first drag moved the point. Screen y grows
        // downwards, so subtracting 40 drags up and must raise the height while X and Z stay
        // exactly equal.
        DragFromTo(s, ScreenOf(s, point), ScreenOf(s, point) - new Vector2(0, 40), EditorMods.Shift);
        var p2 = s.Document.Definition!.Points[10];
        Assert.Equal((p1.X, p1.Z), (p2.X, p2.Z));
        Assert.True(p2.Y > p1.Y + 0.2f, $"{p2.Y} after {p1.Y}");
        Assert.Equal("drag path.points[10]", s.Document.UndoLabel);
    }

    [Fact]
    public void PaletteKeysAddAtTheRoadUnderTheCursorDeleteRemovesAndCtrlDDuplicates()
    {
        var s = Open(Path.Combine(m_Tracks.Folder, "track-6.json"));
        var vp = s.Document.Path!;
        var at8 = EditorSession.ToScreen(vp.GetPointAtDistance(8f, Engine.Paths.EndOfPathInstruction.Stop));
        // Only hovers: the palette key places its prop at the road under the last pointer
        // position.
        s.PointerMove(new Vector2(at8.X, at8.Y), EditorMods.None);

        s.Key(EditorKey.Digit3, EditorMods.None);
        var wall = Assert.Single(s.Document.Definition!.Props);
        Assert.Equal(TrackPropKind.Wall, wall.Kind);
        Assert.InRange(wall.At, 7.5f, 8.5f);
        Assert.Equal([new Item(ItemKind.Prop, 0)], s.Selection);

        // The copy lands 1 further along the road and becomes the selection, so the Delete below
        // removes the copy and leaves the wall at index 0.
        s.Key(EditorKey.D, EditorMods.Ctrl);
        Assert.Equal(wall.At + 1f, s.Document.Definition!.Props[1].At, 3);
        Assert.Equal([new Item(ItemKind.Prop, 1)], s.Selection);

        s.Key(EditorKey.Delete, EditorMods.None);
        Assert.Single(s.Document.Definition!.Props);
        Assert.Empty(s.Selection);

        // The palette's side panel adds too (at the middle of the view).
        Click(s, s.Layout.PaletteButton(Array.IndexOf(EditorLayout.PaletteKinds, TrackPropKind.Plank)).Centre);
        Assert.Equal(TrackPropKind.Plank, s.Document.Definition!.Props[1].Kind);
        // Four undos for four commands (wall, duplicate, delete, plank) lead back to the
        // template's text. The single redo after them restores the wall alone.
        s.Key(EditorKey.Z, EditorMods.Ctrl);
        s.Key(EditorKey.Z, EditorMods.Ctrl);
        s.Key(EditorKey.Z, EditorMods.Ctrl);
        s.Key(EditorKey.Z, EditorMods.Ctrl);
        Assert.Equal(TrackTemplate.Text("track-6"), s.Document.Text);
        s.Key(EditorKey.Z, EditorMods.Ctrl | EditorMods.Shift);
        Assert.Single(s.Document.Definition!.Props);
    }

    [Fact]
    public void TheInspectorRefusesAValueWithTheLoadersMessageAndTakesAGoodOne()
    {
        var s = Open(m_Tracks.Shipped(2));
        var spikes = new Item(ItemKind.Prop, 4);
        LookAt(s, spikes);
        Click(s, ScreenOf(s, spikes));
        // The row is found by its path because its index depends on which fields the selection
        // shows; FindIndex gives -1 if there is none.
        var row = s.Fields.ToList().FindIndex(f => f.Path == "props[4].length");
        Assert.True(row >= 0);
        var before = s.Document.Text;

        Click(s, s.Layout.InspectorValue(row).Centre);
        Assert.Equal(row, s.EditingRow);
        Assert.Equal("0.8", s.EditText);
        // Three Backspaces empty the box, as "0.8" has three characters.
        s.Key(EditorKey.Backspace, EditorMods.None);
        s.Key(EditorKey.Backspace, EditorMods.None);
        s.Key(EditorKey.Backspace, EditorMods.None);
        foreach (var c in "-1")
        {
            s.TypeChar(c);
        }

        s.Key(EditorKey.Enter, EditorMods.None);
        Assert.True(s.MessageIsError);
        Assert.Equal("track-2.json: props[4].length: must be between 0.1 and 12, got -1", s.Message);
        Assert.Equal(before, s.Document.Text);
        // A refused value leaves the row open with "-1" still in it, which is why two Backspaces
        // are enough before the next value is typed.
        Assert.Equal(row, s.EditingRow);

        s.Key(EditorKey.Backspace, EditorMods.None);
        s.Key(EditorKey.Backspace, EditorMods.None);
        foreach (var c in "1.5")
        {
            s.TypeChar(c);
        }

        s.Key(EditorKey.Enter, EditorMods.None);
        Assert.False(s.MessageIsError);
        Assert.Equal(1.5f, s.Document.Prop(4)!.Length);
        Assert.Equal(-1, s.EditingRow);

        // Dragged sideways, a number changes in steps, as one command.
        var value = s.Layout.InspectorValue(row).Centre;
        // A plain click here would open the edit box; the sideways moves make it a number drag. 40
        // pixels in all take the length from 1.5 to 2.
        s.PointerDown(0, value, EditorMods.None);
        s.PointerMove(value + new Vector2(20, 0), EditorMods.None);
        s.PointerMove(value + new Vector2(40, 0), EditorMods.None);
        s.PointerUp(0, value + new Vector2(40, 0), EditorMods.None);
        Assert.Equal(2f, s.Document.Prop(4)!.Length, 3);
        Assert.Equal("drag props[4].length", s.Document.UndoLabel);
    }

    [Fact]
    public void TheColourPickerChangesTheRoadAndTheContrastWarningShowsLive()
    {
        var s = Open(m_Tracks.Shipped(2));
        var row = s.Fields.ToList().FindIndex(f => f.Path == "road.color");
        Click(s, s.Layout.InspectorValue(row).Centre);
        Assert.Equal(row, s.PickerRow);
        // No warnings at the start, so one that appears later must come from the picked colour.
        Assert.Empty(s.Document.Warnings);

        // The ground is a mid green: the light greens of the picker come too close to it.
        var rows = s.Fields.Count;
        Click(s, s.Layout.Swatch(rows, 4, 1).Centre);
        Assert.NotEqual("#FFF3E2", EditorSession.Hex(s.Document.Definition!.RoadColor));
        Assert.Contains(s.Document.Warnings, w => w.Contains("road.color", StringComparison.Ordinal));

        // Clicked without opening the picker again, so this also relies on the picker staying open
        // after a pick.
        Click(s, s.Layout.Swatch(rows, EditorLayout.SwatchColumns - 1, 0).Centre);
        Assert.Equal("#FFFFFF", EditorSession.Hex(s.Document.Definition!.RoadColor));
        Assert.DoesNotContain(s.Document.Warnings, w => w.Contains("road.color", StringComparison.Ordinal));
    }

    [Fact]
    public void AFileChangedOnDiskAsksAndLeavingWithUnsavedChangesAsks()
    {
        var path = m_Tracks.Shipped(2);
        var s = Open(path);
        Tracks.Ok(s.Document.SetTyped("name", "Mine"));
        // Changes the file behind the session's back while it holds an unsaved edit. No event
        // announces this; the Update call has to notice it.
        File.AppendAllText(path, "\n");
        s.Update(0.6f, false, false, false, false);
        Assert.True(s.AskingAboutDisk);
        // K keeps the edit in memory and drops the question, so the document is still unsaved and
        // Escape has to ask before leaving.
        s.Key(EditorKey.K, EditorMods.None);
        Assert.False(s.AskingAboutDisk);
        Assert.Contains("\"Mine\"", s.Document.Text, StringComparison.Ordinal);

        s.Key(EditorKey.Escape, EditorMods.None);
        Assert.True(s.AskingToLeave);
        Assert.False(s.WantsToQuit);
        s.Key(EditorKey.Escape, EditorMods.None);
        Assert.False(s.AskingToLeave);
        // The second Escape withdrew the question, so Ctrl+Q raises it again, and a plain S
        // answers it by saving and then quitting.
        s.Key(EditorKey.Q, EditorMods.Ctrl);
        s.Key(EditorKey.S, EditorMods.None);
        Assert.True(s.WantsToQuit);
        Assert.Contains("\"Mine\"", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void TheWASDKeysPanAndFramingLooksAtTheSelection()
    {
        var s = Open(m_Tracks.Shipped(2));
        var start = s.View.Target;
        s.Update(0.5f, true, false, false, false);
        // A positive dot product with the view's Ahead shows that the target moved forwards, not
        // merely that it moved.
        Assert.True(Vector3.Dot(s.View.Target - start, s.View.Ahead) > 0.5f);

        var coin = new Item(ItemKind.Prop, 1);
        LookAt(s, coin);
        Click(s, ScreenOf(s, coin));
        // Moves the camera's target off the coin, so that F has to bring it back for the next
        // check to hold.
        s.View.Target = Vector3.Zero;
        s.Key(EditorKey.F, EditorMods.None);
        Assert.True(Vector3.Distance(s.View.Target, s.Handles.First(h => h.Item == coin).World) < 0.01f);
        s.Key(EditorKey.Home, EditorMods.None);
        Assert.True(s.View.Distance > 20f);
    }
}
