/*
 * Reads JSON text by recursive descent into nodes that carry their offsets, and writes strings
 * back as JSON literals. TryParse drives one Parser, whose methods share the cursor Pos: a value
 * reader is entered with Pos on the value's first character and leaves it just past the last.
 * Value picks the reader by that character, and the object and array readers call Value again one
 * level deeper. Errors travel as exceptions built by Fail up to TryParse, which turns them into
 * null and a message. Offsets fit only the text that was parsed, so a changed text must be parsed
 * again.
 */
using System.Globalization;
using System.Text;

namespace Plankway.Editor;

/// <summary>What a value of a JSON text is.</summary>
public enum JsonNodeKind
{
    Object,
    Array,
    String,
    Number,
    /// <summary>
    /// True, False and Null carry their whole value in the kind; the parser sets no Text for them.
    /// </summary>
    True,
    False,
    Null,
}

/// <summary>
/// One value of a JSON text, with where it stands in that text: edits replace exactly the characters of the value they
/// change, so everything else (order, spacing, the way each number is written) stays as the file had it.
/// </summary>
public sealed class JsonNode
{
    /// <summary>
    /// End is not known yet: the reader that creates the node must set it once Pos has passed the
    /// value.
    /// </summary>
    internal JsonNode(JsonNodeKind kind, int start)
    {
        Kind = kind;
        Start = start;
    }

    public JsonNodeKind Kind { get; }

    /// <summary>The offset of the value's first character.</summary>
    public int Start { get; }

    /// <summary>The offset just after the value's last character.</summary>
    public int End { get; internal set; }

    /// <summary>An object's members in the order the text has them.</summary>
    public List<JsonMember> Members { get; } = new();

    /// <summary>An array's items in order.</summary>
    public List<JsonNode> Items { get; } = new();

    /// <summary>A string's decoded text, or a number's characters as written.</summary>
    public string Text { get; internal set; } = string.Empty;

