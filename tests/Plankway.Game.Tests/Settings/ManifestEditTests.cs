/*
 * Checks how Utils and GameSettings read and edit an Android manifest: meta-data values, the
 * package name, application attributes, removal of entries and refusal of text XML cannot hold.
 * Each test works on a real file, which Fixture writes into a temporary folder made by the
 * constructor and deleted by Dispose. Edits are checked by reading the file again, and edits that
 * must do nothing by comparing its content before and after.
 */
using System.Xml;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Settings;

public sealed class ManifestEditTests : IDisposable
{
    /// <summary>
    /// Attributes are looked up by this namespace and their local name, not by the "android:"
    /// prefix, so it must equal the xmlns:android value in the manifest texts character for
    /// character.
    /// </summary>
    private const string k_Android = "http://schemas.android.com/apk/res/android";

    /// <summary>
    /// Several entries exist for one edge case each: "com.example.Extra" names both an activity and
    /// a meta-data, "no.value" has no android:value, and the last name contains both kinds of quote
    /// once parsed.
    /// </summary>
    private const string k_Manifest = """
        <?xml version="1.0" encoding="utf-8"?>
        <manifest xmlns:android="http://schemas.android.com/apk/res/android" package="com.old.name">
          <application android:label="Game" android:icon="@mipmap/icon">
            <activity android:name="com.example.Main" />
            <activity android:name="com.example.Extra" />
            <meta-data android:name="mediation.sdk.key" android:value="old-key" />
            <meta-data android:name="ads.APPLICATION_ID" android:value="old-app-id" />
            <meta-data android:name="com.example.Extra" android:value="x" />
            <meta-data android:name="no.value" />
            <meta-data android:name="it's &quot;quoted&quot;" android:value="tricky" />
          </application>
        </manifest>
        """;

    /// <summary>
    /// A new GUID for each test instance keeps test cases from sharing a manifest file.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "plankway-manifest-" + Guid.NewGuid().ToString("N"));

