using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;

namespace TarvelSDKSlim;

/// <summary>
/// XML in the platform serialiser's dialect: to bytes and text (UTF-16 little-endian, without a byte-order mark)
/// and to files. Serialising uses the object's own type, reading uses T. Files are replaced crash-safely (a kill
/// leaves the old file or the new one), and folder and file names must stay inside the data folder: rooted names
/// and ".." are refused.
/// <para>
/// A class marked <see cref="GenerateXmlAttribute"/> is read and written by code made at build time, in every build.
/// Any other type goes to the platform's reflection serialiser, which reads the type by reflection and compiles code
/// for it at run time: a native or trimmed build has neither, and refuses such a type with
/// <see cref="NotSupportedException"/> naming it (<see cref="Refusal"/>).
/// </para>
/// </summary>
public static class XMLSerializationExtensions
{
    private const string k_ReflectionSwitch = "Plankway.Xml.ReflectionSerializer.IsSupported";

    private static readonly UnicodeEncoding s_Utf16NoMark = new(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);

    // The form the platform serialiser writes a stream in: UTF-8 without a byte-order mark, indented. The caller
    // closes the file (after syncing it), not the writer.
    private static readonly XmlWriterSettings s_FileForm = new() { Encoding = new UTF8Encoding(false), Indent = true, CloseOutput = false };

    // Outside text: no document type definitions, no outside entities.
    private static readonly XmlReaderSettings s_SafeReading = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    public static byte[]? XMLSerialize_ToArray<T>(this T objToSerialize)
    {
        if (objToSerialize is null)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var settings = new XmlWriterSettings { Encoding = s_Utf16NoMark, Indent = true };
        using (var writer = XmlWriter.Create(buffer, settings))
        {
            Serialize(writer, objToSerialize);
        }

        return buffer.ToArray();
    }

    public static string? XMLSerialize_ToString<T>(this T objToSerialize)
    {
        var bytes = XMLSerialize_ToArray(objToSerialize);
        return bytes is null ? null : s_Utf16NoMark.GetString(bytes);
    }

    /// <summary>
    /// Null or empty text gives the default of T; XML that is not a T raises an error. The text is read as the
    /// characters it already is, so leading blanks or a declaration naming another encoding (the file form says
    /// utf-8) do not send the reader looking for bytes of that encoding.
    /// </summary>
    public static T? XMLDeserialize_ToObject<T>(this string? strSerial)
    {
        if (string.IsNullOrEmpty(strSerial))
        {
            return default;
        }

        using var text = new StringReader(strSerial);
        using var reader = XmlReader.Create(text, s_SafeReading);
        return (T?)Deserialize(reader, typeof(T));
    }

    public static T? XMLDeserialize_ToObject<T>(this byte[]? objSerial)
    {
        if (objSerial is null || objSerial.Length == 0)
        {
            return default;
        }

        using var stream = new MemoryStream(objSerial, writable: false);
        return Deserialize<T>(stream, typeof(T));
    }

    /// <summary>Nothing for a null object or an empty path. The folder is made when missing.</summary>
    public static void XMLSerialize_AndSaveTo<T>(this T objToSerialize, string? path)
    {
        if (objToSerialize is null || string.IsNullOrEmpty(path))
        {
            return;
        }

        FileExtensions.CreateDirectoryIfNotExists(path);
        SerializeToFile(path, objToSerialize);
    }

    public static void XMLSerialize_AndSaveToPersistentDataPath<T>(this T objToSerialize, string? folderName, string? filename)
    {
        if (objToSerialize is null || string.IsNullOrEmpty(filename))
        {
            return;
        }

        XMLSerialize_AndSaveTo(objToSerialize, JoinUnder(PersistentFolder(), folderName, filename));
    }

    /// <summary>Writes under the persistent-data folder as well: the application's own folder is read-only.</summary>
    public static void XMLSerialize_AndSaveToDataPath<T>(this T objToSerialize, string? folderName, string? filename) =>
        XMLSerialize_AndSaveToPersistentDataPath(objToSerialize, folderName, filename);

