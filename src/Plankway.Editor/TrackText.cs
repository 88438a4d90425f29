using System.Globalization;
using System.Numerics;
using System.Text;

namespace Plankway.Editor;

/// <summary>
/// Changes to a track file's text that touch only what they change. A changed value is written in place; a new member
/// goes where the file's own field order puts it, spaced like its neighbours; a new prop or point copies the layout
/// of one already there. Numbers are written the way the file writes them (<c>5.0</c> where it writes whole numbers
/// with a point).
/// </summary>
public static class TrackText
{
    // The order the shipped files keep their fields in; a field that was left out is put back in its place.
    private static readonly string[] s_RootOrder = ["format", "name", "path", "road", "theme", "finish", "props"];
    private static readonly string[] s_PathOrder = ["closed", "points"];
    private static readonly string[] s_RoadOrder = ["width", "thickness", "tiling", "color", "side"];
    private static readonly string[] s_ThemeOrder = ["skyTop", "skyBottom", "ground"];
    private static readonly string[] s_FinishOrder = ["at", "flag"];
    private static readonly string[] s_PropOrder = ["kind", "at", "offset", "height", "count", "length", "size", "speed"];

    /// <summary>Fields the loader reads as whole numbers.</summary>
    public static bool IsWholeNumberField(string name) => name is "count" or "format";

    /// <summary>Whether whole numbers in this file are written with a point ("5.0"), as the shipped files do.</summary>
    public static bool WritesPointZero(JsonNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var stack = new Stack<JsonNode>();
        stack.Push(root);
        var plain = false;
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n.Kind == JsonNodeKind.Number)
            {
                if (n.Text.EndsWith(".0", StringComparison.Ordinal))
                {
                    return true;
                }

                plain |= !n.Text.Contains('.', StringComparison.Ordinal);
            }

            foreach (var m in n.Members)
            {
                // The version is a whole number in every file.
                if (m.Name != "format" && m.Name != "count")
                {
                    stack.Push(m.Value);
                }
            }

