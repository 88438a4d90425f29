/*
 * Checks TrackDocument, the editor's text-based model of a track file. Each test works on a copy
 * of a shipped track or on a new file in a temporary folder, makes edits through the document, and
 * compares its text, undo state and saved bytes with what is expected. Edits go through the
 * loader's rules: one that would break a track is refused and leaves text and history alone.
 * Positions, lengths and messages in the tests depend on the contents of the shipped tracks, above
 * all track 2.
 */
using System.Numerics;
using System.Text;
using Plankway.Game.Tracks;

namespace Plankway.Editor.Tests;

public class TrackDocumentTests
{
    // Every kind of edit, each on a fresh copy of a shipped track (2 has spikes, planks, coins and trees; 5 a wall).
    public static TheoryData<string, int, Func<TrackDocument, EditOutcome>> Commands => new()
    {
        { "type a length", 2, d => d.SetTyped("props[4].length", "1.2") },
        { "type a number as written", 2, d => d.SetTyped("finish.at", "30.50") },
        { "set a colour", 2, d => d.SetText("road.color", "#202020") },
        { "rename", 2, d => d.SetTyped("name", "Spike \"Alley\" II") },
        { "a field the prop left out", 2, d => d.SetNumber("props[0].offset", 0.3) },
        { "move the flag", 2, d => d.SetNumber("finish.flag", 28) },
        { "move a coin", 2, d => d.MoveProps([(1, 6.2, 0.1)]) },
        { "move several props", 2, d => d.MoveProps([(1, 6.2, 0.1), (2, 6.6, 0.1), (25, 1.5, 2.8)]) },
        { "move a point", 2, d => d.SetPoint(20, new Vector3(-8.5f, 0.4f, 27.756f)) },
        { "add a wall", 2, d => d.AddProp(TrackPropKind.Wall, 12.3, 0) },
        { "add a tree", 2, d => d.AddProp(TrackPropKind.Tree, 12.3, -2) },
        { "add a point", 2, d => d.InsertPoint(3, new Vector3(0.5f, 0, 5.6f)) },
        { "delete a prop", 2, d => d.Remove([4], []) },
        { "delete the first prop and a point", 2, d => d.Remove([0], [53]) },
        { "duplicate props", 2, d => d.DuplicateProps([1, 14]) },
        { "duplicate a wall", 5, d => d.DuplicateProps([IndexOfKind(d, TrackPropKind.Wall)]) },
    };

    /// <summary>
    /// Takes each command through the full cycle of apply, undo, redo and save. Texts are compared
    /// whole, so an undo that restored the values but not the formatting would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void EveryCommandUndoesToTheSameBytesAndRedoesToTheSameResult(string what, int track, Func<TrackDocument, EditOutcome> command)
    {
        using var tracks = new Tracks();
        var path = tracks.Shipped(track);
        var doc = TrackDocument.Open(path);
        var original = doc.Text;

        var outcome = command(doc);

        Assert.True(outcome.Applied, $"{what}: {outcome.Message}");
        Assert.Null(doc.Problem);
        var after = doc.Text;
        // Guards against a command that reports success without changing the text, which would
        // make the undo checks below pass for nothing.
        Assert.NotEqual(original, after);
        Assert.True(doc.IsDirty);
        Assert.True(doc.Undo());
        Assert.Equal(original, doc.Text);
        // Undoing back to the saved text makes the document clean again, although the history
        // still holds a step to redo.
        Assert.False(doc.IsDirty);
        Assert.True(doc.Redo());
        Assert.Equal(after, doc.Text);
        Assert.False(doc.CanRedo);

        // What was undone and redone saves to what the loader reads back as the edited track.
        Assert.True(doc.Save().Applied);
        Assert.Equal(after, File.ReadAllText(path));
        // Needs no assertion: the loader throws on a track it refuses, and that fails the test.
        TrackLoader.LoadFile(path);
    }

