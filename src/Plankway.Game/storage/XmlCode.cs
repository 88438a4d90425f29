using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Xml;

namespace TarvelSDKSlim;

/// <summary>
/// Asks the build to write this class's XML reader and writer (the XML helpers then need no reflection, so they work
/// in a native build too). The XML is the platform serialiser's, byte for byte: the root element is the class's name,
/// its public read-write fields and properties (base class first) are elements named after them, and a list member
/// holds one element per item named after the item's type. Members marked <see cref="System.Xml.Serialization.XmlIgnoreAttribute"/>
/// are left out. Members may be text, bool, the integer types, float, double, decimal, another class with this
/// attribute, or a list or array of those; anything else stops the build with a message naming the member.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class GenerateXmlAttribute : Attribute
{
}

/// <summary>The XML reader and writer of one class, written at build time (see <see cref="GenerateXmlAttribute"/>).</summary>
public abstract class XmlTypeCode
{
    /// <summary>The class read and written.</summary>
    public abstract Type Type { get; }

    /// <summary>The element a whole object is written as at the top of a document, and as a list item.</summary>
    public abstract string ElementName { get; }

    /// <summary>How many members the reader matches: each one that is not a list is taken from its first element only.</summary>
    public abstract int MemberCount { get; }

    /// <summary>A new object, as its parameterless constructor makes it.</summary>
    public abstract object Create();

    /// <summary>Writes the members' elements, in the serialiser's order.</summary>
    public abstract void WriteMembers(XmlWriter writer, object value);

    /// <summary>
    /// Reads the member the reader's element names, moving past the element, and answers true; answers false
    /// without moving when no member (not yet read) has that name.
    /// </summary>
    public abstract bool ReadMember(XmlReader reader, object value, bool[] seen);
}

/// <summary>The typed form the generated classes derive from.</summary>
public abstract class XmlTypeCode<T> : XmlTypeCode
    where T : class
{
    public sealed override Type Type => typeof(T);

    public sealed override object Create() => CreateObject();

    public sealed override void WriteMembers(XmlWriter writer, object value) => WriteMembers(writer, (T)value);

    public sealed override bool ReadMember(XmlReader reader, object value, bool[] seen) => ReadMember(reader, (T)value, seen);

    protected abstract T CreateObject();

    protected abstract void WriteMembers(XmlWriter writer, T value);

    protected abstract bool ReadMember(XmlReader reader, T value, bool[] seen);
}

/// <summary>
/// The build-time XML code of every class that has it, and the pieces that code is made of. The pieces make the same
/// writer calls the platform serialiser makes, so the two write the same bytes through the same writer.
/// </summary>
public static class XmlCode
{
    internal const string XsiNamespace = "http://www.w3.org/2001/XMLSchema-instance";
    internal const string XsdNamespace = "http://www.w3.org/2001/XMLSchema";

    private static readonly ConcurrentDictionary<Type, XmlTypeCode> s_Codes = new();

    /// <summary>Called by the generated code when its assembly loads.</summary>
    public static void Register(XmlTypeCode code)
    {
        ArgumentNullException.ThrowIfNull(code);
        s_Codes[code.Type] = code;
    }

    /// <summary>The build-time code of <paramref name="type"/>, if it has some.</summary>
    public static bool TryGet(Type type, [NotNullWhen(true)] out XmlTypeCode? code)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (s_Codes.TryGetValue(type, out code))
        {
            return true;
        }