            foreach (var i in n.Items)
            {
                stack.Push(i);
            }
        }

        return !plain;
    }

    /// <summary>A number as this file writes it, to at most <paramref name="decimals"/> places.</summary>
    public static string Number(double value, bool pointZero, bool whole = false, int decimals = 3)
    {
        if (whole)
        {
            return Math.Round(value).ToString("0", CultureInfo.InvariantCulture);
        }

        var rounded = Math.Round(value, decimals, MidpointRounding.AwayFromZero);
        if (rounded == 0)
        {
            rounded = 0; // no "-0.0"
        }

        var text = rounded.ToString("0." + new string('#', decimals), CultureInfo.InvariantCulture);
        if (pointZero && !text.Contains('.', StringComparison.Ordinal))
        {
            text += ".0";
        }

        return text;
    }

    /// <summary>
    /// Sets <paramref name="field"/> to the JSON text <paramref name="raw"/>: in place when it is there, else as a new
    /// member of its object (which is made too when it is missing).
    /// </summary>
    public static string SetValue(string text, JsonNode root, FieldPath field, string raw)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(raw);
        var node = field.Find(root);
        if (node is not null)
        {
            return Splice(text, node.Start, node.End, raw);
        }

        if (field.Name is not { } name)
        {
            throw new ArgumentException($"{field} is not in the file", nameof(field));
        }

        var parentPath = field.Parent;
        var parent = parentPath.Steps.Count == 0 ? root : parentPath.Find(root);
        if (parent is null)
        {
            // "road.width" in a file without a road: the road comes back with that one member.
            if (parentPath.Steps.Count == 1 && parentPath.Name is { } objectName)
            {
                return InsertMember(text, root, root, objectName, "{" + JsonTree.Quote(name) + ": " + raw + "}", s_RootOrder);
            }

            throw new ArgumentException($"{parentPath} is not in the file", nameof(field));
        }

        if (parent.Kind != JsonNodeKind.Object)
        {
            throw new ArgumentException($"{parentPath} is not an object", nameof(field));
        }

        return InsertMember(text, root, parent, name, raw, OrderOf(parentPath));
    }

    private static string[] OrderOf(FieldPath objectPath) => objectPath.Steps.Count switch
    {
        0 => s_RootOrder,
        1 => objectPath.Name switch
        {
            "path" => s_PathOrder,
            "road" => s_RoadOrder,
            "theme" => s_ThemeOrder,
            "finish" => s_FinishOrder,
            _ => [],
        },
        _ => objectPath.Steps[0] as string == "props" ? s_PropOrder : [],
    };

    private static string InsertMember(string text, JsonNode root, JsonNode obj, string name, string raw, string[] order)
    {
        var member = JsonTree.Quote(name) + Colon(text, root) + raw;
        if (obj.Members.Count == 0)
        {
            return Splice(text, obj.Start + 1, obj.End - 1, member);
        }

        // After the last member that comes before it in the file's order; first when none does.
        var rank = Array.IndexOf(order, name);
        var after = -1;
        for (var i = 0; i < obj.Members.Count; i++)
        {
            var r = Array.IndexOf(order, obj.Members[i].Name);
            if (rank < 0 || (r >= 0 && r < rank))
            {
                after = i;
            }
        }

        var first = obj.Members[0];
        var gap = Gap(text, first.KeyStart);
        if (after < 0)
        {
            return Splice(text, first.KeyStart, first.KeyStart, member + "," + gap);
        }

        var prev = obj.Members[after].Value;
        var gapAfter = after + 1 < obj.Members.Count ? Gap(text, obj.Members[after + 1].KeyStart) : gap;
        return Splice(text, prev.End, prev.End, "," + gapAfter + member);
    }

    /// <summary>Appends an item to the array <paramref name="field"/> names, laid out like its last item.</summary>
    public static string AppendItem(string text, JsonNode root, FieldPath field, Func<ItemLayout, string> item)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(item);
        var array = field.Find(root);
        if (array is null)
        {
            if (field.Steps.Count == 1 && field.Name is { } name)
            {
                var layout = LayoutAtDepth(text, root, 2);
                var inner = item(layout);
                var closeGap = layout.Inline ? string.Empty : "\n" + Repeat(layout.Unit, 1);
                return InsertMember(text, root, root, name, "[" + layout.ItemGap + inner + closeGap + "]", s_RootOrder);
            }

            throw new ArgumentException($"{field} is not in the file", nameof(field));
        }

        if (array.Kind != JsonNodeKind.Array)
        {
            throw new ArgumentException($"{field} is not an array", nameof(field));
        }

        if (array.Items.Count == 0)
        {
            var layout = LayoutAtDepth(text, root, field.Steps.Count + 1);
            var closeGap = layout.Inline ? string.Empty : "\n" + Repeat(layout.Unit, field.Steps.Count);
            return Splice(text, array.Start + 1, array.End - 1, layout.ItemGap + item(layout) + closeGap);
        }

        var last = array.Items[^1];
        var itemLayout = LayoutOf(text, last, root);
        return Splice(text, last.End, last.End, "," + itemLayout.ItemGap + item(itemLayout));
    }

    /// <summary>Removes item <paramref name="index"/> of the array <paramref name="array"/>, with its comma.</summary>
    public static string RemoveItem(string text, JsonNode array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        var items = array.Items;
        if (items.Count == 1)
        {
            return Splice(text, array.Start + 1, array.End - 1, string.Empty);
        }

        return index > 0
            ? Splice(text, items[index - 1].End, items[index].End, string.Empty)
            : Splice(text, items[0].Start, items[1].Start, string.Empty);
    }

    /// <summary>Puts <paramref name="raw"/> in place of the characters from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static string Splice(string text, int start, int end, string raw)
    {
        ArgumentNullException.ThrowIfNull(text);
        return string.Concat(text.AsSpan(0, start), raw, text.AsSpan(end));
    }

    /// <summary>An object or array item written in a given layout.</summary>
    public static string Object(ItemLayout layout, IEnumerable<(string Name, string Raw)> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var (name, raw) in members)
        {
            sb.Append(first ? string.Empty : ",").Append(layout.MemberGap).Append(JsonTree.Quote(name)).Append(layout.Colon).Append(raw);
            first = false;
        }

        return sb.Append(layout.CloseGap).Append('}').ToString();
    }

    /// <summary>A point <c>[x, y, z]</c> written in a given layout.</summary>
    public static string Point(ItemLayout layout, Vector3 p, bool pointZero)
    {
        var sb = new StringBuilder("[");
        sb.Append(layout.MemberGap).Append(Number(p.X, pointZero)).Append(',')
            .Append(layout.Inline ? " " : layout.MemberGap).Append(Number(p.Y, pointZero)).Append(',')
            .Append(layout.Inline ? " " : layout.MemberGap).Append(Number(p.Z, pointZero));
        return sb.Append(layout.CloseGap).Append(']').ToString();
    }

    /// <summary>How an item of an array is spaced: before the item, before each of its members, before its closing bracket.</summary>
    public readonly record struct ItemLayout(string ItemGap, string MemberGap, string CloseGap, string Colon, string Unit, bool Inline);

    private static ItemLayout LayoutOf(string text, JsonNode item, JsonNode root)
    {
        var itemGap = Gap(text, item.Start);
        var colon = Colon(text, root);
        var firstInner = item.Kind == JsonNodeKind.Object ? (item.Members.Count > 0 ? item.Members[0].KeyStart : -1)
            : item.Items.Count > 0 ? item.Items[0].Start : -1;
        var memberGap = firstInner >= 0 ? Gap(text, firstInner) : string.Empty;
        var closeGap = Gap(text, item.End - 1);
        var inline = !memberGap.Contains('\n', StringComparison.Ordinal);
        var unit = Unit(text, root);
        return new ItemLayout(itemGap, memberGap, closeGap, colon, unit, inline);
    }

    // The layout of a new item at a nesting depth, guessed from how the root indents its members.
    private static ItemLayout LayoutAtDepth(string text, JsonNode root, int depth)
    {
        var unit = Unit(text, root);
        var colon = Colon(text, root);
        var inline = root.Members.Count > 0 && !Gap(text, root.Members[0].KeyStart).Contains('\n', StringComparison.Ordinal);
        if (inline)
        {
            return new ItemLayout(string.Empty, string.Empty, string.Empty, colon, string.Empty, true);
        }

        return new ItemLayout("\n" + Repeat(unit, depth), "\n" + Repeat(unit, depth + 1), "\n" + Repeat(unit, depth), colon, unit, false);
    }

    private static string Repeat(string unit, int times) => string.Concat(Enumerable.Repeat(unit, Math.Max(0, times)));

    private static string Unit(string text, JsonNode root)
    {
        if (root.Members.Count == 0)
        {
            return " ";
        }

        var gap = Gap(text, root.Members[0].KeyStart);
        var nl = gap.LastIndexOf('\n');
        return nl >= 0 && nl + 1 < gap.Length ? gap[(nl + 1)..] : " ";
    }

    private static string Colon(string text, JsonNode root)
    {
        if (root.Members.Count == 0)
        {
            return ": ";
        }

        var m = root.Members[0];
        var keyEnd = text.IndexOf(':', m.KeyStart + m.Name.Length + 1);
        return keyEnd < 0 ? ": " : text[keyEnd..m.Value.Start];
    }

    // The whitespace right before a position, back to the last character that is not white space.
    private static string Gap(string text, int pos)
    {
        var i = pos;
        while (i > 0 && char.IsWhiteSpace(text[i - 1]))
        {
            i--;
        }

        return text[i..pos];
    }
}