    [Fact]
    public void EditsLandWhereTheFileKeepsThemAndReadAsTheGameReadsThem()
    {
        using var tracks = new Tracks();
        var doc = TrackDocument.Open(tracks.Shipped(2));

        Tracks.Ok(doc.SetNumber("props[0].offset", 0.3));
        // The position is written to one decimal, so 12.34 becomes 12.3 in the text below. The
        // offset of 0 is left out of the file.
        Tracks.Ok(doc.AddProp(TrackPropKind.Wall, 12.34, 0));
        Tracks.Ok(doc.DuplicateProps([1]));

        // The missing offset goes between at and count, as the files order them; a new prop is laid out like the others.
        Assert.Contains("\"kind\": \"plank\",\n   \"at\": 5.0,\n   \"offset\": 0.3,\n   \"count\": 3", doc.Text, StringComparison.Ordinal);
        Assert.Contains(",\n  {\n   \"kind\": \"wall\",\n   \"at\": 12.3,\n   \"length\": 0.25,\n   \"size\": 0.5\n  }", doc.Text, StringComparison.Ordinal);
        var props = doc.Definition!.Props;
        Assert.Equal(0.3f, props[0].Offset);
        // New props go to the end of the list in the order they were made: the wall is second to
        // last and the copied coin last. The copy stands at 7, not on top of its source.
        Assert.Equal((TrackPropKind.Wall, 12.3f, 0.5f), (props[^2].Kind, props[^2].At, props[^2].Size));
        Assert.Equal((TrackPropKind.Coin, 7f), (props[^1].Kind, props[^1].At));
    }

    [Fact]
    public void AnUnchangedFileSavesByteForByteAndMovingOneCoinChangesOneLine()
    {
        using var tracks = new Tracks();
        for (var i = 0; i < TrackLibrary.TrackCount; i++)
        {
            var path = tracks.Shipped(i);
            var before = File.ReadAllBytes(path);
            var doc = TrackDocument.Open(path);
            // Saving without any edit still counts as applied, and must not reformat the file.
            Assert.True(doc.Save().Applied);
            Assert.Equal(before, File.ReadAllBytes(path));
        }

        // The loop has left a copy of every shipped track in the folder, so track 2 is already
        // there.
        var two = Path.Combine(tracks.Folder, "track-2.json");
        var lines = File.ReadAllLines(two);
        var edited = TrackDocument.Open(two);
        Tracks.Ok(edited.MoveProps([(2, 6.5, 0)]));
        Assert.True(edited.Save().Applied);
        var now = File.ReadAllLines(two);
        // Equal line counts show that the offset of 0 added no line, and they let the next step
        // compare the files line by line.
        Assert.Equal(lines.Length, now.Length);
        var changed = Enumerable.Range(0, lines.Length).Where(i => lines[i] != now[i]).ToList();
        Assert.Equal(["   \"at\": 6.5,"], changed.Select(i => now[i]));
    }

