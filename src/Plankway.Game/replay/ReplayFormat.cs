/*
 * Turns a ReplayLog into text and back. Save runs Write into a temporary file; Load checks the
 * file's kind and size, then hands its decoded text to Read. Write walks the frames with one
 * cursor per event list and stores a frame time only where it changes; Read undoes this line by
 * line, filling the repeated times back in through FillFrameTimes. Each line is read through a
 * LineReader, which turns a bad field into an exception that names its place. Nothing is shared
 * between calls: the log, the cursors and the counters belong to the running call.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;

namespace Plankway.Game.Replay;

/// <summary>
/// Reads and writes replay files: JSON lines, a header line first, then one line per event in frame order ("dt" where
/// the frame time changes, "in" where the input changes, "p" for a runner checkpoint, "load" and "result" for levels)
/// and an "end" line with the frame count. Everything read is checked and bounded before it is used; a problem is a
/// <see cref="ReplayFormatException"/> naming the file, the line and the field.
/// </summary>
public static class ReplayFormat
{
    /// <summary>Larger files are refused before they are read (an hour of play is about 5 MB).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>At most this many frames (about 46 hours at 60 frames a second).</summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>
    /// Checked against the array's length before an entry is read, so an oversized store is refused
    /// without building any of it.
    /// </summary>
    public const int MaxStoreEntries = 10_000;

    /// <summary>
    /// Compared with the length of the decoded line, so it counts characters: 1,048,576 of them
    /// still pass.
    /// </summary>
    public const int MaxLineBytes = 1024 * 1024;

    /// <summary>A frame may take long (a window's first frame, a stall); the engine clamps what it simulates anyway.</summary>
    public const float MaxFrameSeconds = 3600f;

    /// <summary>
    /// The most frames one line may come after the one before: a recording writes the runner's place every 10 frames
    /// of play, so a longer stretch with no line at all is a file that claims frames nothing was recorded for.
    /// </summary>
    public const int MaxFrameGap = 1_000_000;

    /// <summary>The recorded clock must lie in this range (the game's dates are read from it while it plays).</summary>
    public static readonly DateTime EarliestClock = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>See <see cref="EarliestClock"/>.</summary>
    public static readonly DateTime LatestClock = new(2200, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Does two jobs in the header line: its presence marks the file as a replay, and its value is
    /// the format version.
    /// </summary>
    private const string HeaderKey = "plankway-replay";

    /// <summary>
    /// Each event list of the log must be in ascending frame order. A cursor moves on only when its
    /// entry's frame equals the frame being written, so an entry that is out of order would hold
    /// back those behind it. The stream stays open for the caller.
    /// </summary>
    public static void Write(ReplayLog log, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(stream);
        var options = new JsonWriterOptions { Indented = false, SkipValidation = false };
        // A fixed line feed rather than the platform's own line ending, so the same log gives the
        // same bytes on every system.
        var newline = "\n"u8.ToArray();
        using var w = new Utf8JsonWriter(stream, options);

        // Writes one JSON object and ends the line. The flush must come before the newline, which
        // goes straight to the stream past the writer's buffer. The reset lets the validating
        // writer begin another root object, which it would otherwise refuse. The body runs at
        // once, so the frame number it captures is still the current one.
        void Line(Action<Utf8JsonWriter> body)
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
            w.Flush();
            stream.Write(newline);
            w.Reset(stream);
        }

        Line(h =>
        {
            h.WriteNumber(HeaderKey, ReplayLog.FormatVersion);
            h.WriteString("game", log.GameVersion);
            h.WriteString("commit", log.GameCommit);
            h.WriteNumber("seed", log.Seed);
            h.WriteStartArray("screen");
            h.WriteNumberValue(log.ScreenWidth);
            h.WriteNumberValue(log.ScreenHeight);
            h.WriteEndArray();
            // The "o" format keeps the full fraction of a second and the kind of the time, which
            // ReadHeader gets back by parsing with RoundtripKind.
            h.WriteString("clock", log.ClockStart.ToString("o", CultureInfo.InvariantCulture));
            h.WriteStartArray("store");
            foreach (var e in log.Store.Entries)
            {
                h.WriteStartArray();
                h.WriteStringValue(e.Key);
                // The letter tells the reader how to take the third element: "i" a whole number,
                // "f" a float, "s" text. A new kind needs its own letter here and a matching arm
                // in LineReader.Store, since the default arm writes it as text.
                switch (e.Kind)
                {
                    case StoredValueKind.Int:
                        h.WriteStringValue("i");
                        h.WriteNumberValue(e.IntValue);
                        break;
                    case StoredValueKind.Float:
                        h.WriteStringValue("f");
                        WriteFloat(h, e.FloatValue);
                        break;
                    default:
                        h.WriteStringValue("s");
                        h.WriteStringValue(e.Text);
                        break;
                }

                h.WriteEndArray();
            }

            h.WriteEndArray();
        });

        // Cursors into the loads, inputs, checkpoints, results and pauses. Each only moves
        // forward, so the whole log is written in one pass.
        int li = 0, ii = 0, ci = 0, ri = 0, pi = 0;
        // NaN differs from any finite time, so frame 0 gets a "dt" line; without one the reader
        // would have no time to repeat.
        var lastDt = float.NaN;
        for (var f = 0; f < log.FrameCount; f++)
        {
            // A while rather than an if, since a frame may hold several entries of one kind; they
            // keep their order. Loads go first, so the load a replay needs at frame 0 comes right
            // after the header.
            while (li < log.Loads.Count && log.Loads[li].Frame == f)
            {
                var load = log.Loads[li++];
                Line(l =>
                {
                    l.WriteNumber("f", f);
                    l.WriteStartObject("load");
                    l.WriteString("scene", load.Scene);
                    l.WriteNumber("seed", load.Seed);
                    l.WriteNumber("level", load.Level);
                    l.WriteNumber("track", load.Track);
                    l.WriteString("file", load.TrackFile);
                    l.WriteString("hash", load.TrackHash);
                    l.WriteEndObject();
                });
            }

            while (ri < log.Results.Count && log.Results[ri].Frame == f)
            {
                var r = log.Results[ri++].Result;
                Line(l =>
                {
                    l.WriteNumber("f", f);
                    l.WriteStartObject("result");
                    l.WriteNumber("level", r.Level);
                    l.WriteNumber("track", r.Track);
                    l.WriteBoolean("won", r.Won);
                    l.WriteNumber("coins", r.Coins);
                    l.WriteNumber("planks", r.PlanksLeft);
                    l.WritePropertyName("seconds");
                    WriteFloat(l, r.Seconds);
                    // Left out when there is no cause; Read takes a missing field as None.
                    if (r.Cause != eLossCause.None)
                    {
                        l.WriteString("cause", LossCauses.Key(r.Cause));
                    }

                    l.WriteEndObject();
                });
            }

            while (pi < log.Pauses.Count && log.Pauses[pi].Frame == f)
            {
                var paused = log.Pauses[pi++].Paused;
                Line(l =>
                {
                    l.WriteNumber("f", f);
                    l.WriteBoolean("pause", paused);
                });
            }

            var dt = log.FrameTimes[f];
            // Compares bits rather than values, so even 0 and -0 count as different and the replay
            // gets exactly the recorded times. Times of 0.016, 0.016 and 0.02 give two lines, at
            // frames 0 and 2.
            if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(lastDt))
            {
                lastDt = dt;
                Line(l =>
                {
                    l.WriteNumber("f", f);
                    l.WritePropertyName("dt");
                    WriteFloat(l, dt);
                });
            }

            while (ci < log.Checkpoints.Count && log.Checkpoints[ci].Frame == f)
            {
                var p = log.Checkpoints[ci++].RunnerPosition;
                Line(l =>
                {
                    l.WriteNumber("f", f);
                    l.WriteStartArray("p");
                    WriteFloat(l, p.X);
                    WriteFloat(l, p.Y);
                    WriteFloat(l, p.Z);
                    l.WriteEndArray();
                });
            }

            // There is no test for change here: every entry in the list becomes a line, so the log
            // itself decides which frames carry an input.
            while (ii < log.Inputs.Count && log.Inputs[ii].Frame == f)
            {
                var input = log.Inputs[ii++].Input;
                Line(l =>
                {
                    l.WriteNumber("f", f);
                    l.WriteStartObject("in");
                    l.WriteBoolean("held", input.PointerHeld);
                    l.WriteBoolean("down", input.PointerDown);
                    l.WriteBoolean("up", input.PointerUp);
                    l.WritePropertyName("x");
                    WriteFloat(l, input.PointerPosition.X);
                    l.WritePropertyName("y");
                    WriteFloat(l, input.PointerPosition.Y);
                    l.WriteNumber("keys", input.KeysHeld);
                    l.WriteNumber("keysDown", input.KeysDown);
                    l.WriteNumber("keysUp", input.KeysUp);
                    l.WriteEndObject();
                });
            }
        }

        // The number is a count, one past the last frame's index. It tells the reader how far to
        // repeat the last frame time, and its absence shows that a file was cut short.
        Line(l =>
        {
            l.WriteNumber("f", log.FrameCount);
            l.WriteBoolean("end", true);
        });
    }

    /// <summary>Writes <paramref name="log"/> to <paramref name="path"/> crash-safely (a temp file renamed over the old one).</summary>
    public static void Save(ReplayLog log, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        // Put beside the target so that the move is a rename within one folder, and named with the
        // process id so that two processes saving to the same path do not write into one temporary
        // file.
        var temp = full + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Write(log, stream);
                // Must come before the rename: otherwise a power cut could leave the final name on
                // a file whose contents never reached the disk.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // Covers a failed write as well as a failed move, for instance when WriteFloat refuses
            // a number. A file already at the target keeps its old contents, and the caller gets
            // the first exception because TryDelete swallows the usual file errors.
            TryDelete(temp);
            throw;
        }
    }

    public static ReplayLog Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileName(path);

        // A pipe would hold the start for ever, a device would never end.
        var kind = RegularFiles.KindOf(path, followLinks: true);
        // A missing file is let through on purpose: opening it below fails and gives the "cannot
        // be read" message.
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            throw new ReplayFormatException(name, 0, "(file)", $"is {RegularFiles.Describe(kind)}, not a regular file");
        }

        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException(name, 0, "(file)", $"cannot be read: {ex.Message}");
        }

        using (stream)
        {
            if (stream.Length > MaxFileBytes)
            {
                throw new ReplayFormatException(name, 0, "(file)", string.Create(
                    CultureInfo.InvariantCulture, $"is {stream.Length} bytes, more than the {MaxFileBytes} a replay may have"));
            }

            // The strict encoding throws on invalid bytes instead of putting in replacement
            // characters, and Read reports that with a line number. With detection off, a byte
            // order mark cannot switch the reader to another encoding.
            using var reader = new StreamReader(stream, new UTF8Encoding(false, true), detectEncodingFromByteOrderMarks: false);
            return Read(name, reader);
        }
    }

    /// <summary>
    /// Builds the log in one pass and returns it only once the header, the end line and a load at
    /// frame 0 have all been seen; any problem throws, so no half-read log gets out. The name is
    /// used for messages alone.
    /// </summary>
    public static ReplayLog Read(string name, TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(reader);
        var log = new ReplayLog();
        var lineNumber = 0;
        var lastFrame = 0;
        var haveHeader = false;
        var ended = false;
        // The frame time now in force; NaN until the first "dt" line.
        var dt = float.NaN;
        // A valid line nests three deep at most (header object, store list, entry). Anything
        // deeper than 8 is refused by the parser and reported as invalid JSON.
        var documentOptions = new JsonDocumentOptions { MaxDepth = 8 };
        string? text;
        while (true)
        {
            try
            {
                text = reader.ReadLine();
            }
            catch (DecoderFallbackException)
            {
                // The count goes up only after a line was read, so the line that failed is one
                // further on.
                throw new ReplayFormatException(name, lineNumber + 1, "(line)", "is not valid UTF-8");
            }

            if (text is null)
            {
                break;
            }

            // Counted before blank lines are skipped, so the numbers in messages match what an
            // editor shows.
            lineNumber++;
            if (text.Length == 0)
            {
                continue;
            }

            if (ended)
            {
                throw new ReplayFormatException(name, lineNumber, "(line)", "comes after the end line");
            }

            if (text.Length > MaxLineBytes)
            {
                throw new ReplayFormatException(name, lineNumber, "(line)", "is too long");
            }

            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(text, documentOptions);
            }
            catch (JsonException ex)
            {
                throw new ReplayFormatException(name, lineNumber, "(line)", $"is not valid JSON: {ex.Message}");
            }

            // The reader's element is only valid while the document lives, so whatever the log
            // keeps is copied out as numbers and strings inside this block.
            using (doc)
            {
                var r = new LineReader(name, lineNumber, doc.RootElement);
                // The first line that is not blank must be the header; it has no frame number, so
                // it is handled before "f" is read.
                if (!haveHeader)
                {
                    ReadHeader(r, log);
                    haveHeader = true;
                    continue;
                }

                var frame = r.Int("f", 0, MaxFrames);
                // An equal frame is fine, since several events may share one.
                if (frame < lastFrame)
                {
                    throw r.Error("f", string.Create(CultureInfo.InvariantCulture, $"goes back from frame {lastFrame} to {frame}"));
                }

                // FillFrameTimes adds an entry for every skipped frame, so this bounds how much
                // memory one short line can ask for. A jump of exactly MaxFrameGap still passes.
                if (frame - lastFrame > MaxFrameGap)
                {
                    throw r.Error("f", string.Create(
                        CultureInfo.InvariantCulture, $"jumps from frame {lastFrame} to {frame}: more than {MaxFrameGap} frames with nothing recorded"));
                }

                if (r.Has("end"))
                {
                    // Here the frame is a count: with times held for frames 0 to 4, an end at 5
                    // fits and an end at 4 is refused.
                    if (frame < log.FrameTimes.Count)
                    {
                        throw r.Error("f", "ends before the last frame time");
                    }

                    FillFrameTimes(log, frame, dt, r);
                    ended = true;
                    continue;
                }

                // Must run before "dt" is read, because the skipped frames ran with the old time.
                // With 0.016 at frame 0, 0.02 at frame 3 and the end at 5, the times become 0.016
                // for frames 0 to 2 and 0.02 for frames 3 and 4.
                FillFrameTimes(log, frame, dt, r);
                lastFrame = frame;
                // The first key found in this order decides what the line is; other event keys on
                // the same line are not looked at.
                if (r.Has("dt"))
                {
                    dt = r.Float("dt", 0f, MaxFrameSeconds);
                    // Adds the time of this very frame, so the list is then one longer than the
                    // frame number and later lines of the same frame fill in nothing.
                    log.FrameTimes.Add(dt);
                }
                else if (r.Has("in"))
                {
                    var i = r.Object("in");
                    var held = i.Bool("held");
                    var down = i.Bool("down");
                    var up = i.Bool("up");
                    var position = new Vector2(i.Float("x", -1e6f, 1e6f), i.Float("y", -1e6f, 1e6f));
                    log.Inputs.Add(new ReplayInput(frame, new InputSnapshot(held, down, up, position, i.ULong("keys"), i.ULong("keysDown"), i.ULong("keysUp"))));
                }
                else if (r.Has("p"))
                {
                    log.Checkpoints.Add(new ReplayCheckpoint(frame, r.Vector("p")));
                }
                else if (r.Has("load"))
                {
                    var l = r.Object("load");
                    // The seed may be any int, so its bounds are the type's own. The track file
                    // goes through FileName, which keeps folders out of it.
                    log.Loads.Add(new ReplayLoad(frame, l.Int("seed", int.MinValue, int.MaxValue))
                    {
                        Scene = l.String("scene", 128),
                        Level = l.Int("level", -1, int.MaxValue),
                        Track = l.Int("track", -1, 1000),
                        TrackFile = l.FileName("file"),
                        TrackHash = l.String("hash", 256),
                    });
                }
                else if (r.Has("pause"))
                {
                    log.Pauses.Add(new ReplayPause(frame, r.Bool("pause")));
                }
                else if (r.Has("result"))
                {
                    var x = r.Object("result");
                    log.Results.Add(new ReplayResult(frame, new AutoplayResult(
                        x.Int("level", -1, int.MaxValue),
                        x.Int("track", -1, 1000),
                        x.Bool("won"),
                        x.Int("coins", 0, int.MaxValue),
                        x.Int("planks", 0, int.MaxValue),
                        x.Float("seconds", 0f, 1e9f))
                    {
                        Cause = x.Has("cause") ? x.Cause("cause") : eLossCause.None,
                    }));
                }
                else
                {
                    throw r.Error("(line)", "holds none of dt, in, p, load, result, pause or end");
                }
            }
        }

        // Also reached when the file holds nothing but blank lines.
        if (!haveHeader)
        {
            throw new ReplayFormatException(name, 0, "(file)", "is empty");
        }

        if (!ended)
        {
            throw new ReplayFormatException(name, lineNumber, "end", "the file stops before its end line (the recording was cut short)");
        }

        // Frames never go back, so the first load in the list is also the earliest.
        if (log.Loads.Count == 0 || log.Loads[0].Frame != 0)
        {
            throw new ReplayFormatException(name, 0, "load", "a replay must begin with a level load at frame 0");
        }

        return log;
    }

    /// <summary>
    /// Repeats the time in force until the list covers all frames before the given one; that frame
    /// itself is left to its own "dt" line or to a later fill. At frame 0 there is nothing to fill,
    /// which is why a load may come before the first "dt".
    /// </summary>
    private static void FillFrameTimes(ReplayLog log, int frame, float dt, LineReader r)
    {
        if (frame > log.FrameTimes.Count && float.IsNaN(dt))
        {
            throw r.Error("f", "comes before any frame time");
        }

        while (log.FrameTimes.Count < frame)
        {
            log.FrameTimes.Add(dt);
        }
    }

    private static void ReadHeader(LineReader r, ReplayLog log)
    {
        if (!r.Has(HeaderKey))
        {
            throw r.Error(HeaderKey, "missing: this is not a replay file");
        }

        // Checked before the other fields, so a file of another version is reported as such and
        // not as one with a missing or odd field.
        var format = r.Int(HeaderKey, 0, int.MaxValue);
        if (format != ReplayLog.FormatVersion)
        {
            throw r.Error(HeaderKey, string.Create(CultureInfo.InvariantCulture, $"version {format} is not supported (this build reads version {ReplayLog.FormatVersion})"));
        }

        log.GameVersion = r.String("game", 64);
        // The only optional header field; without it the commit is empty.
        log.GameCommit = r.Has("commit") ? r.String("commit", 64) : string.Empty;
        log.Seed = r.Int("seed", int.MinValue, int.MaxValue);
        var screen = r.IntPair("screen", 1, 16384);
        log.ScreenWidth = screen.A;
        log.ScreenHeight = screen.B;
        var clock = r.String("clock", 64);
        if (!DateTime.TryParse(clock, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var start))
        {
            throw r.Error("clock", $"'{clock}' is not a date and time");
        }

        // The replay's clock runs on from here for as long as it plays: a date at the calendar's end has nowhere to go.
        var utc = start.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(start, DateTimeKind.Utc) : start.ToUniversalTime();
        // A time without a zone is taken as UTC for this check. The upper bound is exclusive, so
        // the message names the year before it, 2199.
        if (utc < EarliestClock || utc >= LatestClock)
        {
            throw r.Error("clock", $"'{clock}' is outside the years {EarliestClock.Year} to {LatestClock.Year - 1}");
        }

        // Keeps the time as parsed, with its own kind; the UTC value served the range check alone.
        log.ClockStart = start;
        log.Store = r.Store("store");
    }

    /// <summary>
    /// JSON has no way to write NaN or infinity, so such a value stops the write here. Finite
    /// floats are written with enough digits to be read back as the same value.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentException("a replay holds finite numbers only", nameof(value));
        }

        w.WriteNumberValue(value);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warn($"could not remove the temporary file '{path}': {ex.Message}");
        }
    }

    /// <summary>Typed, range-checked reads of one line's fields, naming the field in every error.</summary>
    private readonly struct LineReader
    {
        private readonly string m_File;
        private readonly int m_Line;
        private readonly JsonElement m_Element;
        /// <summary>
        /// The path to a nested object with a dot at its end, such as "result.", so an error inside
        /// it names "result.coins". Empty for the line itself.
        /// </summary>
        private readonly string m_Prefix;

        public LineReader(string file, int line, JsonElement element, string prefix = "")
        {
            m_File = file;
            m_Line = line;
            m_Element = element;
            m_Prefix = prefix;
            // Comes after the fields are set, because Error reads them.
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Error(prefix.Length == 0 ? "(line)" : prefix.TrimEnd('.'), "must be an object");
            }

            // A key given twice would be read last-wins; the track loader refuses that, and so does a replay.
            var names = new List<string>(8);
            foreach (var property in element.EnumerateObject())
            {
                var name = property.Name;
                if (names.Contains(name, StringComparer.Ordinal))
                {
                    throw Error(name, "is given twice");
                }

                names.Add(name);
            }
        }

        /// <summary>A track file's plain name ("track-3.json"): no folder, no "..", nothing but the name.</summary>
        public string FileName(string field)
        {
            var name = String(field, 256);
            if (name.Length > 0 && (name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0 || !string.Equals(Path.GetFileName(name), name, StringComparison.Ordinal)))
            {
                throw Error(field, $"'{name}' must be a plain file name");
            }

            return name;
        }

        /// <summary>
        /// Makes the exception without throwing it, so callers can throw it from within an
        /// expression.
        /// </summary>
        public ReplayFormatException Error(string field, string problem) => new(m_File, m_Line, m_Prefix + field, problem);

        /// <summary>
        /// Tests presence alone, whatever the value; a null is refused later by the typed read.
        /// </summary>
        public bool Has(string field) => m_Element.TryGetProperty(field, out _);

        private JsonElement Get(string field) =>
            m_Element.TryGetProperty(field, out var v) ? v : throw Error(field, "missing");

        /// <summary>
        /// Checks the nested object like a line of its own: it must be an object and may not give a
        /// key twice.
        /// </summary>
        public LineReader Object(string field) => new(m_File, m_Line, Get(field), m_Prefix + field + ".");

        public int Int(string field, int min, int max)
        {
            var v = Get(field);
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number. A fraction such as 1.5 fails the second test.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            {
                throw Error(field, "must be a whole number");
            }

            if (i < min || i > max)
            {
                throw Error(field, string.Create(CultureInfo.InvariantCulture, $"must be between {min} and {max}, got {i}"));
            }

            return i;
        }

        public ulong ULong(string field)
        {
            var v = Get(field);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt64(out var u))
            {
                throw Error(field, "must be a whole number of 0 or more");
            }

            return u;
        }

        public float Float(string field, float min, float max)
        {
            var v = Get(field);
            // A literal too large for a float can parse as infinity, hence the finite check after
            // the parse.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            {
                throw Error(field, "must be a number");
            }

            if (f < min || f > max)
            {
                throw Error(field, string.Create(CultureInfo.InvariantCulture, $"must be between {min} and {max}, got {f}"));
            }

            return f;
        }

        public bool Bool(string field)
        {
            var v = Get(field);
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(field, "must be true or false"),
            };
        }

        /// <summary>
        /// The limit counts characters, and empty text passes; a field that may not be empty needs
        /// its own check.
        /// </summary>
        public string String(string field, int maxLength)
        {
            var v = Get(field);
            if (v.ValueKind != JsonValueKind.String)
            {
                throw Error(field, "must be text");
            }

            var s = v.GetString()!;
            return s.Length <= maxLength ? s : throw Error(field, string.Create(CultureInfo.InvariantCulture, $"is longer than {maxLength} characters"));
        }

        public (int A, int B) IntPair(string field, int min, int max)
        {
            var v = Get(field);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            {
                throw Error(field, "must be two whole numbers");
            }

            var a = v[0];
            var b = v[1];
            if (a.ValueKind != JsonValueKind.Number || b.ValueKind != JsonValueKind.Number
                || !a.TryGetInt32(out var x) || !b.TryGetInt32(out var y) || x < min || x > max || y < min || y > max)
            {
                throw Error(field, string.Create(CultureInfo.InvariantCulture, $"must be two whole numbers between {min} and {max}"));
            }

            return (x, y);
        }

        public eLossCause Cause(string field)
        {
            var key = String(field, 32);
            return LossCauses.TryParse(key, out var cause) ? cause : throw Error(field, $"is not a known cause of a loss: \"{key}\"");
        }

        public Vector3 Vector(string field)
        {
            var v = Get(field);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            {
                throw Error(field, "must be three numbers");
            }

            var c = new float[3];
            for (var i = 0; i < 3; i++)
            {
                // Each number may be at most ten million either way; the kind is tested before the
                // parse, as in Int.
                if (v[i].ValueKind != JsonValueKind.Number || !v[i].TryGetSingle(out c[i]) || !float.IsFinite(c[i]) || MathF.Abs(c[i]) > 1e7f)
                {
                    throw Error(field, "must be three finite numbers");
                }
            }

            return new Vector3(c[0], c[1], c[2]);
        }

        public StoreSnapshot Store(string field)
        {
            var v = Get(field);
            if (v.ValueKind != JsonValueKind.Array)
            {
                throw Error(field, "must be a list of [key, kind, value]");
            }

            if (v.GetArrayLength() > MaxStoreEntries)
            {
                throw Error(field, string.Create(CultureInfo.InvariantCulture, $"holds more than {MaxStoreEntries} values"));
            }

            var entries = new List<StoreSnapshot.Entry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var item in v.EnumerateArray())
            {
                // Names the entry by its place from 0, so the third bad entry reads "store[2]".
                var at = string.Create(CultureInfo.InvariantCulture, $"{field}[{index++}]");
                if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3
                    || item[0].ValueKind != JsonValueKind.String || item[1].ValueKind != JsonValueKind.String)
                {
                    throw Error(at, "must be [key, kind, value]");
                }

                var key = item[0].GetString()!;
                // Add returns false for a key seen before, so this one test both records the key
                // and finds duplicates. Keys that differ only in case count as different.
                if (key.Length == 0 || key.Length > 256 || !seen.Add(key))
                {
                    throw Error(at, $"key '{key}' is empty, too long or given twice");
                }

                var value = item[2];
                // Letter and value must agree: "i" with 1.5 matches no arm and ends in the error.
                // The slots an entry's kind does not use are set to zero or null.
                entries.Add(item[1].GetString() switch
                {
                    "i" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => new StoreSnapshot.Entry(key, StoredValueKind.Int, i, 0f, null),
                    "f" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) => new StoreSnapshot.Entry(key, StoredValueKind.Float, 0, f, null),
                    "s" when value.ValueKind == JsonValueKind.String => new StoreSnapshot.Entry(key, StoredValueKind.String, 0, 0f, value.GetString()),
                    _ => throw Error(at, "kind must be \"i\" with a whole number, \"f\" with a number or \"s\" with text"),
                });
            }

            return StoreSnapshot.FromEntries(entries);
        }
    }
}
