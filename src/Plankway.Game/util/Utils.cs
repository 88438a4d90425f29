using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using Plankway.Engine.Core;
using Plankway.Engine.Media;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// Platform-facing helpers: store links, list clean-ups, file copying and edits of the Android manifest.
/// Every manifest operation loads the file, edits it in memory and writes it back only when something
/// changed. Values are never pasted into an XPath expression as raw text: they go in as XPath literals.
/// </summary>
public static class Utils
{
    public const string k_AndroidNamespace = "http://schemas.android.com/apk/res/android";
    public const string k_StoreUrlFormat = "market://details?id={0}";

    /// <summary>The sources the last <see cref="MuteAllAudioSources"/> muted.</summary>
    public static AudioSource[]? m_AudioSources
    {
        get => s_AudioSources.Value;
        set => s_AudioSources.Value = value;
    }

    private static readonly RunLocal<AudioSource[]?> s_AudioSources = new();

    private const string k_StoreUrlPrefix = "market://details?id=";
    private const string k_ValueAttribute = "value";

    /// <summary>The manifest of the project: the data folder followed by "/Plugins/Android/AndroidManifest.xml".</summary>
    public static string DefaultAndroidManifestPath =>
        AppHost.DataPath + Constants.k_AndroidManifestPath.Replace("Assets", string.Empty, StringComparison.Ordinal);

    // ---- audio -------------------------------------------------------------------------------------

