using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plankway.Game.Tracks;

namespace Plankway.Game.Bench;

/// <summary>
/// Tracks at the loader's own limits, made from the shipped track 1 for the bench: the same track in all ten
/// slots of a folder, so every level plays it. What a player's hand-made track may hold, the game must still play
/// at the cost of what is near the runner, not of the whole track.
/// </summary>
public static class LimitTracks
{
    /// <summary>The kinds made: a name for the figures and how the track is built.</summary>
    public static readonly (string Name, bool LongPath, bool ManyProps)[] Kinds =
    [
        ($"{TrackLoader.MaxPoints:N0} path points, shipped props", true, false),
        ($"{TrackLoader.MaxPoints:N0} path points, {TrackLoader.MaxProps:N0} props", true, true),
        ($"track 1's path, {TrackLoader.MaxProps:N0} props", false, true),
    ];

    /// <summary>Writes the tracks of one kind into <paramref name="folder"/> (track-0.json to track-9.json).</summary>
    public static void Write(string folder, bool longPath, bool manyProps)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets", "tracks", "track-1.json");
        var track = JsonNode.Parse(File.ReadAllText(shipped))!.AsObject();
        var points = track["path"]!["points"]!.AsArray();
        var finish = track["finish"]!.AsObject();
        var finishAt = finish["at"]!.GetValue<float>();
        var flagAt = finish["flag"]!.GetValue<float>();
        var shippedLength = Length(points);
        var pattern = track["props"]!.AsArray().Select(p => p!.DeepClone().AsObject()).ToList();

        // Past the finish the path keeps what track 1 keeps: room for the staircase and the finish platforms.
        var afterFinish = shippedLength - finishAt;
        var span = finishAt;
        if (longPath)
        {
            var path = new JsonArray();
            foreach (var p in LongPath(TrackLoader.MaxPoints, TrackLoader.MaxPathLength - 5f))
            {
                path.Add(new JsonArray(Round(p.X), Round(p.Y), Round(p.Z)));
            }

            track["path"]!["points"] = path;
            span = Length(path) - afterFinish;
            finish["at"] = Round(span);
            finish["flag"] = Round(span - (finishAt - flagAt));
        }

        // The shipped props' pattern, repeated along the path (and, on the short path, laid over itself with a
        // small shift each time) up to the limit; without many props, the shipped props as they are.
        var props = new JsonArray();
        var count = manyProps ? TrackLoader.MaxProps : pattern.Count;
        var repeats = (int)Math.Ceiling(count / (double)pattern.Count);
        for (var i = 0; i < count; i++)
        {
            var prop = pattern[i % pattern.Count].DeepClone().AsObject();
            var round = i / pattern.Count;
            var at = prop["at"]!.GetValue<float>();
            at = longPath
                ? at + (round * finishAt)
                : 2f + ((at - 2f + (round * (finishAt - 4f) / repeats)) % (finishAt - 4f));
            if (at >= span - 1f)
            {
                at = 2f + (at % Math.Max(1f, span - 4f));
            }

            prop["at"] = Round(at);
            props.Add(prop);
        }

        track["props"] = props;
        track["name"] = "Limit " + (longPath ? "long" : "short") + (manyProps ? " crowded" : string.Empty);
        Directory.CreateDirectory(folder);
        var text = track.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        for (var slot = 0; slot < TrackLibrary.TrackCount; slot++)
        {
            File.WriteAllText(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"track-{slot}.json")), text);
        }
    }

    private static float Round(float value) => MathF.Round(value, 3);

    private static float Length(JsonArray points)
    {
        var length = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            length += System.Numerics.Vector3.Distance(Point(points[i - 1]!), Point(points[i]!));
        }

        return length;
    }

    private static System.Numerics.Vector3 Point(JsonNode p) => new(p[0]!.GetValue<float>(), p[1]!.GetValue<float>(), p[2]!.GetValue<float>());

    /// <summary>A flat path of gentle bends, <paramref name="count"/> points about evenly spaced over <paramref name="length"/> units.</summary>
    private static IEnumerable<System.Numerics.Vector3> LongPath(int count, float length)
    {
        // Straight for the start (the runner's first steps), then a slow weave; steps slightly under a unit keep
        // the sum of the chords under the limit.
        var step = length / (count - 1) * 0.97f;
        var position = System.Numerics.Vector3.Zero;
        var heading = 0f;
        for (var i = 0; i < count; i++)
        {
            yield return position;
            var z = i * step;
            heading = z < 10f ? 0f : 0.5f * MathF.Sin((z - 10f) / 35f);
            position += new System.Numerics.Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * step;
        }
    }
}
