using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Plankway.Engine.Paths;
using Plankway.Engine.Storage;
using Plankway.Game.Tracks;

namespace Plankway.Editor;

/// <summary>
/// A track file open in the editor: its text exactly as on disk plus the edits made since, the game's reading of it,
/// and the edits as an undo history. Every edit is one command that changes one run of characters; undoing it puts
/// back those very characters, so undoing every edit gives the file byte for byte. An edit that would turn a track the
/// game reads into one it refuses is itself refused, with the loader's message, and changes nothing.
/// </summary>
public sealed class TrackDocument
{
    private readonly List<Command> m_Undo = new();
    private readonly List<Command> m_Redo = new();
    private string m_Text;
    private string m_SavedText;
    private byte[] m_Preamble;
    private string? m_DiskHash;
    private string? m_GestureStart;
    private string? m_GestureLabel;

    private TrackDocument(string path, string text, byte[] preamble, string? diskHash)
    {
        FilePath = path;
        FileName = System.IO.Path.GetFileName(path);
        m_Text = text;
        m_SavedText = text;
        m_Preamble = preamble;
        m_DiskHash = diskHash;
        Refresh();
    }

    /// <summary>One edit: the characters at <paramref name="Offset"/> that it replaced, and what it put there.</summary>
    private sealed record Command(string Label, int Offset, string Removed, string Inserted);

    public string FilePath { get; }

    public string FileName { get; }

    /// <summary>The file's text as it stands in the editor.</summary>
    public string Text => m_Text;

    /// <summary>The text read into values with their places; null when the text is not JSON.</summary>
    public JsonNode? Root { get; private set; }

    /// <summary>The game's reading of the text (the last one that loaded, when the text has a mistake now).</summary>
    public TrackDefinition? Definition { get; private set; }

    /// <summary>The built path of <see cref="Definition"/>.</summary>
    public VertexPath? Path { get; private set; }

    /// <summary>Why the game would not load the text as it stands (the loader's message), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>What the game would warn about (a road too close to its ground), live with every edit.</summary>
    public IReadOnlyList<string> Warnings => Problem is null ? Definition?.Warnings ?? [] : [];

    /// <summary>Whether the text differs from the file as last read or saved.</summary>
    public bool IsDirty => !string.Equals(m_Text, m_SavedText, StringComparison.Ordinal);

    /// <summary>Whether the file did not exist when it was opened and has not been saved yet.</summary>
    public bool IsNew => m_DiskHash is null;

    public bool CanUndo => m_Undo.Count > 0;

    public bool CanRedo => m_Redo.Count > 0;

    /// <summary>What the next undo would take back ("move props[3]").</summary>
    public string? UndoLabel => m_Undo.Count > 0 ? m_Undo[^1].Label : null;

    public string? RedoLabel => m_Redo.Count > 0 ? m_Redo[^1].Label : null;

    /// <summary>Whether whole numbers are written with a point in this file.</summary>
    public bool PointZero { get; private set; } = true;

    /// <summary>Opens <paramref name="path"/>; a file that does not exist starts from the template (not written until saved).</summary>
    public static TrackDocument Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
        {
            return new TrackDocument(path, TrackTemplate.Text(System.IO.Path.GetFileNameWithoutExtension(path)), [], null);
        }

