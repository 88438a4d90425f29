using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;

namespace TarvelSDKSlim;

/// <summary>
/// XML through the platform's reflection serialiser: to bytes and text (UTF-16 little-endian, without a
/// byte-order mark) and to files. Serialising uses the object's own type, reading uses T. Files are
/// replaced crash-safely (a kill leaves the old file or the new one), and folder and file names must stay
/// inside the data folder: rooted names and ".." are refused.
/// <para>
/// The platform's serialiser reads the object's type by reflection and compiles code for it at run time, which an
/// ahead-of-time build cannot do: these helpers are marked so, nothing the game runs calls them, and such a build
/// leaves them out.
/// </para>
/// </summary>
public static class XMLSerializationExtensions
{
    internal const string k_NeedsJit = "XML object serialization reads the type by reflection and compiles code for it at run time; an ahead-of-time build has none.";

    private static readonly UnicodeEncoding s_Utf16NoMark = new(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);

    // Outside text: no document type definitions, no outside entities.
    private static readonly XmlReaderSettings s_SafeReading = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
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
            new XmlSerializer(objToSerialize.GetType()).Serialize(writer, objToSerialize);
        }

        return buffer.ToArray();
    }

    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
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
    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
    public static T? XMLDeserialize_ToObject<T>(this string? strSerial)
    {
        if (string.IsNullOrEmpty(strSerial))
        {
            return default;
        }

        using var text = new StringReader(strSerial);
        using var reader = XmlReader.Create(text, s_SafeReading);
        return (T?)new XmlSerializer(typeof(T)).Deserialize(reader);
    }

    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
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
    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
    public static void XMLSerialize_AndSaveTo<T>(this T objToSerialize, string? path)
    {
        if (objToSerialize is null || string.IsNullOrEmpty(path))
        {
            return;
        }

        FileExtensions.CreateDirectoryIfNotExists(path);
        var serializer = new XmlSerializer(objToSerialize.GetType());
        AtomicFile.Write(path, stream => serializer.Serialize(stream, objToSerialize));
    }

    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
    public static void XMLSerialize_AndSaveToPersistentDataPath<T>(this T objToSerialize, string? folderName, string? filename)
    {
        if (objToSerialize is null || string.IsNullOrEmpty(filename))
        {
            return;
        }

        XMLSerialize_AndSaveTo(objToSerialize, JoinUnder(PersistentFolder(), folderName, filename));
    }

    /// <summary>Writes under the persistent-data folder as well: the application's own folder is read-only.</summary>
    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
    public static void XMLSerialize_AndSaveToDataPath<T>(this T objToSerialize, string? folderName, string? filename) =>
        XMLSerialize_AndSaveToPersistentDataPath(objToSerialize, folderName, filename);

    /// <summary>An empty path or a missing file gives the default of T.</summary>
    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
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

    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
    public static T? XMLDeserialize_AndLoadFromPersistentDataPath<T>(this string? filename, string? folderName)
    {
        if (string.IsNullOrEmpty(filename) || string.IsNullOrEmpty(AppHost.PersistentDataPath))
        {
            return default;
        }

        return XMLDeserialize_AndLoadFrom<T>(JoinUnder(AppHost.PersistentDataPath, folderName, filename));
    }

    /// <summary>Reads from the application's own data folder (the installed build's assets).</summary>
    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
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

    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
    internal static T? Deserialize<T>(Stream i_Stream, Type i_Type)
    {
        using var reader = XmlReader.Create(i_Stream, s_SafeReading);
        var result = new XmlSerializer(i_Type).Deserialize(reader);
        return (T?)result;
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
