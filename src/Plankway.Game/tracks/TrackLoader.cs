/*
 * Turns the JSON text of a track file into a checked TrackDefinition. LoadIndex and LoadFile guard
 * the disk read and pass the text to Parse, which walks the document through the nested Reader,
 * builds points first, then the finish, then props through ReadProp, and ends by attaching look
 * warnings. An error stops the load at the first bad field, while a warning only travels with the
 * definition. CheckAgainstLength is a second step for the caller, because it needs the length of
 * the built path, which Parse does not know. The loader keeps no state between calls; its static
 * tables are only read.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Plankway.Engine.Core;

namespace Plankway.Game.Tracks;

/// <summary>
/// Reads and checks track files. Every problem is reported as a <see cref="TrackFormatException"/> that names the file
/// and the field ("track-3.json: props[4].length: must be between 0.1 and 12, got -1").
/// </summary>
public static class TrackLoader
{
    /// <summary>
    /// Parse compares for equality, so raising this number makes files that still carry the old one
    /// unusable until they are updated.
    /// </summary>
    public const int FormatVersion = 1;

    // What a track may ask for. The shipped tracks are 30 to 55 units to the finish, with under a hundred points and
    // a few dozen props; these limits are far beyond them and still keep a level's road, collider and props small
    // enough to build in a moment.

    /// <summary>The largest track file read, in bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The most points a path may have.</summary>
    public const int MaxPoints = 2000;

    /// <summary>The longest a path may be, in units (measured on the curve's control polygon, never shorter than it).</summary>
    public const float MaxPathLength = 2000f;

    /// <summary>The most props a track may place.</summary>
    public const int MaxProps = 2000;

    /// <summary>
    /// The ordinal comparer makes kinds case-sensitive: "Plank" is refused. ReadProp lists these
    /// keys in its error message, so a kind added here shows up there too, but it also needs a case
    /// in ReadProp if it has a length, size, count or speed.
    /// </summary>
    private static readonly Dictionary<string, TrackPropKind> s_Kinds = new(StringComparer.Ordinal)
    {
        ["plank"] = TrackPropKind.Plank,
        ["coin"] = TrackPropKind.Coin,
        ["wall"] = TrackPropKind.Wall,
        ["block"] = TrackPropKind.Block,
        ["spikes"] = TrackPropKind.Spikes,
        ["pool"] = TrackPropKind.Pool,
        ["sweeper"] = TrackPropKind.Sweeper,
        ["saw"] = TrackPropKind.Saw,
        ["pendulum"] = TrackPropKind.Pendulum,
        ["tree"] = TrackPropKind.Tree,
        ["rock"] = TrackPropKind.Rock,
        ["windmill"] = TrackPropKind.Windmill,
    };

    /// <summary>The file name of track <paramref name="index"/> ("track-3.json").</summary>
    public static string FileNameOf(int index) => $"track-{index.ToString(CultureInfo.InvariantCulture)}.json";

    /// <summary>Loads track <paramref name="index"/> from a folder of track files.</summary>
    public static TrackDefinition LoadIndex(string folder, int index) => LoadFile(Path.Combine(folder, FileNameOf(index)));

    /// <summary>
    /// Reads one file and hands its text to Parse. Failures to open or read are turned into
    /// TrackFormatException because that is the one type TrackLibrary.LoadOrStandIn catches to put
    /// the plain track in place; an IOException let through would pass it by.
    /// </summary>
    public static TrackDefinition LoadFile(string path)
    {
        var name = Path.GetFileName(path);
        string text;
        // This must come before the open, since opening something like a pipe could block. A path
        // that does not exist skips this test and is reported by the catch below.
        if (File.Exists(path) && !Engine.Storage.RegularFiles.Is(path))
        {
            throw new TrackFormatException(name, "(file)", "is not a regular file");
        }

        try
        {
            // The size is checked before anything is read, so a huge file costs nothing.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // A file of exactly 1,048,576 bytes still passes. The exception thrown here is neither
            // an IOException nor an UnauthorizedAccessException, so the filter below lets it out
            // with its own message.
            if (stream.Length > MaxFileBytes)
            {
                throw new TrackFormatException(name, "(file)",
                    $"is {stream.Length.ToString(CultureInfo.InvariantCulture)} bytes, more than the {MaxFileBytes.ToString(CultureInfo.InvariantCulture)} a track file may have");
            }

            // With no encoding given, the reader assumes UTF-8 and drops a byte order mark, which
            // would otherwise reach the JSON parser as a stray character.
            using var reader = new StreamReader(stream);
            text = reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder ends here as well, since FileNotFoundException and
            // DirectoryNotFoundException are both IOExceptions.
            throw new TrackFormatException(name, "(file)", $"cannot be read: {ex.Message}");
        }

        return Parse(name, text);
    }

    /// <summary>
    /// A JSON syntax error as an editor shows it: the 1-based line and column, then what is wrong, without the
    /// parser's own 0-based "LineNumber: 0 | BytePositionInLine: 5" tail.
    /// </summary>
    public static string JsonProblem(JsonException ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var what = ex.Message;
        var tail = what.IndexOf(" LineNumber:", StringComparison.Ordinal);
        // The tail is cut only when it is found, so a message without one is kept whole.
        if (tail >= 0)
        {
            what = what[..tail];
        }

        what = what.Trim();
        // LineNumber and BytePositionInLine are both nullable: without a line no place is given,
        // and without a byte position the column falls back to 1.
        var at = ex.LineNumber is { } line
            ? string.Create(CultureInfo.InvariantCulture, $"line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}")
            : "an unknown place";
        return $"is not valid JSON at {at}: {what}";
    }

    /// <summary>
    /// Works on text alone, so it needs no file on disk. The name given is used in messages, kept
    /// as FileName, and stands in for a missing "name". The order of the checks matters: the
    /// version comes first so that a file in another format is reported as such, and finish.at is
    /// read before the props because it limits where they may stand.
    /// </summary>
    public static TrackDefinition Parse(string fileName, string json)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted although strict JSON forbids both, so a
            // hand-edited track file may carry notes.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new TrackFormatException(fileName, "(file)", JsonProblem(ex));
        }

        // The elements read below point into the document's memory and are unusable once it is
        // disposed. What the definition keeps (strings, vectors, colours, numbers) is taken out
        // before this block ends.
        using (doc)
        {
            var r = new Reader(fileName);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw r.Error("(root)", "must be an object");
            }

            // The wide range lets a plausible other version reach the clearer message below: 2
            // gives "version 2 is not supported", while 0 fails here as out of range.
            var format = r.Int(root, "format", "format", required: true, 1, 1000);
            if (format != FormatVersion)
            {
                throw r.Error("format", $"version {format} is not supported (this build reads version {FormatVersion})");
            }

            var pathEl = r.Object(root, "path", "path");
            var pointsEl = r.Array(pathEl, "points", "path.points");
            // The count is checked before a point is converted, so an oversized array is refused
            // early and the curve measured below stays bounded.
            if (pointsEl.GetArrayLength() > MaxPoints)
            {
                throw r.Error("path.points", $"may have at most {MaxPoints.ToString(CultureInfo.InvariantCulture)} points, got {pointsEl.GetArrayLength().ToString(CultureInfo.InvariantCulture)}");
            }

            var points = new List<Vector3>();
            var i = 0;
            foreach (var p in pointsEl.EnumerateArray())
            {
                points.Add(r.Vector(p, $"path.points[{i}]"));
                // The new point is already in the list, so points[i] is the one just read. Points
                // less than 0.001 apart count as repeats: (0, 0, 5) followed by (0, 0, 5.0005) is
                // refused.
                if (i > 0 && Vector3.Distance(points[i], points[i - 1]) < 1e-3f)
                {
                    throw r.Error($"path.points[{i}]", "repeats the point before it");
                }

                i++;
            }

            if (points.Count < 2)
            {
                throw r.Error("path.points", $"needs at least 2 points, got {points.Count}");
            }

            var closed = r.Bool(pathEl, "closed", "path.closed", false);
            var length = CurveLengthBound(points, closed);
            // Written as a negated "at most" so that a NaN length is refused too; with a plain
            // "greater than" it would slip through. The bound can exceed the true curve length,
            // hence "up to" in the message.
            if (!(length <= MaxPathLength))
            {
                throw r.Error("path.points", $"make a path of up to {F(length)} units, more than the {F(MaxPathLength)} a track may have");
            }

            var roadEl = r.OptionalObject(root, "road");
            var finishEl = r.Object(root, "finish", "finish");
            var finishAt = r.Float(finishEl, "at", "finish.at", required: true, 1f, 10000f);
            // Without a flag the default is 1.5 units before the finish: finish.at 26 gives 24.5.
            // The test below can therefore fail only for a flag the file states itself.
            var flagAt = r.Float(finishEl, "flag", "finish.flag", required: false, 0f, 10000f, finishAt - 1.5f);
            if (flagAt >= finishAt)
            {
                throw r.Error("finish.flag", $"must come before finish.at ({finishAt.ToString(CultureInfo.InvariantCulture)})");
            }

            var props = new List<TrackProp>();
            // A track without "props" is valid and gets an empty list. The running index goes into
            // each prop's field name, so a mistake is reported as "props[4].length".
            if (root.TryGetProperty("props", out var propsEl))
            {
                if (propsEl.ValueKind != JsonValueKind.Array)
                {
                    throw r.Error("props", "must be an array");
                }

                if (propsEl.GetArrayLength() > MaxProps)
                {
                    throw r.Error("props", $"may have at most {MaxProps.ToString(CultureInfo.InvariantCulture)} props, got {propsEl.GetArrayLength().ToString(CultureInfo.InvariantCulture)}");
                }

                var k = 0;
                foreach (var p in propsEl.EnumerateArray())
                {
                    props.Add(ReadProp(r, p, $"props[{k}]", finishAt));
                    k++;
                }
            }

            var theme = r.OptionalObject(root, "theme");
            // The initializer sets all these properties, so the defaults written here win over
            // those in TrackDefinition. The record's own defaults matter for definitions built in
            // code, such as TrackLibrary.Fallback; change both places together to keep them alike.
            var def = new TrackDefinition
            {
                FileName = fileName,
                Name = r.String(root, "name", "name", fileName),
                Points = points,
                Closed = closed,
                RoadWidth = roadEl is { } re ? r.Float(re, "width", "road.width", false, 0.1f, 5f, 0.4f) : 0.4f,
                Thickness = roadEl is { } rt ? r.Float(rt, "thickness", "road.thickness", false, 0.01f, 2f, 0.15f) : 0.15f,
                TextureTiling = roadEl is { } rx ? r.Float(rx, "tiling", "road.tiling", false, 0.01f, 1000f, 1f) : 1f,
                RoadColor = roadEl is { } rc ? r.ColorOr(rc, "color", "road.color", new Color(1f, 0.95f, 0.88f)) : new Color(1f, 0.95f, 0.88f),
                SideColor = roadEl is { } rs ? r.ColorOr(rs, "side", "road.side", new Color(0.72f, 0.45f, 0.25f)) : new Color(0.72f, 0.45f, 0.25f),
                GroundColor = theme is { } tg ? r.ColorOr(tg, "ground", "theme.ground", new Color(0.36f, 0.72f, 0.32f)) : new Color(0.36f, 0.72f, 0.32f),
                SkyTop = theme is { } ts ? r.ColorOr(ts, "skyTop", "theme.skyTop", new Color(0.36f, 0.66f, 0.98f)) : new Color(0.36f, 0.66f, 0.98f),
                SkyBottom = theme is { } tb ? r.ColorOr(tb, "skyBottom", "theme.skyBottom", new Color(0.85f, 0.94f, 1f)) : new Color(0.85f, 0.94f, 1f),
                FinishAt = finishAt,
                FlagAt = flagAt,
                Props = props,
            };
            // The warnings compare the final colours and props, defaults included, so the
            // definition is completed first and then copied with the list added.
            return def with { Warnings = LookWarnings(def) };
        }
    }

    /// <summary>The least contrast (as a ratio of relative luminances) at which a road still stands out from its ground.</summary>
    public const float MinRoadContrast = 1.5f;

    /// <summary>
    /// The contrast of two colours as the ratio of their relative luminances (each plus 0.05), 1 for equal values up
    /// to 21 for black on white: how far apart they read at a glance, whatever their hues.
    /// </summary>
    public static float Contrast(Color a, Color b)
    {
        // The 0.05 keeps black from dividing by zero. The larger value goes on top, so the order
        // of the arguments does not matter: luminances 0.55 and 0.25 give 0.60 / 0.30 = 2 either
        // way.
        var la = Luminance(a) + 0.05f;
        var lb = Luminance(b) + 0.05f;
        return la > lb ? la / lb : lb / la;
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    public static float Luminance(Color c)
    {
        // Undoes the sRGB curve for one channel, as the weights below hold only for linear light.
        // Those weights add up to 1, so white gives 1 and black 0.
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));
    }

    /// <summary>A road too close in value to its ground disappears; a side lighter than the top loses the road's edge.</summary>
    private static List<string> LookWarnings(TrackDefinition def)
    {
        // Each line must start with the file name and a colon: TrackLibrary.Replace uses that
        // prefix to remove a track's old warnings when a new version goes in.
        var warnings = new List<string>();
        var contrast = Contrast(def.RoadColor, def.GroundColor);
        if (contrast < MinRoadContrast)
        {
            warnings.Add($"{def.FileName}: road.color: {Hex(def.RoadColor)} is too close to theme.ground {Hex(def.GroundColor)} "
                + $"(contrast {contrast.ToString("0.00", CultureInfo.InvariantCulture)}, at least {MinRoadContrast.ToString("0.0#", CultureInfo.InvariantCulture)} reads): the road disappears into the ground");
        }

        // A hazard on the road must stand out by brightness too, not by hue alone: many players do not see the hue.
        foreach (var (kinds, colour, what) in s_HazardLooks)
        {
            // The colours are compared first, so the props are scanned only when the contrast is
            // too low. Walls belong to both groups, so one wall can bring two warnings, one for
            // each colour.
            var hazardContrast = Contrast(def.RoadColor, colour);
            if (hazardContrast < MinRoadContrast && HasAny(def, kinds))
            {
                warnings.Add($"{def.FileName}: road.color: {Hex(def.RoadColor)} differs from the {what} {Hex(colour)} by hue alone "
                    + $"(contrast {hazardContrast.ToString("0.00", CultureInfo.InvariantCulture)}, at least {MinRoadContrast.ToString("0.0#", CultureInfo.InvariantCulture)} reads): "
                    + "a player who does not see the hue does not see the hazard (clear hazards in the settings hatches them)");
            }
        }

        // Equal luminance warns as well, since the edge shows only when the side is strictly
        // darker.
        if (Luminance(def.SideColor) >= Luminance(def.RoadColor))
        {
            warnings.Add($"{def.FileName}: road.side: {Hex(def.SideColor)} is not darker than road.color {Hex(def.RoadColor)}: the road's edge does not show");
        }

        return warnings;
    }

    // The deadly surfaces that stand on the road, by the prop kinds that carry them, with their colour.
    private static readonly (TrackPropKind[] Kinds, Color Colour, string What)[] s_HazardLooks =
    [
        ([TrackPropKind.Spikes, TrackPropKind.Sweeper, TrackPropKind.Saw, TrackPropKind.Pendulum, TrackPropKind.Wall], Art.HazardLook.HazardRed, "hazards' red"),
        ([TrackPropKind.Wall, TrackPropKind.Block], Art.GameArt.WallBody.Color, "walls' deadly faces"),
    ];

    /// <summary>
    /// Stops at the first prop whose kind is in the list; a track without props gives false.
    /// </summary>
    private static bool HasAny(TrackDefinition def, TrackPropKind[] kinds)
    {
        foreach (var prop in def.Props)
        {
            if (Array.IndexOf(kinds, prop.Kind) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Channels are rounded to the nearest of 255 steps, so the text can differ slightly from the
    /// stored colour. The default road (1, 0.95, 0.88) becomes 255, 242, 224 and prints as #FFF2E0.
    /// </summary>
    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(c.R * 255f):X2}{(int)MathF.Round(c.G * 255f):X2}{(int)MathF.Round(c.B * 255f):X2}");

    /// <summary>Checks what needs the built path: every distance must lie on it, with room for the finish staircase.</summary>
    public static void CheckAgainstLength(TrackDefinition def, float pathLength, float finishRoom)
    {
        // Call this once the path is built and measured. With a finish at 26 and a finishRoom of
        // 10, a path of 36 passes and one of 35 is refused; the 0.001 leeway absorbs rounding in
        // the measured length.
        ArgumentNullException.ThrowIfNull(def);
        if (def.FinishAt + finishRoom > pathLength + 1e-3f)
        {
            throw new TrackFormatException(def.FileName, "finish.at",
                $"{F(def.FinishAt)} leaves {F(pathLength - def.FinishAt)} units of path for the finish staircase, which needs {F(finishRoom)} (path length {F(pathLength)})");
        }

        foreach (var p in def.Props)
        {
            // This matters chiefly for trees, rocks and windmills. ReadProp holds other props to
            // the finish but lets these stand as far out as 10000, because the path's length is
            // not known there.
            if (p.At + p.Length > pathLength)
            {
                throw new TrackFormatException(def.FileName, p.Where + ".at", $"{F(p.At)} is beyond the end of the path ({F(pathLength)})");
            }
        }
    }

    /// <summary>
    /// The length of the control polygon of the curve the game lays through <paramref name="points"/>: no shorter than
    /// the curve itself, and known before any of it is sampled.
    /// </summary>
    public static float CurveLengthBound(IReadOnlyList<Vector3> points, bool closed)
    {
        // Adds up the three legs between each segment's four control points. The curve comes from
        // TrackTemplateBuilder.MakeCurve, so a change to how that lays the curve carries over to
        // this bound.
        ArgumentNullException.ThrowIfNull(points);
        var curve = TrackTemplateBuilder.MakeCurve(points, closed);
        var total = 0f;
        for (var s = 0; s < curve.SegmentCount; s++)
        {
            curve.GetSegment(s, out var a, out var b, out var c, out var d);
            total += Vector3.Distance(a, b) + Vector3.Distance(b, c) + Vector3.Distance(c, d);
        }

        return total;
    }

    /// <summary>
    /// Gives at most two decimals and no trailing zeros: 26.50 prints as "26.5", and 0.004 as "0".
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads one prop and checks it against the finish. Fields it does not ask for are ignored
    /// without a message. The where text is stored in the prop so that CheckAgainstLength can still
    /// name the field after the JSON is gone.
    /// </summary>
    private static TrackProp ReadProp(Reader r, JsonElement p, string where, float finishAt)
    {
        if (p.ValueKind != JsonValueKind.Object)
        {
            throw r.Error(where, "must be an object");
        }

        var kindText = r.String(p, "kind", where + ".kind", null);
        if (!s_Kinds.TryGetValue(kindText, out var kind))
        {
            throw r.Error(where + ".kind", $"\"{kindText}\" is not a prop kind (one of: {string.Join(", ", s_Kinds.Keys)})");
        }

        // Scenery may stand beyond the finish and everything else may not: with a finish at 26, a
        // windmill at 40 is accepted here and a coin at 40 is refused.
        var isDecoration = kind is TrackPropKind.Tree or TrackPropKind.Rock or TrackPropKind.Windmill;
        var at = r.Float(p, "at", where + ".at", true, 0f, isDecoration ? 10000f : finishAt);
        var offset = r.Float(p, "offset", where + ".offset", false, -20f, 20f, 0f);
        var height = r.Float(p, "height", where + ".height", false, -5f, 20f, 0f);
        float length = 0f, size = 0f, speed = 0f;
        var count = 0;
        // A kind reads only the fields it uses and the rest stay 0, so a "speed" on a plank has no
        // effect. Coin has no case because at, offset and height are all it takes.
        switch (kind)
        {
            case TrackPropKind.Plank:
                count = r.Int(p, "count", where + ".count", required: false, 2, 50, 2);
                break;
            case TrackPropKind.Wall:
                // A wall may leave out its length, but a block below must state one; both must
                // state a size.
                length = r.Float(p, "length", where + ".length", false, 0.1f, 2f, 0.25f);
                size = r.Float(p, "size", where + ".size", true, 0.1f, 4f);
                break;
            case TrackPropKind.Block:
                length = r.Float(p, "length", where + ".length", true, 0.5f, 20f);
                size = r.Float(p, "size", where + ".size", true, 0.1f, 4f);
                break;
            case TrackPropKind.Spikes:
            case TrackPropKind.Pool:
                length = r.Float(p, "length", where + ".length", true, 0.1f, 12f);
                break;
            case TrackPropKind.Sweeper:
            case TrackPropKind.Saw:
            case TrackPropKind.Pendulum:
                size = r.Float(p, "size", where + ".size", true, 0.1f, 3f);
                // The range spans zero, so a file may give a negative speed or 0; leaving the
                // field out gives 3.
                speed = r.Float(p, "speed", where + ".speed", false, -30f, 30f, 3f);
                break;
            case TrackPropKind.Windmill:
                speed = r.Float(p, "speed", where + ".speed", false, -30f, 30f, 1.5f);
                size = r.Float(p, "size", where + ".size", false, 0.2f, 5f, 1f);
                break;
            case TrackPropKind.Tree:
            case TrackPropKind.Rock:
                size = r.Float(p, "size", where + ".size", false, 0.2f, 5f, 1f);
                break;
        }

        // The far end counts, not only the start. With a finish at 26, spikes at 24 with length 2
        // end exactly on it and pass; at 25 they would reach 27 and are refused. Kinds without a
        // length are already covered by the range of "at".
        if (!isDecoration && at + length > finishAt)
        {
            throw r.Error(where + ".at", $"{F(at)} (+ length {F(length)}) runs past the finish at {F(finishAt)}");
        }

        return new TrackProp
        {
            Kind = kind,
            At = at,
            Offset = offset,
            Height = height,
            Length = length,
            Size = size,
            Count = count,
            Speed = speed,
            Where = where,
        };
    }

    /// <summary>
    /// Typed access to JSON fields with errors that carry the file name. In its methods, name is
    /// the key looked up in the parent and field is the dotted path shown to the user. The parent
    /// must already be known to be an object, because TryGetProperty throws
    /// InvalidOperationException on other kinds. If a key occurs twice, the last one counts.
    /// </summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw" themselves,
        /// also inside ?? and switch expressions, and the compiler sees that the path ends there.
        /// </summary>
        public TrackFormatException Error(string field, string problem) => new(file, field, problem);

        public JsonElement Object(JsonElement parent, string name, string field)
        {
            if (!parent.TryGetProperty(name, out var el))
            {
                throw Error(field, "is missing");
            }

            if (el.ValueKind != JsonValueKind.Object)
            {
                throw Error(field, "must be an object");
            }

            return el;
        }

        /// <summary>
        /// Null means the key is absent; an explicit JSON null is refused as not being an object.
        /// The key also serves as the field name in errors, so this suits objects directly under
        /// the root.
        /// </summary>
        public JsonElement? OptionalObject(JsonElement parent, string name)
        {
            if (!parent.TryGetProperty(name, out var el))
            {
                return null;
            }

            if (el.ValueKind != JsonValueKind.Object)
            {
                throw Error(name, "must be an object");
            }

            return el;
        }

        /// <summary>
        /// Checks only that the value is an array; its length and elements are left to the caller.
        /// </summary>
        public JsonElement Array(JsonElement parent, string name, string field)
        {
            if (!parent.TryGetProperty(name, out var el))
            {
                throw Error(field, "is missing");
            }

            if (el.ValueKind != JsonValueKind.Array)
            {
                throw Error(field, "must be an array");
            }

            return el;
        }

        /// <summary>
        /// A null fallback makes the field required, as for a prop's kind. An empty text counts as
        /// present and is returned as it is.
        /// </summary>
        public string String(JsonElement parent, string name, string field, string? fallback)
        {
            if (!parent.TryGetProperty(name, out var el))
            {
                return fallback ?? throw Error(field, "is missing");
            }

            if (el.ValueKind != JsonValueKind.String)
            {
                throw Error(field, $"must be a text, got {Describe(el)}");
            }

            return el.GetString()!;
        }

        public bool Bool(JsonElement parent, string name, string field, bool fallback)
        {
            if (!parent.TryGetProperty(name, out var el))
            {
                return fallback;
            }

            return el.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(field, $"must be true or false, got {Describe(el)}"),
            };
        }

        /// <summary>
        /// The fallback is returned without a range check, so callers must pass a sensible one. It
        /// is used only when the key is absent: a value of the wrong type is an error, not a reason
        /// to use the default.
        /// </summary>
        public float Float(JsonElement parent, string name, string field, bool required, float min, float max, float fallback = 0f)
        {
            if (!parent.TryGetProperty(name, out var el))
            {
                return required ? throw Error(field, "is missing") : fallback;
            }

            // A literal such as 1e999 is well-formed JSON but can come out as infinity, hence the
            // extra tests.
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetDouble(out var d) || double.IsNaN(d) || double.IsInfinity(d))
            {
                throw Error(field, $"must be a number, got {Describe(el)}");
            }

            // The range is checked on the double, before narrowing, so a value too big for a float
            // is refused instead of turning into infinity.
            if (d < min || d > max)
            {
                throw Error(field, $"must be between {F(min)} and {F(max)}, got {d.ToString(CultureInfo.InvariantCulture)}");
            }

            return (float)d;
        }

        public int Int(JsonElement parent, string name, string field, bool required, int min, int max, int fallback = 0)
        {
            if (!parent.TryGetProperty(name, out var el))
            {
                return required ? throw Error(field, "is missing") : fallback;
            }

            // TryGetInt32 fails on fractions such as 2.5 and on numbers outside the int range, so
            // both get the "whole number" message.
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt32(out var v))
            {
                throw Error(field, $"must be a whole number, got {Describe(el)}");
            }

            if (v < min || v > max)
            {
                throw Error(field, $"must be between {min} and {max}, got {v}");
            }

            return v;
        }

        public Vector3 Vector(JsonElement el, string field)
        {
            // The length must be exactly 3 before the loop starts, because the loop writes into a
            // three-element span without a check of its own.
            if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != 3)
            {
                throw Error(field, $"must be [x, y, z], got {Describe(el)}");
            }

            Span<float> v = stackalloc float[3];
            var i = 0;
            foreach (var c in el.EnumerateArray())
            {
                // Coordinates may reach 100000 either way. The same comparison turns away
                // infinity.
                if (c.ValueKind != JsonValueKind.Number || !c.TryGetDouble(out var d) || Math.Abs(d) > 100000)
                {
                    throw Error(field, $"must hold three numbers, got {Describe(el)}");
                }

                v[i++] = (float)d;
            }

            return new Vector3(v[0], v[1], v[2]);
        }

        public Color ColorOr(JsonElement parent, string name, string field, Color fallback)
        {
            if (!parent.TryGetProperty(name, out var el))
            {
                return fallback;
            }

            if (el.ValueKind != JsonValueKind.String)
            {
                throw Error(field, $"must be a colour text \"#RRGGBB\", got {Describe(el)}");
            }

            // Color.FromHex reports bad text with a FormatException, which TrackLibrary does not
            // catch. Turning it into a TrackFormatException here names the field and lets the
            // plain track stand in.
            try
            {
                return Color.FromHex(el.GetString()!);
            }
            catch (FormatException)
            {
                throw Error(field, $"must be a colour text \"#RRGGBB\", got \"{el.GetString()}\"");
            }
        }

        /// <summary>
        /// Shows the value as written in the file, so a text keeps its quotes and "5" can be told
        /// from 5. Beyond 40 characters it is cut and an ellipsis added, which keeps a large array
        /// from flooding the message.
        /// </summary>
        private static string Describe(JsonElement el)
        {
            var raw = el.GetRawText();
            return raw.Length > 40 ? raw[..40] + "…" : raw;
        }
    }
}