    /// <summary>
    /// Searches in text order, so the first of several members with the same name wins, and case
    /// matters. A node that is not an object has no members and gives null, whereas a member
    /// written as null gives a node of kind Null.
    /// </summary>
    public JsonNode? this[string name]
    {
        get
        {
            foreach (var m in Members)
            {
                if (string.Equals(m.Name, name, StringComparison.Ordinal))
                {
                    return m.Value;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Picks the same member as the indexer, but hands back the whole record, for callers that need
    /// KeyStart as well as the value.
    /// </summary>
    public JsonMember? Member(string name) => Members.Find(m => string.Equals(m.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// Parsed afresh from Text at each read, with the style and culture the parser has already
    /// tested the characters with. Check that Kind is Number first: an object or array has no
    /// digits to read and throws FormatException.
    /// </summary>
    public double Number => double.Parse(Text, NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>An object's member: its key's place in the text and its value.</summary>
public sealed record JsonMember(string Name, int KeyStart, JsonNode Value);

/// <summary>
/// A JSON text read into <see cref="JsonNode"/>s that keep their places. It reads what the track loader reads: comments
/// and trailing commas are allowed.
/// </summary>
public static class JsonTree
{
    /// <summary>Reads <paramref name="text"/>; null (and the reason) when it is not JSON.</summary>
    public static JsonNode? TryParse(string text, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        var p = new Parser(text);
        try
        {
            // Value does not skip space itself, so each caller does so before calling it.
            p.SkipSpace();
            var root = p.Value(0);
            p.SkipSpace();
            // Only space and comments may follow the root: "{} 1" is refused although "{}" alone
            // was read.
            if (p.Pos != text.Length)
            {
                throw p.Fail("text after the end of the document");
            }

            problem = null;
            return root;
        }
        catch (FormatException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>The text of a JSON string holding <paramref name="value"/>, quotes included.</summary>
    public static string Quote(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var sb = new StringBuilder(value.Length + 2);
        sb.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        return sb.Append('"').ToString();
    }

    private sealed class Parser(string text)
    {
        /// <summary>
        /// Bounds the recursion between Value and the object and array readers, since a stack
        /// overflow could not be caught and reported. The root is at depth 0, so a value at depth
        /// 64 is read and one at 65 is refused.
        /// </summary>
        private const int MaxDepth = 64;

        /// <summary>
        /// Offset of the next unread character. It may equal the text's length, so it is tested
        /// before indexing, here or by the caller.
        /// </summary>
        public int Pos;

        /// <summary>
        /// Builds the exception and leaves the throw to the caller. The line is one more than the
        /// number of '\n' before Pos, so where Pos stands at the call decides what is reported: an
        /// unclosed block comment names the line it opens on, an unclosed string the last line of
        /// the text.
        /// </summary>
        public FormatException Fail(string what)
        {
            var line = 1;
            for (var i = 0; i < Math.Min(Pos, text.Length); i++)
            {
                if (text[i] == '\n')
                {
                    line++;
                }
            }

            return new FormatException($"is not valid JSON (line {line.ToString(CultureInfo.InvariantCulture)}): {what}");
        }

        public void SkipSpace()
        {
            // Goes round until neither space nor a comment is next, as comments and blanks may
            // alternate. A lone '/' is left for the caller to refuse.
            while (Pos < text.Length)
            {
                var c = text[Pos];
                if (c is ' ' or '\t' or '\r' or '\n')
                {
                    Pos++;
                }
                else if (c == '/' && Pos + 1 < text.Length && text[Pos + 1] == '/')
                {
                    // Stops on the '\n', which the next round takes as space; a comment cut short
                    // by the end of the text is accepted.
                    while (Pos < text.Length && text[Pos] != '\n')
                    {
                        Pos++;
                    }
                }
                else if (c == '/' && Pos + 1 < text.Length && text[Pos + 1] == '*')
                {
                    var end = text.IndexOf("*/", Pos + 2, StringComparison.Ordinal);
                    if (end < 0)
                    {
                        throw Fail("a comment that never ends");
                    }

                    Pos = end + 2;
                }
                else
                {
                    return;
                }
            }
        }

        public JsonNode Value(int depth)
        {
            if (depth > MaxDepth)
            {
                throw Fail("nested too deeply");
            }

            if (Pos >= text.Length)
            {
                throw Fail("the text ends where a value should be");
            }

            var c = text[Pos];
            switch (c)
            {
                case '{':
                    return ObjectValue(depth);
                case '[':
                    return ArrayValue(depth);
                case '"':
                    {
                        // The constructor reads Pos before StringValue moves it, so Start is the
                        // opening quote and End, set afterwards, is just past the closing one.
                        var node = new JsonNode(JsonNodeKind.String, Pos) { Text = StringValue() };
                        node.End = Pos;
                        return node;
                    }

                case 't':
                    return Word("true", JsonNodeKind.True);
                case 'f':
                    return Word("false", JsonNodeKind.False);
                case 'n':
                    return Word("null", JsonNodeKind.Null);
                default:
                    if (c == '-' || char.IsAsciiDigit(c))
                    {
                        return NumberValue();
                    }

                    throw Fail($"unexpected '{c}'");
            }
        }

        private JsonNode Word(string word, JsonNodeKind kind)
        {
            // A text that ends inside the word compares as different, so no length test is needed.
            // What follows the word is not looked at: in "[truex]" the 'x' is refused by
            // ArrayValue, which wants a comma or bracket.
            if (string.CompareOrdinal(text, Pos, word, 0, word.Length) != 0)
            {
                throw Fail($"unexpected '{text[Pos]}'");
            }

            var node = new JsonNode(kind, Pos);
            Pos += word.Length;
            node.End = Pos;
            return node;
        }

        private JsonNode NumberValue()
        {
            var start = Pos;
            if (text[Pos] == '-')
            {
                Pos++;
            }

            // Gathers the whole run loosely and lets double.TryParse judge it, so "1-2" is refused
            // as one piece and quoted whole in the message.
            while (Pos < text.Length && (char.IsAsciiDigit(text[Pos]) || text[Pos] is '.' or 'e' or 'E' or '+' or '-'))
            {
                Pos++;
            }

            var raw = text[start..Pos];
            if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                throw Fail($"\"{raw}\" is not a number");
            }

            // Text keeps the characters as written, so "2.50" does not become "2.5".
            return new JsonNode(JsonNodeKind.Number, start) { Text = raw, End = Pos };
        }

        /// <summary>
        /// Reads keys as well as string values, from the opening quote to just past the closing
        /// one. The result is decoded, so its length says nothing about the place in the text:
        /// "a\tb" takes six characters there, quotes included, and gives three.
        /// </summary>
        private string StringValue()
        {
            Pos++;
            var sb = new StringBuilder();
            while (true)
            {
                if (Pos >= text.Length)
                {
                    throw Fail("a text that never ends");
                }

                var c = text[Pos++];
                if (c == '"')
                {
                    return sb.ToString();
                }

                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }

                if (Pos >= text.Length)
                {
                    throw Fail("a text that never ends");
                }

                var e = text[Pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        // The length test comes first because AsSpan past the end would throw an
                        // exception TryParse does not catch. Each escape gives one UTF-16 unit, so
                        // a character outside the basic plane comes as two escapes whose halves
                        // join up in the builder.
                        if (Pos + 4 > text.Length || !int.TryParse(text.AsSpan(Pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                        {
                            throw Fail("a bad \\u escape");
                        }

                        sb.Append((char)code);
                        Pos += 4;
                        break;
                    default:
                        throw Fail($"a bad escape \\{e}");
                }
            }
        }

        private JsonNode ObjectValue(int depth)
        {
            var node = new JsonNode(JsonNodeKind.Object, Pos);
            Pos++;
            while (true)
            {
                SkipSpace();
                // Tested at the top of each round, which covers both an empty object and a
                // trailing comma: "{}" and the end of {"a":1,} close here.
                if (Pos < text.Length && text[Pos] == '}')
                {
                    Pos++;
                    node.End = Pos;
                    return node;
                }

                if (Pos >= text.Length || text[Pos] != '"')
                {
                    throw Fail("a member name was expected");
                }

                // Kept before StringValue moves Pos, so KeyStart is the key's opening quote.
                var keyStart = Pos;
                var name = StringValue();
                SkipSpace();
                if (Pos >= text.Length || text[Pos] != ':')
                {
                    throw Fail("':' was expected");
                }

                Pos++;
                SkipSpace();
                // Repeated names are all kept, in text order.
                node.Members.Add(new JsonMember(name, keyStart, Value(depth + 1)));
                SkipSpace();
                // A '}' is left unread here, so that the top of the loop alone closes the object
                // and sets End.
                if (Pos < text.Length && text[Pos] == ',')
                {
                    Pos++;
                }
                else if (Pos >= text.Length || text[Pos] != '}')
                {
                    throw Fail("',' or '}' was expected");
                }
            }
        }

        private JsonNode ArrayValue(int depth)
        {
            var node = new JsonNode(JsonNodeKind.Array, Pos);
            Pos++;
            while (true)
            {
                SkipSpace();
                // Closes "[]" and "[1,]" alike, the latter with one item; "[,]" gets past this
                // test and fails in Value on the comma.
                if (Pos < text.Length && text[Pos] == ']')
                {
                    Pos++;
                    node.End = Pos;
                    return node;
                }

                node.Items.Add(Value(depth + 1));
                SkipSpace();
                // Either a comma is consumed or ']' stays for the next round, so "[1 2]" fails
                // here instead of giving two items.
                if (Pos < text.Length && text[Pos] == ',')
                {
                    Pos++;
                }
                else if (Pos >= text.Length || text[Pos] != ']')
                {
                    throw Fail("',' or ']' was expected");
                }
            }
        }
    }
}