        var bytes = ReadBytes(path);
        var (text, preamble) = Decode(bytes);
        return new TrackDocument(path, text, preamble, Hash(bytes));
    }

    /// <summary>A document over a text (as if read from <paramref name="path"/>), not tied to the disk.</summary>
    public static TrackDocument FromText(string path, string text) => new(path, text, [], null);

    // ---- edits ---------------------------------------------------------------------------------------------

    /// <summary>Sets a field to a number (a whole one for whole-number fields), written as the file writes numbers.</summary>
    public EditOutcome SetNumber(string field, double value, int decimals = 3)
    {
        var path = FieldPath.Parse(field);
        return SetRaw(field, TrackText.Number(value, PointZero, TrackText.IsWholeNumberField(path.Name ?? string.Empty), decimals));
    }

    /// <summary>Sets a field to what a person typed: a number as typed, or a text.</summary>
    public EditOutcome SetTyped(string field, string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        var trimmed = typed.Trim();
        if (Root is not null && FieldPath.Parse(field).Find(Root) is { Kind: JsonNodeKind.String } || field is "name" || field.EndsWith(".kind", StringComparison.Ordinal)
            || field.StartsWith("theme.", StringComparison.Ordinal) || field is "road.color" or "road.side")
        {
            return SetRaw(field, JsonTree.Quote(typed));
        }

        if (trimmed is "true" or "false")
        {
            return SetRaw(field, trimmed);
        }

        if (!double.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number))
        {
            return EditOutcome.Refused($"{FileName}: {field}: must be a number, got \"{typed}\"");
        }

        // A number is kept as typed ("2.50" stays "2.50"), so the file reads as the designer wrote it.
        var raw = trimmed.StartsWith('+') ? trimmed[1..] : trimmed;
        return SetRaw(field, raw);
    }

    public EditOutcome SetText(string field, string value) => SetRaw(field, JsonTree.Quote(value));

    public EditOutcome SetBool(string field, bool value) => SetRaw(field, value ? "true" : "false");

    /// <summary>Sets a field to a JSON text.</summary>
    public EditOutcome SetRaw(string field, string raw)
    {
        var root = RequireRoot();
        return Commit("set " + field, TrackText.SetValue(m_Text, root, FieldPath.Parse(field), raw));
    }

    /// <summary>Moves path point <paramref name="index"/>.</summary>
    public EditOutcome SetPoint(int index, Vector3 p, int decimals = 3) => SetPoints([(index, p)], decimals);

    /// <summary>Moves several path points as one edit.</summary>
    public EditOutcome SetPoints(IReadOnlyList<(int Index, Vector3 Position)> moves, int decimals = 3)
    {
        ArgumentNullException.ThrowIfNull(moves);
        var text = m_Text;
        foreach (var (index, p) in moves)
        {
            var root = Reparse(text);
            var point = FieldPath.Parse($"path.points[{index.ToString(CultureInfo.InvariantCulture)}]").Find(root)
                ?? throw new ArgumentOutOfRangeException(nameof(moves), $"there is no point {index}");
            if (point.Kind != JsonNodeKind.Array || point.Items.Count != 3)
            {
                return EditOutcome.Refused($"{FileName}: path.points[{index}]: must be [x, y, z]");
            }

            // Coordinates are replaced from the last, so the earlier ones keep their places.
            var values = new[] { p.X, p.Y, p.Z };
            for (var c = 2; c >= 0; c--)
            {
                var old = point.Items[c];
                var raw = TrackText.Number(values[c], PointZero, decimals: decimals);
                if (old.Kind == JsonNodeKind.Number && Math.Abs(old.Number - values[c]) < 0.5 * Math.Pow(10, -decimals))
                {
                    continue; // a coordinate that did not move keeps its characters
                }

                text = TrackText.Splice(text, old.Start, old.End, raw);
            }
        }

        return Commit(moves.Count == 1 ? $"move path.points[{moves[0].Index}]" : $"move {moves.Count} points", text);
    }

    /// <summary>Moves props along the road and across it, as one edit.</summary>
    public EditOutcome MoveProps(IReadOnlyList<(int Index, double At, double Offset)> moves, int decimals = 3)
    {
        ArgumentNullException.ThrowIfNull(moves);
        var text = m_Text;
        foreach (var (index, at, offset) in moves)
        {
            var prop = Prop(index);
            var root = Reparse(text);
            var where = $"props[{index.ToString(CultureInfo.InvariantCulture)}]";
            if (prop is null || Math.Abs(prop.At - at) >= 0.5 * Math.Pow(10, -decimals) || FieldPath.Parse(where + ".at").Find(root) is null)
            {
                text = TrackText.SetValue(text, root, FieldPath.Parse(where + ".at"), TrackText.Number(at, PointZero, decimals: decimals));
                root = Reparse(text);
            }

            var hasOffset = FieldPath.Parse(where + ".offset").Find(root) is not null;
            if ((prop is null || Math.Abs(prop.Offset - offset) >= 0.5 * Math.Pow(10, -decimals)) || (hasOffset && prop is null))
            {
                text = TrackText.SetValue(text, root, FieldPath.Parse(where + ".offset"), TrackText.Number(offset, PointZero, decimals: decimals));
            }
        }

        return Commit(moves.Count == 1 ? $"move props[{moves[0].Index}]" : $"move {moves.Count} props", text);
    }

    /// <summary>Adds a prop of <paramref name="kind"/> with the sizes a new one starts with; its index is the outcome's.</summary>
    public EditOutcome AddProp(TrackPropKind kind, double at, double offset = 0)
    {
        var root = RequireRoot();
        var members = new List<(string, string)> { ("kind", JsonTree.Quote(KindName(kind))), ("at", TrackText.Number(at, PointZero, decimals: 1)) };
        if (offset != 0 || kind is TrackPropKind.Tree or TrackPropKind.Rock or TrackPropKind.Windmill)
        {
            members.Add(("offset", TrackText.Number(offset != 0 ? offset : 2, PointZero, decimals: 1)));
        }

        foreach (var (name, value, whole) in StartingSizes(kind))
        {
            members.Add((name, TrackText.Number(value, PointZero, whole)));
        }

        var count = Root?["props"]?.Items.Count ?? 0;
        var text = TrackText.AppendItem(m_Text, root, FieldPath.Parse("props"), layout => TrackText.Object(layout, members));
        var outcome = Commit($"add {KindName(kind)}", text);
        return outcome.Applied ? outcome with { Index = count } : outcome;
    }

    /// <summary>Adds a path point after point <paramref name="after"/> (at the end when it is the last).</summary>
    public EditOutcome InsertPoint(int after, Vector3 p)
    {
        var root = RequireRoot();
        var points = FieldPath.Parse("path.points").Find(root) ?? throw new InvalidOperationException("the file has no path.points");
        if (after < 0 || after >= points.Items.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(after));
        }

        var prev = points.Items[after];
        var items = points.Items;
        var itemGap = after > 0 ? m_Text[items[after - 1].End..prev.Start]
            : items.Count > 1 ? m_Text[items[0].End..items[1].Start]
            : string.Empty;
        itemGap = itemGap.TrimStart().StartsWith(',') ? itemGap[(itemGap.IndexOf(',', StringComparison.Ordinal) + 1)..] : itemGap;
        var layout = LayoutOfPoint(prev);
        var text = TrackText.Splice(m_Text, prev.End, prev.End, "," + itemGap + TrackText.Point(layout, p, PointZero));
        var outcome = Commit($"add path.points[{after + 1}]", text);
        return outcome.Applied ? outcome with { Index = after + 1 } : outcome;
    }

    /// <summary>Removes props and path points as one edit.</summary>
    public EditOutcome Remove(IEnumerable<int> props, IEnumerable<int> points)
    {
        ArgumentNullException.ThrowIfNull(props);
        ArgumentNullException.ThrowIfNull(points);
        var text = m_Text;
        var propList = props.Distinct().OrderByDescending(i => i).ToList();
        var pointList = points.Distinct().OrderByDescending(i => i).ToList();

        // From the back, so the earlier items keep their places; the props come after the path in the files, but each
        // removal reads the text afresh anyway.
        foreach (var i in propList)
        {
            var array = FieldPath.Parse("props").Find(Reparse(text))!;
            text = TrackText.RemoveItem(text, array, i);
        }

        foreach (var i in pointList)
        {
            var array = FieldPath.Parse("path.points").Find(Reparse(text))!;
            text = TrackText.RemoveItem(text, array, i);
        }

        var what = propList.Count + pointList.Count == 1 ? (propList.Count == 1 ? $"props[{propList[0]}]" : $"path.points[{pointList[0]}]") : $"{propList.Count + pointList.Count} items";
        return Commit("delete " + what, text);
    }

    /// <summary>Copies props one unit further along the path, as one edit; the first copy's index is the outcome's.</summary>
    public EditOutcome DuplicateProps(IReadOnlyList<int> props, double step = 1)
    {
        ArgumentNullException.ThrowIfNull(props);
        var root = RequireRoot();
        var array = root["props"] ?? throw new InvalidOperationException("the file has no props");
        var first = array.Items.Count;
        var text = m_Text;
        var added = 0;
        foreach (var i in props.Distinct().OrderBy(i => i))
        {
            var current = Reparse(text)["props"]!;
            var source = current.Items[i];
            var raw = text[source.Start..source.End];
            var gap = current.Items.Count > 1 ? text[current.Items[^2].End..current.Items[^1].Start].TrimStart(',') : text[current.Start..source.Start].TrimStart('[');
            var last = current.Items[^1];
            text = TrackText.Splice(text, last.End, last.End, "," + gap + raw);
            var copyAt = FieldPath.Parse($"props[{(first + added).ToString(CultureInfo.InvariantCulture)}].at");
            var r = Reparse(text);
            var oldAt = copyAt.Find(r);
            var at = (oldAt?.Kind == JsonNodeKind.Number ? oldAt.Number : 0) + step;
            text = TrackText.SetValue(text, r, copyAt, TrackText.Number(at, PointZero));
            added++;
        }

        var outcome = Commit(added == 1 ? $"duplicate props[{props[0]}]" : $"duplicate {added} props", text);
        return outcome.Applied ? outcome with { Index = first } : outcome;
    }

    // ---- gestures, undo and redo ---------------------------------------------------------------------------

    /// <summary>
    /// Starts a gesture (a drag): the edits until <see cref="EndGesture"/> show at once but make one command together.
    /// </summary>
    public void BeginGesture(string label)
    {
        EndGesture();
        m_GestureStart = m_Text;
        m_GestureLabel = label;
    }

    public bool InGesture => m_GestureStart is not null;

    /// <summary>Ends the gesture: one command from where it started to where it ended (none when nothing changed).</summary>
    public void EndGesture()
    {
        if (m_GestureStart is not { } start)
        {
            return;
        }

        m_GestureStart = null;
        Push(m_GestureLabel ?? "drag", start, m_Text);
    }

    /// <summary>Ends the gesture and puts everything back as it was before it.</summary>
    public void CancelGesture()
    {
        if (m_GestureStart is not { } start)
        {
            return;
        }

        m_GestureStart = null;
        m_Text = start;
        Refresh();
    }

    public bool Undo()
    {
        EndGesture();
        if (m_Undo.Count == 0)
        {
            return false;
        }

        var c = m_Undo[^1];
        m_Undo.RemoveAt(m_Undo.Count - 1);
        m_Text = TrackText.Splice(m_Text, c.Offset, c.Offset + c.Inserted.Length, c.Removed);
        m_Redo.Add(c);
        Refresh();
        return true;
    }

    public bool Redo()
    {
        EndGesture();
        if (m_Redo.Count == 0)
        {
            return false;
        }

        var c = m_Redo[^1];
        m_Redo.RemoveAt(m_Redo.Count - 1);
        m_Text = TrackText.Splice(m_Text, c.Offset, c.Offset + c.Removed.Length, c.Inserted);
        m_Undo.Add(c);
        Refresh();
        return true;
    }

    /// <summary>
    /// Puts <paramref name="text"/> in place of the document's text as one command, unless it would make a track the
    /// game reads into one it refuses.
    /// </summary>
    public EditOutcome Commit(string label, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.Equals(text, m_Text, StringComparison.Ordinal))
        {
            return EditOutcome.Unchanged;
        }

        var check = TrackCheck.Of(FileName, text);
        if (!check.IsValid && (Problem is null || JsonTree.TryParse(text, out _) is null))
        {
            return EditOutcome.Refused(check.Problem!);
        }

        var before = m_Text;
        m_Text = text;
        Refresh(check);
        if (m_GestureStart is null)
        {
            Push(label, before, text);
        }

        return EditOutcome.Done;
    }

    private void Push(string label, string before, string after)
    {
        if (string.Equals(before, after, StringComparison.Ordinal))
        {
            return;
        }

        // The one run of characters that differs: the same from the front and from the back on either side of it.
        var prefix = 0;
        var max = Math.Min(before.Length, after.Length);
        while (prefix < max && before[prefix] == after[prefix])
        {
            prefix++;
        }

        var suffix = 0;
        while (suffix < max - prefix && before[before.Length - 1 - suffix] == after[after.Length - 1 - suffix])
        {
            suffix++;
        }

        m_Undo.Add(new Command(label, prefix, before[prefix..(before.Length - suffix)], after[prefix..(after.Length - suffix)]));
        m_Redo.Clear();
    }

    // ---- saving and the disk -------------------------------------------------------------------------------

    /// <summary>
    /// Writes the document through the crash-safe writer, if the game would load it; a text with a mistake is never
    /// written, and the outcome says why.
    /// </summary>
    public EditOutcome Save()
    {
        EndGesture();
        var check = TrackCheck.Of(FileName, m_Text);
        if (!check.IsValid)
        {
            return EditOutcome.Refused("not saved: " + check.Problem);
        }

        var body = new UTF8Encoding(false).GetBytes(m_Text);
        var bytes = new byte[m_Preamble.Length + body.Length];
        m_Preamble.CopyTo(bytes, 0);
        body.CopyTo(bytes, m_Preamble.Length);
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return EditOutcome.Refused($"not saved: {FilePath} cannot be written: {ex.Message}");
        }

        m_SavedText = m_Text;
        m_DiskHash = Hash(bytes);
        return EditOutcome.Done;
    }

    /// <summary>Whether someone else has changed (or removed) the file since it was read or saved here.</summary>
    public DiskState CheckDisk()
    {
        if (!File.Exists(FilePath))
        {
            return m_DiskHash is null ? DiskState.Unchanged : DiskState.Removed;
        }

        string hash;
        try
        {
            hash = Hash(ReadBytes(FilePath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return DiskState.Unchanged; // a writer still at work; asked again on the next look
        }

        return string.Equals(hash, m_DiskHash, StringComparison.Ordinal) ? DiskState.Unchanged : DiskState.Changed;
    }

    /// <summary>Reads the file again as it is on disk now; the edits made here become one command that can be undone.</summary>
    public void Reload()
    {
        EndGesture();
        var bytes = ReadBytes(FilePath);
        var (text, preamble) = Decode(bytes);
        m_Preamble = preamble;
        m_DiskHash = Hash(bytes);
        var before = m_Text;
        m_Text = text;
        m_SavedText = text;
        Push("reload from disk", before, text);
        Refresh();
    }

    /// <summary>Keeps the editor's own text over a changed file: the change on disk is not asked about again.</summary>
    public void KeepOwn()
    {
        if (File.Exists(FilePath))
        {
            m_DiskHash = Hash(ReadBytes(FilePath));
        }

        // What is on disk is not what the editor holds: there is something to save.
        m_SavedText = "\0" + m_SavedText;
    }

    // ---- reading -------------------------------------------------------------------------------------------

    /// <summary>Prop <paramref name="index"/> as the game reads it (from the last text that loaded).</summary>
    public TrackProp? Prop(int index) => Definition is { } d && index >= 0 && index < d.Props.Count ? d.Props[index] : null;

    public int PropCount => Definition?.Props.Count ?? 0;

    public int PointCount => Definition?.Points.Count ?? 0;

    /// <summary>The fields written in the file for the object at <paramref name="objectField"/> (a field path), in the file's order, as written.</summary>
    public IReadOnlyList<(string Name, string Raw)> WrittenFields(string objectField)
    {
        var node = Root is null ? null : FieldPath.Parse(objectField).Find(Root);
        if (node is null || node.Kind != JsonNodeKind.Object)
        {
            return [];
        }

        return node.Members.Select(m => (m.Name, m_Text[m.Value.Start..m.Value.End])).ToList();
    }

    public static string KindName(TrackPropKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>The sizes a new prop of a kind starts with: each a value its kind needs, in the file's field order.</summary>
    public static IReadOnlyList<(string Name, double Value, bool Whole)> StartingSizes(TrackPropKind kind) => kind switch
    {
        TrackPropKind.Plank => [("count", 3, true)],
        TrackPropKind.Wall => [("length", 0.25, false), ("size", 0.5, false)],
        TrackPropKind.Block => [("length", 2, false), ("size", 0.5, false)],
        TrackPropKind.Spikes => [("length", 0.8, false)],
        TrackPropKind.Pool => [("length", 1, false)],
        TrackPropKind.Sweeper => [("size", 0.6, false)],
        TrackPropKind.Saw => [("size", 0.4, false)],
        TrackPropKind.Pendulum => [("size", 0.8, false)],
        TrackPropKind.Tree or TrackPropKind.Rock or TrackPropKind.Windmill => [("size", 1, false)],
        _ => [],
    };

    private JsonNode RequireRoot() => Root ?? throw new InvalidOperationException($"{FileName} is not JSON: {Problem}");

    private static JsonNode Reparse(string text) =>
        JsonTree.TryParse(text, out var problem) ?? throw new InvalidOperationException("an edit made the text unreadable: " + problem);

    private TrackText.ItemLayout LayoutOfPoint(JsonNode point)
    {
        var memberGap = point.Items.Count > 0 ? GapBefore(point.Items[0].Start) : string.Empty;
        var closeGap = GapBefore(point.End - 1);
        return new TrackText.ItemLayout(string.Empty, memberGap, closeGap, ": ", " ", !memberGap.Contains('\n', StringComparison.Ordinal));
    }

    private string GapBefore(int pos)
    {
        var i = pos;
        while (i > 0 && char.IsWhiteSpace(m_Text[i - 1]))
        {
            i--;
        }

        return m_Text[i..pos];
    }

    private void Refresh(TrackCheck? check = null)
    {
        Root = JsonTree.TryParse(m_Text, out var jsonProblem);
        check ??= TrackCheck.Of(FileName, m_Text);
        Problem = check.Problem ?? (Root is null ? $"{FileName}: (file): {jsonProblem}" : null);
        if (check.IsValid)
        {
            Definition = check.Definition;
            Path = check.Path;
        }

        if (Root is not null)
        {
            PointZero = TrackText.WritesPointZero(Root);
        }
    }

    private static byte[] ReadBytes(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length > TrackLoader.MaxFileBytes * 4L)
        {
            throw new IOException($"{path} is {stream.Length} bytes, far more than a track file may have");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static (string Text, byte[] Preamble) Decode(byte[] bytes)
    {
        var bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;
        var text = new UTF8Encoding(false).GetString(bytes, bom ? 3 : 0, bytes.Length - (bom ? 3 : 0));
        return (text, bom ? [0xEF, 0xBB, 0xBF] : []);
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}

/// <summary>What became of an edit: done, unchanged, or refused with the loader's message.</summary>
public readonly record struct EditOutcome(bool Applied, string? Message, int Index = -1)
{
    public static EditOutcome Done => new(true, null);

    public static EditOutcome Unchanged => new(false, null);

    public static EditOutcome Refused(string message) => new(false, message);

    public bool IsRefused => Message is not null;
}

/// <summary>How the file on disk stands against what the editor read or saved last.</summary>
public enum DiskState
{
    Unchanged,
    Changed,
    Removed,
}