    /// <summary>
    /// Mutes every source on an active object that is playing and not muted, and remembers that set
    /// (replacing the one before), so <see cref="UnMuteAllAudioSources"/> gives back exactly those.
    /// </summary>
    public static void MuteAllAudioSources()
    {
        var playing = new List<AudioSource>();
        var sources = AudioSystem.Current.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.SceneObject.ActiveInHierarchy && source.IsPlaying && !source.Mute)
            {
                playing.Add(source);
            }
        }

        m_AudioSources = playing.ToArray();
        foreach (var source in m_AudioSources)
        {
            source.Mute = true;
        }
    }

    /// <summary>Unmutes the sources the last mute took, those that still exist; the set is kept.</summary>
    public static void UnMuteAllAudioSources()
    {
        if (m_AudioSources == null)
        {
            return;
        }

        foreach (var source in m_AudioSources)
        {
            if (source != null && !source.IsDestroyed)
            {
                source.Mute = false;
            }
        }
    }

    // ---- store links -------------------------------------------------------------------------------

    public static string GetUrlStore(string i_GooglePlayId, string i_AppStoreId) =>
        string.IsNullOrEmpty(i_GooglePlayId) ? string.Empty : k_StoreUrlPrefix + i_GooglePlayId;

    public static void OpenUrlStore(string i_GooglePlayId, string i_AppStoreId) =>
        OpenStore(i_GooglePlayId, GetFuncName("OpenStoreURL"));

    public static void OpenCrossPromoUrlStore(string i_GooglePlayId, string i_AppStoreId) =>
        OpenStore(i_GooglePlayId, GetFuncName("OpenCrossPromoUrlStore"));

    private static void OpenStore(string i_GooglePlayId, string i_Category)
    {
        if (string.IsNullOrEmpty(i_GooglePlayId))
        {
            return;
        }

        AppHost.OpenUrl(string.Format(CultureInfo.InvariantCulture, k_StoreUrlFormat, i_GooglePlayId));

        // The page opens even when no registry with analytics is in the scene; the event is then not logged.
        if (!Managers.IsInstanceNull && Managers.Instance.Analytics != null)
        {
            Managers.Instance.Analytics.LogEvent(i_Category, i_GooglePlayId, Constants.k_None, 0, []);
        }
    }

    // ---- UI space ----------------------------------------------------------------------------------

    /// <summary>
    /// The world position on the canvas's plane over a 3D point seen by the main camera: where a UI element
    /// under the canvas must sit to cover the point.
    /// </summary>
    public static Vector3 WorldToUISpace(Canvas parentCanvas, Vector3 worldPos)
    {
        ArgumentNullException.ThrowIfNull(parentCanvas);
        var camera = Camera.Main
            ?? throw new InvalidOperationException("WorldToUISpace needs a main camera in the scene to project the point.");
        return ScreenToUISpace(parentCanvas, camera.WorldToScreenPoint(worldPos));
    }

    /// <summary>The world position on the canvas's plane under a screen position (its z is ignored).</summary>
    public static Vector3 ScreenToUISpace(Canvas parentCanvas, Vector3 i_ScreenPos)
    {
        ArgumentNullException.ThrowIfNull(parentCanvas);
        var layout = parentCanvas.GetComponent<RectLayout>() ?? parentCanvas.SceneObject.AddComponent<RectLayout>();
        var local = layout.ScreenToLocalPoint(new Vector2(i_ScreenPos.X, i_ScreenPos.Y));
        return parentCanvas.Node.TransformPoint(new Vector3(local, 0f));
    }

    // ---- containers --------------------------------------------------------------------------------

    public static void ClearNullInList<T>(List<T?> i_List)
    {
        ArgumentNullException.ThrowIfNull(i_List);
        for (var i = i_List.Count - 1; i >= 0; i--)
        {
            if (ExtensionMethods.IsNone(i_List[i]))
            {
                i_List.RemoveAt(i);
            }
        }
    }

    public static void ClearNullInDic<TKey, TValue>(IDictionary<TKey, TValue?>? i_SortedList)
    {
        if (i_SortedList == null || i_SortedList.Count == 0)
        {
            return;
        }

        var empty = new List<TKey>();
        foreach (var pair in i_SortedList)
        {
            if (ExtensionMethods.IsNone(pair.Value))
            {
                empty.Add(pair.Key);
            }
        }

        foreach (var key in empty)
        {
            i_SortedList.Remove(key);
        }
    }

    public static void InitAndClearDic<T>(ref SortedList<int, T>? i_SortedList)
    {
        i_SortedList ??= new SortedList<int, T>();
        i_SortedList.Clear();
    }

    // ---- files -------------------------------------------------------------------------------------

    public static void CopyFile(string sourceFile, string destFile, bool i_Overwrite)
    {
        if (File.Exists(sourceFile))
        {
            File.Copy(sourceFile, destFile, i_Overwrite);
        }
    }

    public static void CopyFolder(string sourceFolder, string destFolder, bool i_Debug, bool i_Overwrite)
    {
        Directory.CreateDirectory(destFolder);
        foreach (var file in Directory.GetFiles(sourceFolder))
        {
            var dest = Path.Combine(destFolder, Path.GetFileName(file));
            if (i_Overwrite || !File.Exists(dest))
            {
                File.Copy(file, dest, i_Overwrite);
            }
        }

        foreach (var folder in Directory.GetDirectories(sourceFolder))
        {
            CopyFolder(folder, Path.Combine(destFolder, Path.GetFileName(folder)), i_Debug, i_Overwrite);
        }
    }

    /// <summary>
    /// Deletes the file or folder at the data folder followed by <paramref name="i_Path"/> (which should
    /// start with a separator). True when something was deleted; never throws. Only something inside the
    /// folder is ever deleted: a rooted path (after its one leading separator), a path that climbs out of the
    /// folder, or the folder itself is refused (false, and a warning naming it).
    /// </summary>
    public static bool RemoveFileOrDirectoryRelativePath(string i_Path)
    {
        var target = InsideFolder(AppHost.DataPath, i_Path);
        if (target == null)
        {
            EngineLog.Warn($"Not deleting '{i_Path}': only a path inside the data folder '{AppHost.DataPath}' can be deleted.");
            return false;
        }

        return RemoveFileOrDirectory(target);
    }

    /// <summary>
    /// The full path of <paramref name="i_Relative"/> (one leading separator allowed) under <paramref name="i_Folder"/>,
    /// or null when it is rooted, leaves the folder or names the folder itself.
    /// </summary>
    internal static string? InsideFolder(string i_Folder, string? i_Relative)
    {
        if (string.IsNullOrEmpty(i_Relative) || string.IsNullOrEmpty(i_Folder))
        {
            return null;
        }

        var relative = i_Relative[0] is '/' or '\\' ? i_Relative[1..] : i_Relative;
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(i_Folder)) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(Path.Combine(root, relative));
            var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            var trimmed = Path.TrimEndingDirectorySeparator(full);
            return trimmed.StartsWith(root, comparison) && trimmed.Length > root.Length ? trimmed : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    internal static bool RemoveFileOrDirectory(string i_FullPath)
    {
        try
        {
            if (File.Exists(i_FullPath))
            {
                File.Delete(i_FullPath);
                return true;
            }

            if (Directory.Exists(i_FullPath))
            {
                Directory.Delete(i_FullPath, true);
                return true;
            }

            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    // ---- manifest ----------------------------------------------------------------------------------

    /// <summary>
    /// The "android:value" of the first meta-data element whose "android:name" is <paramref name="i_NodeName"/>
    /// (the bare name, or the test "android:name='name'"); empty when it has no value, null when no such
    /// element exists.
    /// </summary>
    public static string? FetchAndroidManifestData(string i_NodeName, string i_AttributeName) =>
        FetchAndroidManifestData(i_NodeName, i_AttributeName, DefaultAndroidManifestPath);

    public static string? FetchAndroidManifestData(string i_NodeName, string i_AttributeName, string i_ManifestPath)
    {
        var document = LoadManifest(i_ManifestPath, out var namespaces);
        var element = document.SelectSingleNode(MetaDataXPath(i_NodeName), namespaces) as XmlElement;
        return element?.GetAttribute(k_ValueAttribute, k_AndroidNamespace);
    }

    /// <summary>Sets the "android:value" of that meta-data element when it exists and already has one.</summary>
    public static void SaveAndroidManifestData(string i_Value, string i_NodeName, string i_AttributeName) =>
        SaveAndroidManifestData(i_Value, i_NodeName, i_AttributeName, DefaultAndroidManifestPath);

    public static void SaveAndroidManifestData(string i_Value, string i_NodeName, string i_AttributeName, string i_ManifestPath)
    {
        RequireXmlText(i_Value, nameof(i_Value), i_ManifestPath);
        var document = LoadManifest(i_ManifestPath, out var namespaces);
        if (document.SelectSingleNode(MetaDataXPath(i_NodeName), namespaces) is XmlElement element
            && element.HasAttribute(k_ValueAttribute, k_AndroidNamespace))
        {
            element.SetAttribute(k_ValueAttribute, k_AndroidNamespace, i_Value);
            SaveManifest(document, i_ManifestPath);
        }
    }

    public static string GetAndroidManifestPackageName() => GetAndroidManifestPackageName(DefaultAndroidManifestPath);

    public static string GetAndroidManifestPackageName(string i_ManifestPath)
    {
        var document = LoadManifest(i_ManifestPath, out _);
        return document.DocumentElement?.GetAttribute("package") ?? string.Empty;
    }

    public static void UpdateAndroidManifestPackageName(string i_PackageName) =>
        UpdateAndroidManifestPackageName(i_PackageName, DefaultAndroidManifestPath);

    /// <summary>Replaces the root's package name; a manifest without one is left alone.</summary>
    public static void UpdateAndroidManifestPackageName(string i_PackageName, string i_ManifestPath)
    {
        RequireXmlText(i_PackageName, nameof(i_PackageName), i_ManifestPath);
        var document = LoadManifest(i_ManifestPath, out _);
        var root = document.DocumentElement;
        if (root == null || string.IsNullOrEmpty(root.GetAttribute("package")))
        {
            return;
        }

        root.SetAttribute("package", i_PackageName);
        SaveManifest(document, i_ManifestPath);
    }

    public static void AddManifestAttributeNew(string i_AttributeName, string i_AttributeValue) =>
        AddManifestAttributeNew(i_AttributeName, i_AttributeValue, DefaultAndroidManifestPath);

    /// <summary>
    /// Adds "android:" + the name with the value to the first application element, unless it already has
    /// an attribute whose local name contains the name.
    /// </summary>
    public static void AddManifestAttributeNew(string i_AttributeName, string i_AttributeValue, string i_ManifestPath)
    {
        RequireXmlText(i_AttributeValue, nameof(i_AttributeValue), i_ManifestPath);
        try
        {
            XmlConvert.VerifyNCName(i_AttributeName);
        }
        catch (Exception e) when (e is XmlException or ArgumentNullException)
        {
            throw new ArgumentException($"'{i_AttributeName}' is not a name an XML attribute can have; '{i_ManifestPath}' is left unchanged.", nameof(i_AttributeName), e);
        }

        var document = LoadManifest(i_ManifestPath, out _);
        var application = FirstApplication(document);
        if (application == null)
        {
            return;
        }

        foreach (XmlAttribute attribute in application.Attributes)
        {
            if (attribute.LocalName.Contains(i_AttributeName, StringComparison.Ordinal))
            {
                return;
            }
        }

        var added = document.CreateAttribute("android", i_AttributeName, k_AndroidNamespace);
        added.Value = i_AttributeValue;
        application.Attributes.Append(added);
        SaveManifest(document, i_ManifestPath);
    }

    public static void RemoveManifestAttributeNew(string i_AttributeName) =>
        RemoveManifestAttributeNew(i_AttributeName, DefaultAndroidManifestPath);

    /// <summary>Removes the network-security attribute from every application element.</summary>
    public static void RemoveManifestAttributeNew(string i_AttributeName, string i_ManifestPath)
    {
        const string k_Target = "networkSecurityConfig";
        var document = LoadManifest(i_ManifestPath, out _);
        var changed = false;
        foreach (var application in Applications(document))
        {
            for (var i = application.Attributes.Count - 1; i >= 0; i--)
            {
                if (application.Attributes[i].LocalName.Contains(k_Target, StringComparison.Ordinal))
                {
                    application.Attributes.RemoveAt(i);
                    changed = true;
                }
            }
        }

        if (changed)
        {
            SaveManifest(document, i_ManifestPath);
        }
    }

    public static void RemoveManifestAttribute(string i_AttributeName) =>
        RemoveManifestAttribute(i_AttributeName, DefaultAndroidManifestPath);

    /// <summary>Removes the first activity and the first meta-data element named <paramref name="i_AttributeName"/>.</summary>
    public static void RemoveManifestAttribute(string i_AttributeName, string i_ManifestPath)
    {
        var document = LoadManifest(i_ManifestPath, out var namespaces);
        var literal = XPathLiteral(i_AttributeName);
        var removed = RemoveFirst(document, "descendant::activity[@android:name=" + literal + "]", namespaces);
        removed |= RemoveFirst(document, "descendant::meta-data[@android:name=" + literal + "]", namespaces);
        if (removed)
        {
            SaveManifest(document, i_ManifestPath);
        }
    }

    /// <summary>
    /// The text as an XPath string literal that matches it exactly: in single or double quotes, or as a
    /// concat() of pieces when it holds both kinds of quote.
    /// </summary>
    public static string XPathLiteral(string i_Value)
    {
        ArgumentNullException.ThrowIfNull(i_Value);
        if (!i_Value.Contains('\'', StringComparison.Ordinal))
        {
            return "'" + i_Value + "'";
        }

        if (!i_Value.Contains('"', StringComparison.Ordinal))
        {
            return "\"" + i_Value + "\"";
        }

        var builder = new StringBuilder("concat(");
        var pieces = i_Value.Split('\'');
        for (var i = 0; i < pieces.Length; i++)
        {
            if (i > 0)
            {
                builder.Append(", \"'\", ");
            }

            builder.Append('\'').Append(pieces[i]).Append('\'');
        }

        return builder.Append(')').ToString();
    }

    // XML cannot hold most control characters at all (written as "&#x1;" they make the whole file unreadable):
    // such a value is refused before the file is touched.
    private static void RequireXmlText(string i_Value, string i_Name, string i_ManifestPath)
    {
        ArgumentNullException.ThrowIfNull(i_Value, i_Name);
        for (var i = 0; i < i_Value.Length; i++)
        {
            var c = i_Value[i];
            if (char.IsHighSurrogate(c) && i + 1 < i_Value.Length && char.IsLowSurrogate(i_Value[i + 1]))
            {
                i++;
                continue;
            }

            if (char.IsSurrogate(c) || !XmlConvert.IsXmlChar(c))
            {
                throw new ArgumentException(
                    $"The value holds U+{(int)c:X4} at position {i}, a character XML cannot hold; '{i_ManifestPath}' is left unchanged.",
                    i_Name);
            }
        }
    }

    private static string MetaDataXPath(string i_MetaDataName) =>
        "descendant::meta-data[@android:name=" + XPathLiteral(MetaDataName(i_MetaDataName)) + "]";

    /// <summary>
    /// The meta-data name asked for. Callers pass either the bare name or the attribute test the studio's
    /// tools write ("android:name='key'", with single or double quotes, an "@" in front allowed); either way
    /// only the name itself reaches the query, as a literal. Anything else is taken whole as the name.
    /// </summary>
    internal static string MetaDataName(string i_NodeName)
    {
        const string k_NameTest = "android:name=";
        ArgumentNullException.ThrowIfNull(i_NodeName);
        var text = i_NodeName.StartsWith('@') ? i_NodeName[1..] : i_NodeName;
        if (text.Length < k_NameTest.Length + 2 || !text.StartsWith(k_NameTest, StringComparison.Ordinal))
        {
            return i_NodeName;
        }

        var quote = text[k_NameTest.Length];
        var inner = text[(k_NameTest.Length + 1)..^1];
        var quoted = (quote == '\'' || quote == '"') && text[^1] == quote;
        return quoted && !inner.Contains(quote, StringComparison.Ordinal) ? inner : i_NodeName;
    }

    private static bool RemoveFirst(XmlDocument i_Document, string i_XPath, XmlNamespaceManager i_Namespaces)
    {
        var node = i_Document.SelectSingleNode(i_XPath, i_Namespaces);
        if (node?.ParentNode == null)
        {
            return false;
        }

        node.ParentNode.RemoveChild(node);
        return true;
    }

    private static XmlElement? FirstApplication(XmlDocument i_Document)
    {
        foreach (var application in Applications(i_Document))
        {
            return application;
        }

        return null;
    }

    private static List<XmlElement> Applications(XmlDocument i_Document)
    {
        var result = new List<XmlElement>();
        foreach (XmlNode node in i_Document.GetElementsByTagName("application"))
        {
            if (node is XmlElement element && element.NamespaceURI.Length == 0)
            {
                result.Add(element);
            }
        }

        return result;
    }

    private static XmlDocument LoadManifest(string i_ManifestPath, out XmlNamespaceManager o_Namespaces)
    {
        var document = new XmlDocument { PreserveWhitespace = true, XmlResolver = null };
        using (var reader = XmlReader.Create(i_ManifestPath, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
        {
            document.Load(reader);
        }

        o_Namespaces = new XmlNamespaceManager(document.NameTable);
        o_Namespaces.AddNamespace("android", k_AndroidNamespace);
        return document;
    }

    /// <summary>Writes next to the manifest first and then replaces it, so a failed write keeps the old file.</summary>
    private static void SaveManifest(XmlDocument i_Document, string i_ManifestPath)
    {
        var temp = i_ManifestPath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            i_Document.Save(stream);
            stream.Flush(true);
        }

        File.Move(temp, i_ManifestPath, true);
    }

    // ---- other -------------------------------------------------------------------------------------

    public static string GetFuncName(string i_FuncName) => i_FuncName;

    public static int GetEnumLength(Type i_Enum) => Enum.GetNames(i_Enum).Length;

    /// <summary>Gives every vertex of the mesh the colour (a new colour array, one entry per vertex).</summary>
    public static void SetVertexColor(Color i_Color, Mesh i_Mesh)
    {
        ArgumentNullException.ThrowIfNull(i_Mesh);
        var colors = new Color[i_Mesh.VertexCount];
        Array.Fill(colors, i_Color);
        i_Mesh.Colors = colors;
    }

    public static void ToggleBool(ref bool i_Value) => i_Value = !i_Value;

    public static void QuitApplication() => AppHost.Quit();

    /// <summary>Clears the editor's console; there is no editor console in a build.</summary>
    public static void ClearConsole()
    {
    }
}
