using TarvelSDKSlim;

namespace Plankway.Game.Tests.Util;

public sealed class FileUtilityTests : IDisposable
{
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
        Assert.False(Utils.RemoveFileOrDirectory("\0bad"));
        Assert.False(Directory.Exists(At("d")));
    }
}