    /// <summary>An empty path or a missing file gives the default of T.</summary>
    public static T? XMLDeserialize_AndLoadFrom<T>(this string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return default;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return Deserialize<T>(stream, typeof(T));
        }
        catch (InvalidOperationException e)
        {
            // The serialiser says where in the document, not which document: name the file.
            throw new InvalidOperationException($"'{path}' does not hold a {typeof(T).Name}: {e.Message} {e.InnerException?.Message}".TrimEnd(), e);
        }
    }

    public static T? XMLDeserialize_AndLoadFromPersistentDataPath<T>(this string? filename, string? folderName)
    {
        if (string.IsNullOrEmpty(filename) || string.IsNullOrEmpty(AppHost.PersistentDataPath))
        {
            return default;
        }

        return XMLDeserialize_AndLoadFrom<T>(JoinUnder(AppHost.PersistentDataPath, folderName, filename));
    }

    /// <summary>Reads from the application's own data folder (the installed build's assets).</summary>
    public static T? XMLDeserialize_AndLoadFromDataPath<T>(this string? filename, string? folderName) =>
        string.IsNullOrEmpty(filename) ? default : XMLDeserialize_AndLoadFrom<T>(JoinUnder(AppHost.DataPath, folderName, filename));

    /// <summary>
    /// The base folder, then the folder name (skipped when empty), then the file name. Either name may have
    /// sub-folders but must stay under the base: a rooted name or a ".." part raises <see cref="ArgumentException"/>.
    /// </summary>
    internal static string JoinUnder(string i_Base, string? i_Folder, string i_File)
    {
        CheckRelative(i_Folder, "folderName");
        CheckRelative(i_File, "filename");
        return string.IsNullOrEmpty(i_Folder) ? Path.Combine(i_Base, i_File) : Path.Combine(i_Base, i_Folder, i_File);
    }

    internal static T? Deserialize<T>(Stream i_Stream, Type i_Type)
    {
        using var reader = XmlReader.Create(i_Stream, s_SafeReading);
        return (T?)Deserialize(reader, i_Type);
    }

    /// <summary>
    /// The message a native or trimmed build gives for a type without build-time XML code. It names the type and
    /// what to do.
    /// </summary>
    public static string Refusal(Type i_Type)
    {
        ArgumentNullException.ThrowIfNull(i_Type);
        return $"XML serialization of {i_Type.FullName} needs code made at build time in this build (a native or trimmed build cannot read a type by reflection): mark the class [GenerateXml] and rebuild, or use the JIT build.";
    }

    /// <summary>
    /// Whether types without build-time code go to the platform's reflection serialiser: on the JIT runtime, unless
    /// the switch is off. The game's trimmed and native publishes turn it off (Plankway.csproj), and their compilers
    /// then take this property as false and drop the reflection serialiser with the branches it guards.
    /// </summary>
    [FeatureSwitchDefinition(k_ReflectionSwitch)]
    [UnconditionalSuppressMessage("Trimming", "IL4000", Justification = "The analyser cannot see through the switch; the publishes that trim set it off, so their compilers replace this property by false and the guarded serialiser is never kept.")]
    [FeatureGuard(typeof(RequiresUnreferencedCodeAttribute))]
    [FeatureGuard(typeof(RequiresDynamicCodeAttribute))]
    public static bool ReflectionIsSupported => AppContext.TryGetSwitch(k_ReflectionSwitch, out var on) ? on : RuntimeFeature.IsDynamicCodeSupported;

    private static void Serialize(XmlWriter i_Writer, object i_Object)
    {
        var type = i_Object.GetType();
        if (XmlCode.TryGet(type, out var code))
        {
            XmlCode.WriteDocument(i_Writer, i_Object, code);
        }
        else if (ReflectionIsSupported)
        {
            ReflectionXml.Serialize(i_Writer, i_Object);
        }
        else
        {
            throw new NotSupportedException(Refusal(type));
        }
    }

    private static object? Deserialize(XmlReader i_Reader, Type i_Type)
    {
        if (XmlCode.TryGet(i_Type, out var code))
        {
            return XmlCode.ReadDocument(i_Reader, code);
        }

        return ReflectionIsSupported ? ReflectionXml.Deserialize(i_Reader, i_Type) : throw new NotSupportedException(Refusal(i_Type));
    }

    private static void SerializeToFile(string i_Path, object i_Object)
    {
        var type = i_Object.GetType();
        if (XmlCode.TryGet(type, out var code))
        {
            AtomicFile.Write(i_Path, stream =>
            {
                using var writer = XmlWriter.Create(stream, s_FileForm);
                XmlCode.WriteDocument(writer, i_Object, code);
            });
        }
        else if (ReflectionIsSupported)
        {
            ReflectionXml.SerializeToFile(i_Path, i_Object);
        }
        else
        {
            throw new NotSupportedException(Refusal(type));
        }
    }

    private static string PersistentFolder()
    {
        if (string.IsNullOrEmpty(AppHost.PersistentDataPath))
        {
            throw new InvalidOperationException("This run keeps no data folder, so nothing can be saved to it.");
        }

        return AppHost.PersistentDataPath;
    }

    private static void CheckRelative(string? i_Name, string i_Argument)
    {
        if (string.IsNullOrEmpty(i_Name))
        {
            return;
        }

        if (Path.IsPathRooted(i_Name) || i_Name.StartsWith('/') || i_Name.StartsWith('\\') || i_Name.Contains(':', StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{i_Name}' must be a name inside the data folder, not a rooted path.", i_Argument);
        }

        foreach (var part in i_Name.Split('/', '\\'))
        {
            if (part == "..")
            {
                throw new ArgumentException($"'{i_Name}' must stay inside the data folder: '..' is not allowed.", i_Argument);
            }
        }
    }
}

/// <summary>The platform's reflection serialiser, for types without build-time code on the JIT runtime.</summary>
internal static class ReflectionXml
{
    private const string k_Why = "The platform serialiser reads the type by reflection and compiles code for it at run time.";

    [RequiresUnreferencedCode(k_Why)]
    [RequiresDynamicCode(k_Why)]
    public static void Serialize(XmlWriter i_Writer, object i_Object) => new XmlSerializer(i_Object.GetType()).Serialize(i_Writer, i_Object);

    [RequiresUnreferencedCode(k_Why)]
    [RequiresDynamicCode(k_Why)]
    public static object? Deserialize(XmlReader i_Reader, Type i_Type) => new XmlSerializer(i_Type).Deserialize(i_Reader);

    [RequiresUnreferencedCode(k_Why)]
    [RequiresDynamicCode(k_Why)]
    public static void SerializeToFile(string i_Path, object i_Object)
    {
        var serializer = new XmlSerializer(i_Object.GetType());
        AtomicFile.Write(i_Path, stream => serializer.Serialize(stream, i_Object));
    }
}