    public ManifestEditTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, true);

    private string Fixture(string text = k_Manifest)
    {
        // The file name is fixed, so a second call within a test overwrites the first manifest and
        // returns the same path.
        var path = Path.Combine(m_Folder, "AndroidManifest.xml");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Loads the file anew on each call, so assertions see what was saved. The manifest must
    /// contain an application element, because the first match is used without a check.
    /// </summary>
    private static XmlElement Application(string path)
    {
        var document = new XmlDocument();
        document.Load(path);
        return (XmlElement)document.GetElementsByTagName("application")[0]!;
    }

    /// <summary>
    /// Three outcomes are kept apart: the value, an empty string for an entry without
    /// android:value, and null when no entry matches. A name may be given plainly or as an
    /// attribute test, with or without "@"; a test with mismatched quotes or further text after it
    /// finds nothing.
    /// </summary>
    [Theory]
    [InlineData("mediation.sdk.key", "old-key")]
    [InlineData("no.value", "")]
    [InlineData("it's \"quoted\"", "tricky")]
    [InlineData("absent", null)]
    [InlineData("android:name='mediation.sdk.key'", "old-key")]
    [InlineData("@android:name='ads.APPLICATION_ID'", "old-app-id")]
    [InlineData("android:name=\"no.value\"", "")]
    [InlineData("android:name='absent'", null)]
    [InlineData("android:name='mediation.sdk.key\"", null)]
    [InlineData("android:name='a'] | //meta-data[@android:name='mediation.sdk.key'", null)]
    public void FetchReadsTheNamedMetaDataValue(string name, string? expected)
    {
        Assert.Equal(expected, Utils.FetchAndroidManifestData(name, string.Empty, Fixture()));
    }

    /// <summary>
    /// Pasted raw between quotes, the first value would turn the condition into '' or '1'='1',
    /// which is true for every element. Treated as a literal it is just a name that no entry has,
    /// so reading gives null and both edits leave the file alone.
    /// </summary>
    [Theory]
    [InlineData("' or '1'='1")]
    [InlineData("x'] | //activity[@android:name='com.example.Main")]
    [InlineData("\"] | //*[\"")]
    public void AValueCannotChangeTheExpression(string hostile)
    {
        var path = Fixture();
        Assert.Null(Utils.FetchAndroidManifestData(hostile, string.Empty, path));

        var before = File.ReadAllText(path);
        Utils.SaveAndroidManifestData("injected", hostile, string.Empty, path);
        Utils.RemoveManifestAttribute(hostile, path);
        Assert.Equal(before, File.ReadAllText(path));
    }

    /// <summary>
    /// XPath 1.0 string literals have no escape character, so the quote kind absent from the value
    /// is used. With both kinds present the text is split at the apostrophe and joined again: a'b"c
    /// becomes 'a', then "'", then 'b"c' inside concat.
    /// </summary>
    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("it's", "\"it's\"")]
    [InlineData("say \"hi\"", "'say \"hi\"'")]
    [InlineData("a'b\"c", "concat('a', \"'\", 'b\"c')")]
    public void XPathLiteralQuotesSafely(string value, string expected)
    {
        Assert.Equal(expected, Utils.XPathLiteral(value));
    }

    [Fact]
    public void SaveSetsAnExistingValueAndSkipsAnEntryWithoutOne()
    {
        var path = Fixture();
        Utils.SaveAndroidManifestData("new-key", "mediation.sdk.key", string.Empty, path);
        // This name holds both kinds of quote, so finding the entry for writing needs the concat
        // form.
        Utils.SaveAndroidManifestData("quoted-new", "it's \"quoted\"", string.Empty, path);
        Assert.Equal("new-key", Utils.FetchAndroidManifestData("mediation.sdk.key", string.Empty, path));
        Assert.Equal("quoted-new", Utils.FetchAndroidManifestData("it's \"quoted\"", string.Empty, path));

        var before = File.ReadAllText(path);
        Utils.SaveAndroidManifestData("added", "no.value", string.Empty, path);
        // The entry exists but has no value attribute, and saving must not create one.
        Assert.Equal(before, File.ReadAllText(path));

        // The studio's tools name the entry by its attribute test; the same entry changes.
        Utils.SaveAndroidManifestData("app-id-2", "android:name='ads.APPLICATION_ID'", string.Empty, path);
        Assert.Equal("app-id-2", Utils.FetchAndroidManifestData("ads.APPLICATION_ID", string.Empty, path));
    }

    [Fact]
    public void PackageNameIsReplacedButNeverAdded()
    {
        var path = Fixture();
        Assert.Equal("com.old.name", Utils.GetAndroidManifestPackageName(path));
        Utils.UpdateAndroidManifestPackageName("com.new.name", path);
        Assert.Equal("com.new.name", Utils.GetAndroidManifestPackageName(path));

        // Replaces the file at the same path with a root that has no package attribute. Updating
        // must leave it unchanged, and reading gives an empty string, not null.
        var bare = Fixture("<manifest xmlns:android=\"http://schemas.android.com/apk/res/android\"><application /></manifest>");
        var before = File.ReadAllText(bare);
        Utils.UpdateAndroidManifestPackageName("com.new.name", bare);
        Assert.Equal(before, File.ReadAllText(bare));
        Assert.Equal(string.Empty, Utils.GetAndroidManifestPackageName(bare));
    }

    [Fact]
    public void NetworkSecurityConfigIsAddedOnceAndRemoved()
    {
        var path = Fixture();
        var settings = new GameSettings();

        settings.AddMAXNetworkSecurityConfig(path);
        Assert.Equal("@xml/network_security_config", Application(path).GetAttribute("networkSecurityConfig", k_Android));

        var before = File.ReadAllText(path);
        // The attribute is already there, so a second add with a different value must neither
        // replace nor duplicate it.
        Utils.AddManifestAttributeNew("networkSecurityConfig", "@xml/other", path);
        Assert.Equal(before, File.ReadAllText(path));

        settings.RemoveMAXNetworkSecurityConfig(path);
        Assert.False(Application(path).HasAttribute("networkSecurityConfig", k_Android));
        // The label shows that removal took only the one attribute and not its neighbours.
        Assert.Equal("Game", Application(path).GetAttribute("label", k_Android));
    }

    [Fact]
    public void RemoveTakesTheFirstActivityAndMetaDataOfThatName()
    {
        var path = Fixture();
        // A single call has to remove both elements of this name, the activity and the meta-data.
        Utils.RemoveManifestAttribute("com.example.Extra", path);
        var application = Application(path);
        // Joins the element and attribute names, as in "activity:com.example.Main", because the
        // name alone could not tell the activity from the meta-data.
        var names = application.ChildNodes.OfType<XmlElement>().Select(e => e.LocalName + ":" + e.GetAttribute("name", k_Android)).ToList();
        Assert.DoesNotContain("activity:com.example.Extra", names);
        Assert.DoesNotContain("meta-data:com.example.Extra", names);
        Assert.Contains("activity:com.example.Main", names);
    }

    [Fact]
    public void UpdatePackageInManifestWritesTheIdentifierKeyAndAppId()
    {
        var path = Fixture();
        var settings = new GameSettings();
        settings.General.BundleIdentifier = "com.studio.runner";
        settings.AdsMediation.MAXSDKKey = "studio-key";
        settings.AdsMediation.AdMobAppIdAndroid = "studio-app";

        // None of the three studio values occurs in the fixture, so reading them back shows that
        // this one call wrote them all.
        settings.UpdatePackageInManifest(path);

        Assert.Equal("com.studio.runner", settings.GetPackageInManifest(path));
        Assert.Equal("studio-key", settings.FetchMAXSDKKeyFromManifest(path));
        Assert.Equal("studio-app", settings.FetchAdMobAppIdOnManifest(path));
    }

    [Fact]
    public void MissingOrMalformedManifestRaisesTheReadersError()
    {
        // ThrowsAny accepts subclasses such as FileNotFoundException, while Throws below demands
        // exactly XmlException.
        Assert.ThrowsAny<IOException>(() => Utils.GetAndroidManifestPackageName(Path.Combine(m_Folder, "missing.xml")));
        Assert.Throws<XmlException>(() => Utils.GetAndroidManifestPackageName(Fixture("<manifest><application>")));
    }

    // Kept here and chosen by index: a lone surrogate would not survive being passed to the test as text.
    private static readonly string[] s_ValuesXmlCannotHold =
    [
        "key\u0001",
        "\u0000",
        "tab\tis fine but not \u001F",
        "lone \uD800 surrogate",
        "\uFFFE",
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AValueXmlCannotHoldIsRefusedAndTheFileIsLeftAsItWas(int i_Case)
    {
        // Case 2 mixes a tab, which XML 1.0 allows, with U+001F, which it does not, so every
        // character has to be looked at and not only the first.
        var value = s_ValuesXmlCannotHold[i_Case];
        var path = Fixture();
        // Bytes and not text, so a changed encoding or byte order mark would count as a change
        // too.
        var before = File.ReadAllBytes(path);
        var edits = new Action[]
        {
            () => Utils.SaveAndroidManifestData(value, "mediation.sdk.key", "android:value", path),
            () => Utils.UpdateAndroidManifestPackageName(value, path),
            () => Utils.AddManifestAttributeNew("networkSecurityConfig", value, path),
        };
        // The edits run one after another on the same file, and the comparison after each one
        // shows which edit wrote something.
        foreach (var edit in edits)
        {
            var ex = Assert.Throws<ArgumentException>(edit);
            Assert.Contains("a character XML cannot hold", ex.Message, StringComparison.Ordinal);
            Assert.Contains(path, ex.Message, StringComparison.Ordinal);
            Assert.Equal(before, File.ReadAllBytes(path));
        }

        // And the file still reads.
        Assert.Equal("old-key", Utils.FetchAndroidManifestData("mediation.sdk.key", "android:value", path));
    }

    [Fact]
    public void AnAttributeNameXmlCannotHoldIsRefused()
    {
        var path = Fixture();
        var before = File.ReadAllBytes(path);
        // Here the attribute name is at fault, not the value: a space cannot occur in an XML name,
        // and the refusal must come before the file is written.
        Assert.Throws<ArgumentException>(() => Utils.AddManifestAttributeNew("bad name", "x", path));
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void OrdinaryTextAndCharactersBeyondTheBasicPlaneAreWrittenAndReadBack()
    {
        var path = Fixture();
        // U+1F600 is stored as a surrogate pair, so the character check must accept a proper pair
        // while refusing a lone half. The markup characters and quotes must be escaped on writing
        // and come back unchanged.
        const string Value = "key-\u00e9-\U0001F600-&<>\"'";
        Utils.SaveAndroidManifestData(Value, "mediation.sdk.key", "android:value", path);
        Assert.Equal(Value, Utils.FetchAndroidManifestData("mediation.sdk.key", "android:value", path));
    }
}