        // The code registers itself when its assembly's code first runs; naming a type (a read of one, before any
        // object of its assembly was made) does not run it, so run it now. Once per assembly at most.
        RuntimeHelpers.RunModuleConstructor(type.Module.ModuleHandle);
        return s_Codes.TryGetValue(type, out code);
    }

    internal static XmlTypeCode For(Type type) =>
        TryGet(type, out var code) ? code : throw new InvalidOperationException($"{type.FullName} has no generated XML code: mark it [GenerateXml].");

    /// <summary>A whole document: declaration, root element with the two schema namespaces, the members.</summary>
    internal static void WriteDocument(XmlWriter writer, object value, XmlTypeCode code)
    {
        try
        {
            if (writer.WriteState == WriteState.Start)
            {
                writer.WriteStartDocument();
            }

            writer.WriteStartElement(code.ElementName, string.Empty);
            writer.WriteAttributeString("xmlns", "xsi", null, XsiNamespace);
            writer.WriteAttributeString("xmlns", "xsd", null, XsdNamespace);
            code.WriteMembers(writer, value);
            writer.WriteEndElement();
            writer.Flush();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidOperationException("There was an error generating the XML document.", e);
        }
    }

    /// <summary>A whole document of <paramref name="code"/>'s type; a root element of another name is an error.</summary>
    internal static object? ReadDocument(XmlReader reader, XmlTypeCode code)
    {
        try
        {
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != code.ElementName || reader.NamespaceURI.Length != 0)
            {
                throw new InvalidOperationException($"<{reader.LocalName} xmlns='{reader.NamespaceURI}'> was not expected.");
            }

            return ReadObject(reader, code);
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException or InvalidOperationException)
        {
            if (reader is IXmlLineInfo lines && lines.HasLineInfo())
            {
                throw new InvalidOperationException(
                    string.Create(CultureInfo.InvariantCulture, $"There is an error in XML document ({lines.LineNumber}, {lines.LinePosition})."), e);
            }

            throw new InvalidOperationException("There is an error in XML document.", e);
        }
    }

    // --- writing: the members ---------------------------------------------------------------------------

    public static void WriteString(XmlWriter writer, string name, string? value)
    {
        if (value is not null)
        {
            writer.WriteElementString(name, string.Empty, value);
        }
    }

    public static void WriteBoolean(XmlWriter writer, string name, bool value) => Raw(writer, name, XmlConvert.ToString(value));

    public static void WriteByte(XmlWriter writer, string name, byte value) => Raw(writer, name, XmlConvert.ToString(value));

    public static void WriteInt16(XmlWriter writer, string name, short value) => Raw(writer, name, XmlConvert.ToString(value));

    public static void WriteInt32(XmlWriter writer, string name, int value) => Raw(writer, name, XmlConvert.ToString(value));

    public static void WriteInt64(XmlWriter writer, string name, long value) => Raw(writer, name, XmlConvert.ToString(value));

    public static void WriteSingle(XmlWriter writer, string name, float value) => Raw(writer, name, XmlConvert.ToString(value));

    public static void WriteDouble(XmlWriter writer, string name, double value) => Raw(writer, name, XmlConvert.ToString(value));

    public static void WriteDecimal(XmlWriter writer, string name, decimal value) => Raw(writer, name, XmlConvert.ToString(value));

    /// <summary>A member that is another class with generated code; nothing for none.</summary>
    public static void WriteObject<T>(XmlWriter writer, string name, T? value)
        where T : class
    {
        if (value is null)
        {
            return;
        }

        writer.WriteStartElement(name, string.Empty);
        WriteBody(writer, value, typeof(T));
        writer.WriteEndElement();
    }

    /// <summary>
    /// A list or array member: nothing for none, else an element holding one element per item, named
    /// <paramref name="itemName"/>; an item that is none is an empty element marked nil.
    /// </summary>
    public static void WriteList<T>(XmlWriter writer, string name, IEnumerable<T>? items, string itemName, Action<XmlWriter, string, T> writeItem)
    {
        ArgumentNullException.ThrowIfNull(writeItem);
        if (items is null)
        {
            return;
        }

        writer.WriteStartElement(name, string.Empty);
        foreach (var item in items)
        {
            if (item is null)
            {
                WriteNil(writer, itemName);
            }
            else
            {
                writeItem(writer, itemName, item);
            }
        }

        writer.WriteEndElement();
    }

    private static void Raw(XmlWriter writer, string name, string text)
    {
        writer.WriteStartElement(name, string.Empty);
        writer.WriteRaw(text);
        writer.WriteEndElement();
    }

    private static void WriteNil(XmlWriter writer, string name)
    {
        writer.WriteStartElement(name, string.Empty);
        writer.WriteAttributeString("nil", XsiNamespace, "true");
        writer.WriteEndElement();
    }

    private static void WriteBody(XmlWriter writer, object value, Type declared)
    {
        // The serialiser writes a member by its declared type and refuses an object of a type derived from it.
        if (value.GetType() != declared)
        {
            throw new InvalidOperationException($"The type {value.GetType().FullName} was not expected where a {declared.FullName} is declared.");
        }

        For(declared).WriteMembers(writer, value);
    }

    // --- reading: the members -------------------------------------------------------------------------------

    /// <summary>
    /// Whether the reader is on a list or array member's element: every one is read (the items of a list's elements
    /// are added up, an array's last element counts), as the serialiser does.
    /// </summary>
    public static bool IsCollection(XmlReader reader, string name)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return reader.LocalName == name && reader.NamespaceURI.Length == 0;
    }

    /// <summary>Whether the reader is on an element named <paramref name="name"/> of no namespace, not yet read.</summary>
    public static bool Is(XmlReader reader, string name, bool[] seen, int index)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(seen);
        if (seen[index] || reader.LocalName != name || reader.NamespaceURI.Length != 0)
        {
            return false;
        }

        seen[index] = true;
        return true;
    }

    public static string ReadString(XmlReader reader) => reader.ReadElementContentAsString();

    public static bool ReadBoolean(XmlReader reader) => XmlConvert.ToBoolean(reader.ReadElementContentAsString());

    public static byte ReadByte(XmlReader reader) => XmlConvert.ToByte(reader.ReadElementContentAsString());

    public static short ReadInt16(XmlReader reader) => XmlConvert.ToInt16(reader.ReadElementContentAsString());

    public static int ReadInt32(XmlReader reader) => XmlConvert.ToInt32(reader.ReadElementContentAsString());

    public static long ReadInt64(XmlReader reader) => XmlConvert.ToInt64(reader.ReadElementContentAsString());

    public static float ReadSingle(XmlReader reader) => XmlConvert.ToSingle(reader.ReadElementContentAsString());

    public static double ReadDouble(XmlReader reader) => XmlConvert.ToDouble(reader.ReadElementContentAsString());

    public static decimal ReadDecimal(XmlReader reader) => XmlConvert.ToDecimal(reader.ReadElementContentAsString());

    /// <summary>A member that is another class with generated code: a new object, its members read.</summary>
    public static T? ReadObject<T>(XmlReader reader)
        where T : class => IsNil(reader) ? SkipNil<T>(reader) : (T?)ReadObject(reader, For(typeof(T)));

    /// <summary>
    /// Reads the list's items into <paramref name="into"/> (the serialiser adds to a list the constructor made;
    /// the caller makes one when there is none). Elements of another name are passed over.
    /// </summary>
    public static void ReadList<T>(XmlReader reader, ICollection<T?> into, string itemName, Func<XmlReader, T> readItem)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(readItem);
        if (reader.IsEmptyElement)
        {
            reader.Skip();
            return;
        }

        reader.ReadStartElement();
        reader.MoveToContent();
        while (reader.NodeType != XmlNodeType.EndElement && reader.NodeType != XmlNodeType.None)
        {
            if (reader.NodeType == XmlNodeType.Element && reader.LocalName == itemName && reader.NamespaceURI.Length == 0)
            {
                if (IsNil(reader))
                {
                    reader.Skip();
                    into.Add(default);
                }
                else
                {
                    into.Add(readItem(reader));
                }
            }
            else
            {
                reader.Skip();
            }

            reader.MoveToContent();
        }

        reader.ReadEndElement();
    }

    /// <summary>An array member: its items read into a list, then copied out.</summary>
    public static T?[] ReadArray<T>(XmlReader reader, string itemName, Func<XmlReader, T> readItem)
    {
        var items = new List<T?>();
        ReadList(reader, items, itemName, readItem);
        return [.. items];
    }

    private static T? SkipNil<T>(XmlReader reader)
        where T : class
    {
        reader.Skip();
        return null;
    }

    private static bool IsNil(XmlReader reader)
    {
        var nil = reader.GetAttribute("nil", XsiNamespace);
        return nil is not null && XmlConvert.ToBoolean(nil);
    }

    private static object? ReadObject(XmlReader reader, XmlTypeCode code)
    {
        if (IsNil(reader))
        {
            reader.Skip();
            return null;
        }

        var value = code.Create();
        if (reader.IsEmptyElement)
        {
            reader.Skip();
            return value;
        }

        var seen = new bool[code.MemberCount];
        reader.ReadStartElement();
        reader.MoveToContent();
        while (reader.NodeType != XmlNodeType.EndElement && reader.NodeType != XmlNodeType.None)
        {
            if (reader.NodeType != XmlNodeType.Element || !code.ReadMember(reader, value, seen))
            {
                reader.Skip();
            }

            reader.MoveToContent();
        }

        reader.ReadEndElement();
        return value;
    }
}
