/*
 * Splits a dotted field name into steps, strings for object members and ints for array items, and
 * walks a JsonNode tree along them. Parse builds the list, ToString writes it back in the same
 * notation, and Find follows it down from a root. ToString and Find test for int first and cast
 * the rest to string, so a step of a third type would throw.
 */
using System.Globalization;

namespace Plankway.Editor;

/// <summary>
/// A field of a track file named the way the loader names it in its messages: <c>finish.at</c>, <c>road.color</c>,
/// <c>props[4].length</c>, <c>path.points[3]</c>.
/// </summary>
public readonly record struct FieldPath(IReadOnlyList<object> Steps)
{
    /// <summary>
    /// Cuts at the dots first, then peels the brackets off each part: "props[4].length" becomes
    /// "props", 4, "length". A part must begin with a name, so "a..b" and "[3]" throw
    /// FormatException.
    /// </summary>
    public static FieldPath Parse(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var steps = new List<object>();
        foreach (var part in path.Split('.'))
        {
            var name = part;
            var bracket = name.IndexOf('[', StringComparison.Ordinal);
            var head = bracket < 0 ? name : name[..bracket];
            if (head.Length == 0)
            {
                throw new FormatException($"'{path}' is not a field");
            }

            steps.Add(head);
            while (bracket >= 0)
            {
                var close = name.IndexOf(']', bracket);
                // NumberStyles.None takes digits alone, so "[-1]", "[ 1]" and "[]" are refused.
                if (close < 0 || !int.TryParse(name.AsSpan(bracket + 1, close - bracket - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                {
                    throw new FormatException($"'{path}' is not a field");
                }

                steps.Add(index);
                // Another '[' must follow directly, as in "a[1][2]"; "a[1]b" throws, and -1 ends
                // the loop.
                bracket = close + 1 < name.Length ? (name[close + 1] == '[' ? close + 1 : throw new FormatException($"'{path}' is not a field")) : -1;
            }
        }

        return new FieldPath(steps);
    }

    /// <summary>The last step's member name (null when it is an index).</summary>
    public string? Name => Steps[^1] as string;

    /// <summary>
    /// A one-step path gives an empty one, for which Find returns the root itself.
    /// </summary>
    public FieldPath Parent => new(Steps.Take(Steps.Count - 1).ToList());

    public override string ToString()
    {
        var text = string.Empty;
        foreach (var s in Steps)
        {
            text += s is int i ? $"[{i.ToString(CultureInfo.InvariantCulture)}]" : (text.Length == 0 ? (string)s : "." + (string)s);
        }

        return text;
    }

    /// <summary>The node the path names in <paramref name="root"/>, or null when some step is not there.</summary>
    public JsonNode? Find(JsonNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var node = root;
        foreach (var s in Steps)
        {
            if (s is int i)
            {
                if (node.Kind != JsonNodeKind.Array || i < 0 || i >= node.Items.Count)
                {
                    return null;
                }

                node = node.Items[i];
            }
            else
            {
                if (node.Kind != JsonNodeKind.Object)
                {
                    return null;
                }

                // A member written as null is still found, as a node of kind Null; a missing name
                // ends the walk.
                var next = node[(string)s];
                if (next is null)
                {
                    return null;
                }

                node = next;
            }
        }

        return node;
    }
}