    [Fact]
    public void AByteOrderMarkAndWindowsLineEndsSurviveASave()
    {
        using var tracks = new Tracks();
        var path = Path.Combine(tracks.Folder, "track-4.json");
        // The source is copied as track-2.json, apart from the file under test. The replacement
        // relies on the shipped file having bare \n line ends.
        var text = File.ReadAllText(tracks.Shipped(2)).Replace("\n", "\r\n", StringComparison.Ordinal);
        // GetBytes writes no byte order mark, so its three bytes are put in front by hand.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);
        var before = File.ReadAllBytes(path);

        var doc = TrackDocument.Open(path);
        Assert.True(doc.Save().Applied);
        Assert.Equal(before, File.ReadAllBytes(path));

        // Adding a prop makes new lines, which have to take the file's \r\n ends rather than the
        // \n used elsewhere.
        Tracks.Ok(doc.AddProp(TrackPropKind.Coin, 3, 0));
        Assert.True(doc.Save().Applied);
        var saved = File.ReadAllBytes(path);
        Assert.Equal(before[..3], saved[..3]);
        // With every \r\n pair taken out, any \n still left would be a line end written the wrong
        // way.
        Assert.DoesNotContain("\n", Encoding.UTF8.GetString(saved).Replace("\r\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    /// <summary>
    /// The messages are compared by their openings, so a row may stop early, as the one for
    /// finish.at does. Typed text that is no number reaches the loader as a string, which is why
    /// "wide" appears in quotes in its message.
    /// </summary>
    [Theory]
    [InlineData("props[4].length", "-1", "track-2.json: props[4].length: must be between 0.1 and 12, got -1")]
    [InlineData("props[0].count", "2.5", "track-2.json: props[0].count: must be a whole number, got 2.5")]
    [InlineData("finish.at", "60", "track-2.json: finish.at: 60 leaves")]
    [InlineData("road.color", "red", "track-2.json: road.color: must be a colour text \"#RRGGBB\", got \"red\"")]
    [InlineData("road.width", "wide", "track-2.json: road.width: must be a number, got \"wide\"")]
    public void AValueTheLoaderRefusesIsRefusedWithItsMessageAndChangesNothing(string field, string typed, string message)
    {
        using var tracks = new Tracks();
        var doc = TrackDocument.Open(tracks.Shipped(2));
        // One good edit comes first, so that the undo label can show that the refused edit put no
        // step of its own on the history.
        Tracks.Ok(doc.SetTyped("props[1].at", "6.1"));
        var before = doc.Text;

        var outcome = doc.SetTyped(field, typed);

        Assert.True(outcome.IsRefused);
        Assert.StartsWith(message, outcome.Message, StringComparison.Ordinal);
        Assert.Equal(before, doc.Text);
        Assert.Null(doc.Problem);
        Assert.Equal("set props[1].at", doc.UndoLabel);
    }

    [Fact]
    public void AMoveOffTheRoadOrARemovalThatBreaksThePathIsRefusedWhole()
    {
        using var tracks = new Tracks();
        var doc = TrackDocument.Open(tracks.Shipped(2));
        var before = doc.Text;

        // Two props at once, the second past the finish: neither moves.
        var outcome = doc.MoveProps([(1, 7, 0), (2, 40, 0)]);
        Assert.True(outcome.IsRefused);
        Assert.Contains("props[2].at", outcome.Message, StringComparison.Ordinal);
        Assert.Equal(before, doc.Text);

        // The first list names props and the second points. Taking out points 1 to 53 leaves too
        // little of the path for the loader.
        var cut = doc.Remove([], Enumerable.Range(1, 53));
        Assert.True(cut.IsRefused);
        Assert.Equal(before, doc.Text);
        // Neither refusal may leave an undo step, and nothing else was edited here.
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void ATrackThatWouldNotLoadIsNeverWritten()
    {
        using var tracks = new Tracks();
        var path = tracks.Shipped(3);
        var before = File.ReadAllBytes(path);
        var broken = File.ReadAllText(path).Replace("\"at\": 7.0,", "\"at\": -7.0,", StringComparison.Ordinal);
        // FromText takes the text as given, while the path supplies the name in messages and the
        // target of a save. The good file on disk is therefore still there to compare with after
        // the refused save.
        var doc = TrackDocument.FromText(path, broken);
        Assert.NotNull(doc.Problem);

        var saved = doc.Save();

        Assert.True(saved.IsRefused);
        Assert.StartsWith("not saved: track-3.json: props[", saved.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(path));

        // A document with a mistake still takes edits, so the mistake can be mended and the track saved.
        var at = doc.Definition is null ? -1 : 0;
        Assert.Equal(-1, at);
        // Commit replaces the whole text as one edit. Turning -7.0 back into 7.0 gives the
        // original text, so the save must match the first bytes exactly.
        var mended = doc.Commit("mend", broken.Replace("\"at\": -7.0,", "\"at\": 7.0,", StringComparison.Ordinal));
        Assert.True(mended.Applied);
        Assert.Null(doc.Problem);
        Assert.True(doc.Save().Applied);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void AFileChangedOnDiskIsDetectedAndEitherReloadedOrKept()
    {
        using var tracks = new Tracks();
        var path = tracks.Shipped(2);
        var doc = TrackDocument.Open(path);
        Assert.Equal(DiskState.Unchanged, doc.CheckDisk());
        // An unsaved edit of our own is needed, so that keeping and reloading lead to different
        // texts.
        Tracks.Ok(doc.SetTyped("name", "Mine"));

        var theirs = File.ReadAllText(path).Replace("Spike Alley", "Theirs", StringComparison.Ordinal);
        File.WriteAllText(path, theirs);
        Assert.Equal(DiskState.Changed, doc.CheckDisk());

        // KeepOwn accepts the file on disk as seen without taking its text. The check goes quiet,
        // but the document stays dirty because its text still differs from the file.
        doc.KeepOwn();
        Assert.Equal(DiskState.Unchanged, doc.CheckDisk());
        Assert.True(doc.IsDirty);
        Assert.Contains("\"Mine\"", doc.Text, StringComparison.Ordinal);

        // The extra line end makes the file differ from the version KeepOwn has just accepted, so
        // it counts as a new change.
        File.WriteAllText(path, theirs + "\n");
        Assert.Equal(DiskState.Changed, doc.CheckDisk());
        doc.Reload();
        Assert.Equal(theirs + "\n", doc.Text);
        Assert.False(doc.IsDirty);
        Assert.Equal(DiskState.Unchanged, doc.CheckDisk());

        // The editor's own text is one undo away.
        Assert.True(doc.Undo());
        Assert.Contains("\"Mine\"", doc.Text, StringComparison.Ordinal);

        // A save of ours is not someone else's change.
        Assert.True(doc.Save().Applied);
        Assert.Equal(DiskState.Unchanged, doc.CheckDisk());
        File.Delete(path);
        Assert.Equal(DiskState.Removed, doc.CheckDisk());
    }

    [Fact]
    public void ANewFileStartsFromATemplateTheGameLoadsAndIsWrittenOnlyWhenSaved()
    {
        using var tracks = new Tracks();
        var path = Path.Combine(tracks.Folder, "track-7.json");
        // Opening a path with no file gives a template held in memory. The file must not exist
        // until Save.
        var doc = TrackDocument.Open(path);

        Assert.True(doc.IsNew);
        Assert.Null(doc.Problem);
        Assert.False(File.Exists(path));
        Assert.Equal(TrackTemplate.FinishAt, doc.Definition!.FinishAt);
        Assert.Empty(doc.Definition.Props);
        Assert.Empty(doc.Warnings);

        Tracks.Ok(doc.AddProp(TrackPropKind.Plank, 4, 0));
        Tracks.Ok(doc.AddProp(TrackPropKind.Coin, 5, 0));
        Assert.True(doc.Save().Applied);
        var loaded = TrackLoader.LoadFile(path);
        Assert.Equal([TrackPropKind.Plank, TrackPropKind.Coin], loaded.Props.Select(p => p.Kind));
        // The first prop goes into an empty list, where there is no neighbour to copy the layout
        // from, yet the indents must match those of the shipped files.
        Assert.Contains("\"props\": [\n  {\n   \"kind\": \"plank\",\n   \"at\": 4.0,\n   \"count\": 3\n  },\n  {", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void ADragIsOneCommandAndACancelledDragLeavesNothing()
    {
        using var tracks = new Tracks();
        var doc = TrackDocument.Open(tracks.Shipped(2));
        var original = doc.Text;

        // Edits between BeginGesture and EndGesture become a single undo step under this label.
        doc.BeginGesture("drag props[1]");
        for (var step = 1; step <= 10; step++)
        {
            // The ten steps run from 6.1 to 7.0, so the drag should end at 7 once the refused move
            // to 99 is skipped.
            doc.MoveProps([(1, 6 + (step * 0.1), 0)]);
        }

        // A step of the drag the loader refuses is skipped; the drag goes on from the last good place.
        Assert.True(doc.MoveProps([(1, 99, 0)]).IsRefused);
        doc.EndGesture();

        Assert.Equal(7f, doc.Prop(1)!.At);
        Assert.Equal("drag props[1]", doc.UndoLabel);
        Assert.True(doc.Undo());
        Assert.Equal(original, doc.Text);
        // One undo has emptied the history, which shows that the ten moves were not recorded one
        // by one.
        Assert.False(doc.CanUndo);

        doc.BeginGesture("drag props[1]");
        doc.MoveProps([(1, 6.5, 0)]);
        // Cancelling puts back the text from before the drag and records no step.
        doc.CancelGesture();
        Assert.Equal(original, doc.Text);
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void TheContrastWarningFollowsEveryColourChange()
    {
        using var tracks = new Tracks();
        var doc = TrackDocument.Open(tracks.Shipped(2));
        // The shipped colours give no warnings, so those found below come from the edits. A
        // warning does not refuse an edit: both colour changes are applied.
        Assert.Empty(doc.Warnings);

        Tracks.Ok(doc.SetText("road.color", "#50B058"));
        Assert.Contains(doc.Warnings, w => w.StartsWith("track-2.json: road.color: #50B058 is too close to theme.ground", StringComparison.Ordinal));

        // A darker ground ends the road-against-ground warning; a green road still differs from the hazards' red by
        // hue alone, which the loader says too.
        Tracks.Ok(doc.SetText("theme.ground", "#1E3A1E"));
        Assert.DoesNotContain(doc.Warnings, w => w.Contains("is too close to theme.ground", StringComparison.Ordinal));
        Assert.Contains(doc.Warnings, w => w.StartsWith("track-2.json: road.color: #50B058 differs from the", StringComparison.Ordinal));
    }

    /// <summary>
    /// Finds the first prop of a kind in file order, so a table row need not fix an index that
    /// depends on the track. The document must load, as Definition is read without a null check. A
    /// missing kind throws, so the row fails with a clear reason instead of passing a bad index on.
    /// </summary>
    private static int IndexOfKind(TrackDocument d, TrackPropKind kind)
    {
        var props = d.Definition!.Props;
        for (var i = 0; i < props.Count; i++)
        {
            if (props[i].Kind == kind)
            {
                return i;
            }
        }

        throw new InvalidOperationException($"no {kind}");
    }
}
