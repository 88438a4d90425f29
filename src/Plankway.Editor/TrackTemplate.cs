using System.Globalization;
using System.Text;

namespace Plankway.Editor;

/// <summary>
/// The track a new file starts from: a straight road with room for the finish staircase, the finish, and the
/// loader's own defaults written out so that each can be seen and changed. Laid out like the shipped files.
/// </summary>
public static class TrackTemplate
{
    /// <summary>Where the template's finish staircase begins.</summary>
    public const float FinishAt = 20f;

    /// <summary>The template's path: a straight line along +z, a point every 5 units.</summary>
    public const int PointCount = 13;

    public const float PointSpacing = 5f;

    public static string Text(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var sb = new StringBuilder();
        sb.Append("{\n \"format\": 1,\n \"name\": ").Append(JsonTree.Quote(name)).Append(",\n \"path\": {\n  \"closed\": false,\n  \"points\": [");
        for (var i = 0; i < PointCount; i++)
        {
            var z = (i * PointSpacing).ToString("0.0", CultureInfo.InvariantCulture);
            sb.Append(i == 0 ? "\n" : ",\n").Append("   [\n    0.0,\n    0.0,\n    ").Append(z).Append("\n   ]");
        }

        sb.Append("\n  ]\n },\n");
        sb.Append(" \"road\": {\n  \"width\": 0.4,\n  \"thickness\": 0.15,\n  \"tiling\": 1.0,\n  \"color\": \"#FFF2E0\",\n  \"side\": \"#B87340\"\n },\n");
        sb.Append(" \"theme\": {\n  \"skyTop\": \"#5CA8FA\",\n  \"skyBottom\": \"#D9F0FF\",\n  \"ground\": \"#5CB852\"\n },\n");
        sb.Append(" \"finish\": {\n  \"at\": ").Append(FinishAt.ToString("0.0", CultureInfo.InvariantCulture)).Append(",\n  \"flag\": ")
            .Append((FinishAt - 1.5f).ToString("0.0", CultureInfo.InvariantCulture)).Append("\n },\n");
        sb.Append(" \"props\": []\n}");
        return sb.ToString();
    }
}
