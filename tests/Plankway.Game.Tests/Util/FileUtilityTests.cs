/*
 * Runs the file helpers of Utils against real files in a folder under the system temp path. xUnit
 * builds a new instance for each test case, so the constructor creates a folder, the test fills it
 * through At, and Dispose deletes it with whatever is left inside. The cases cover copying,
 * deleting, and the rule that decides which relative paths may name something to delete.
 */
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Util;

public sealed class FileUtilityTests : IDisposable
{
    /// <summary>
    /// The new GUID gives each instance its own folder, so cases cannot see each other's files.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-files-" + Guid.NewGuid().ToString("N"));

    public FileUtilityTests() => Directory.CreateDirectory(m_Root);

    public void Dispose() => Directory.Delete(m_Root, true);

    private string At(params string[] parts) => Path.Combine([m_Root, .. parts]);

    [Fact]
    public void CopyFolderCopiesTheTreeAndKeepsExistingFilesUnlessOverwriting()
    {
        Directory.CreateDirectory(At("src", "sub"));
        File.WriteAllText(At("src", "a.txt"), "new a");
        File.WriteAllText(At("src", "sub", "b.txt"), "b");
        Directory.CreateDirectory(At("dst"));
        File.WriteAllText(At("dst", "a.txt"), "old a");

        // The last argument decides about files that already exist: false keeps "old a" but still
        // brings over sub/b.txt, and true replaces it.
        Utils.CopyFolder(At("src"), At("dst"), false, false);
        Assert.Equal("old a", File.ReadAllText(At("dst", "a.txt")));
        Assert.Equal("b", File.ReadAllText(At("dst", "sub", "b.txt")));

        Utils.CopyFolder(At("src"), At("dst"), false, true);
        Assert.Equal("new a", File.ReadAllText(At("dst", "a.txt")));
    }

    [Fact]
    public void CopyFileDoesNothingWithoutASource()
    {
        Utils.CopyFile(At("missing.txt"), At("dest.txt"), true);
        Assert.False(File.Exists(At("dest.txt")));
        File.WriteAllText(At("here.txt"), "x");
        Utils.CopyFile(At("here.txt"), At("dest.txt"), false);
        Assert.Equal("x", File.ReadAllText(At("dest.txt")));
    }

    [Fact]
    public void RemoveDeletesAFileOrAFolderAndReportsWhetherItDid()
    {
        File.WriteAllText(At("f.txt"), "x");
        Directory.CreateDirectory(At("d", "inner"));
        File.WriteAllText(At("d", "inner", "g.txt"), "y");

        Assert.True(Utils.RemoveFileOrDirectory(At("f.txt")));
        Assert.True(Utils.RemoveFileOrDirectory(At("d")));
        Assert.False(Utils.RemoveFileOrDirectory(At("d")));
        // A null character cannot occur in a path, and the helper must answer false here instead
        // of throwing.
        Assert.False(Utils.RemoveFileOrDirectory("\0bad"));
        Assert.False(Directory.Exists(At("d")));
    }

    /// <summary>
    /// A path is judged by where it ends up: "/sub/../part_2.txt" climbs one level and stays
    /// inside, while "/sub/../../outside.txt" climbs two and is refused. "/" and "/." name the data
    /// folder itself, which is refused too.
    /// </summary>
    public static TheoryData<string, string?> RelativePaths => new()
    {
        // The path after the data folder, and what it names there (null: refused).
        { "/VideoAd.mp4", "VideoAd.mp4" },
        { "/sub/part_0.txt", "sub/part_0.txt" },
        { "part_1.txt", "part_1.txt" },
        { "/sub/../part_2.txt", "part_2.txt" },
        { "/../outside.txt", null },
        { "/sub/../../outside.txt", null },
        { "//etc/passwd", null },
        { "/", null },
        { "/.", null },
        { "", null },
        { "/a\0b", null },
    };

    [Theory]
    [MemberData(nameof(RelativePaths))]
    public void OnlyAPathInsideTheDataFolderCanBeNamedForDeletion(string i_Relative, string? i_Expected)
    {
        var data = At("data");
        var found = Utils.InsideFolder(data, i_Relative.Replace("\\0", "\0", StringComparison.Ordinal));
        Assert.Equal(i_Expected == null ? null : Path.Combine(data, i_Expected), found);
    }

    [Fact]
    public void RemovingAPathThatClimbsOutOfTheDataFolderDeletesNothing()
    {
        File.WriteAllText(At("victim.txt"), "keep me");
        // Forty steps up pass the root of any ordinary temp path, and further ".." steps at a Unix
        // root stay there, so the rest would lead straight to the victim file.
        var climb = string.Concat(Enumerable.Repeat("/..", 40)) + At("victim.txt");
        Assert.False(Utils.RemoveFileOrDirectoryRelativePath(climb));
        Assert.False(Utils.RemoveFileOrDirectoryRelativePath("/" + At("victim.txt")));
        Assert.True(File.Exists(At("victim.txt")));
    }
}
