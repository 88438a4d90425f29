/*
 * Checks XML saving and loading against real files, through methods that take either a full path
 * or a folder and a file name below a data folder. The constructor makes a temporary root and
 * creates a headless host over it, the tests find their folders through AppHost, and Dispose shuts
 * the host down and deletes the root. SaveSample carries the ordinary round trips, while
 * FailingSample breaks a save in the middle.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Storage;

/// <summary>XML files saved and loaded through the data folder of a running game.</summary>
public sealed class XmlFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives every case its own root,
    /// which Dispose can delete whole.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host;

    public XmlFileTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "assets"));
        m_Host = new HeadlessHost(new HeadlessHostOptions
        {
            DataDirectory = Path.Combine(m_Root, "data"),
            AssetsDirectory = Path.Combine(m_Root, "assets"),
        });
    }

    public void Dispose()
    {
        // The host goes first, so the folders it was given are not deleted while it is still
        // running.
        m_Host.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    [Fact]
    public void A_file_saved_to_the_data_path_is_found_in_the_persistent_folder_not_the_application_folder()
    {
        new SaveSample { Name = "saved", Level = 4 }.XMLSerialize_AndSaveToDataPath("slots/one", "save.xml");

        var written = Path.Combine(AppHost.PersistentDataPath, "slots", "one", "save.xml");
        Assert.True(File.Exists(written));
        // Saving takes the folder first and then the file, loading takes the file first; both are
        // strings, so a swap would still compile.
        Assert.Equal(4, XMLSerializationExtensions.XMLDeserialize_AndLoadFromPersistentDataPath<SaveSample>("save.xml", "slots/one")!.Level);
        // The same names below the application folder find nothing, and a missing file gives null,
        // not an exception.
        Assert.Null(XMLSerializationExtensions.XMLDeserialize_AndLoadFromDataPath<SaveSample>("save.xml", "slots/one"));
        Assert.Null(XMLSerializationExtensions.XMLDeserialize_AndLoadFromPersistentDataPath<SaveSample>("missing.xml", string.Empty));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(written)!, "*.tmp"));
    }

    [Fact]
    public void The_application_folder_is_read_by_the_data_path_load()
    {
        new SaveSample { Name = "shipped" }.XMLSerialize_AndSaveTo(Path.Combine(AppHost.DataPath, "defaults.xml"));
        Assert.Equal("shipped", XMLSerializationExtensions.XMLDeserialize_AndLoadFromDataPath<SaveSample>("defaults.xml", null)!.Name);
    }

    /// <summary>
    /// The cases are a number that does not parse, a different root element and markup cut off
    /// inside a closing tag.
    /// </summary>
    [Theory]
    [InlineData("<SaveSample><Level>four</Level></SaveSample>")]
    [InlineData("<Other/>")]
    [InlineData("<SaveSample><Level>4</Lev")]
    public void A_file_that_is_not_the_type_asked_for_is_an_error_naming_the_file(string i_Content)
    {
        var path = Path.Combine(AppHost.PersistentDataPath, "slots", "bad.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, i_Content);
        var error = Assert.Throws<InvalidOperationException>(() => XMLSerializationExtensions.XMLDeserialize_AndLoadFromPersistentDataPath<SaveSample>("bad.xml", "slots"));
        // The message must hold the full path, not just the file name passed in.
        Assert.Contains(path, error.Message, StringComparison.Ordinal);

        // The file is not held open after the failure: it can be replaced at once.
        new SaveSample { Level = 5 }.XMLSerialize_AndSaveToPersistentDataPath("slots", "bad.xml");
        Assert.Equal(5, "bad.xml".XMLDeserialize_AndLoadFromPersistentDataPath<SaveSample>("slots")!.Level);
    }

    [Fact]
    public void A_save_that_fails_half_way_leaves_the_old_file_whole()
    {
        new SaveSample { Name = "old" }.XMLSerialize_AndSaveToPersistentDataPath(null, "slot.xml");
        var path = Path.Combine(AppHost.PersistentDataPath, "slot.xml");
        var before = File.ReadAllBytes(path);

        // The serialiser throws part-way through writing (a getter fails after the name is out).
        Assert.ThrowsAny<InvalidOperationException>(() => new FailingSample { Name = "new" }.XMLSerialize_AndSaveTo(path));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal("old", XMLSerializationExtensions.XMLDeserialize_AndLoadFrom<SaveSample>(path)!.Name);
        // No temporary file may stay beside the target after the failure.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("..", "x.xml")]
    [InlineData("a/../..", "x.xml")]
    [InlineData(null, "../x.xml")]
    [InlineData(null, "/etc/x.xml")]
    [InlineData("/tmp", "x.xml")]
    [InlineData(null, "sub\\..\\..\\x.xml")]
    public void Names_that_leave_the_data_folder_are_refused(string? folder, string file)
    {
        Assert.Throws<ArgumentException>(() => new SaveSample().XMLSerialize_AndSaveToPersistentDataPath(folder, file));
        Assert.Throws<ArgumentException>(() => XMLSerializationExtensions.XMLDeserialize_AndLoadFromPersistentDataPath<SaveSample>(file, folder));
        // The search starts one level above the persistent folder, because that is where the ".."
        // cases would land: "a/../.." goes down one and up two.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(AppHost.PersistentDataPath)!, "x.xml", SearchOption.AllDirectories));
    }

    [Fact]
    public void Null_objects_and_empty_names_do_nothing()
    {
        ((SaveSample?)null).XMLSerialize_AndSaveToPersistentDataPath("f", "x.xml");
        new SaveSample().XMLSerialize_AndSaveToPersistentDataPath("f", string.Empty);
        new SaveSample().XMLSerialize_AndSaveTo(string.Empty);
        // The folder must be missing too, so the empty name has to be noticed before any directory
        // is created.
        Assert.False(Directory.Exists(Path.Combine(AppHost.PersistentDataPath, "f")));
        Assert.Null(XMLSerializationExtensions.XMLDeserialize_AndLoadFrom<SaveSample>(string.Empty));
    }
}

/// <summary>Its second property throws while being written, so a save of it dies in the middle.</summary>
[GenerateXml]
public class FailingSample
{
    /// <summary>
    /// Declared ahead of Broken, because the test relies on output having begun when that getter
    /// throws.
    /// </summary>
    public string Name { get; set; } = string.Empty;

    public int Broken
    {
        get => throw new InvalidOperationException("disk full, say");
        set { }
    }
}
