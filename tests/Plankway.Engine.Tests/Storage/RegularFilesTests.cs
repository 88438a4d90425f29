/*
 * Checks how RegularFiles tells ordinary files from pipes, folders, devices and links, and how it
 * reads with a size limit. TryReadAll returns a status and hands back the content and a
 * description of the problem, and the tests check these against files they have just made. KindOf
 * and IdentityOf are tested on links and on a file that is deleted and made again while still
 * open. Parts that need links or file identities are skipped on systems other than Linux.
 */
using Plankway.Engine.Storage;
using Plankway.Tests.Shared;

namespace Plankway.Engine.Tests.Storage;

/// <summary>The one bounded reader every file a player can put in the data folder goes through.</summary>
public sealed class RegularFilesTests : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public void Dispose() => m_Folder.Dispose();

    public static TheoryData<string, string> Specials => new()
    {
        { "fifo", "is a named pipe, not a regular file" },
        { "folder", "is a folder, not a regular file" },
        { "link-to-zero", "is a device, not a regular file" },
        { "link-to-urandom", "is a device, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Specials))]
    public void ASpecialFileIsRefusedWithoutBlockingOrReadingIt(string kind, string problem)
    {
        var path = m_Folder.File("x.json");
        SpecialFiles.Make(path, kind);

        // The tuple is filled from left to right, so p has been set by the read before it is
        // returned as the second item.
        var (read, text) = SpecialFiles.Within(() => (RegularFiles.TryReadAll(path, 1024, out _, out var p), p));

        Assert.Equal(RegularFileRead.NotRegular, read);
        Assert.Equal(problem, text);
    }

    [Fact]
    public void ARegularFileIsReadWholeUpToItsLimitAndOneByteMoreIsRefused()
    {
        var path = m_Folder.File("x.json");
        var bytes = new byte[1000];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        // The limit is inclusive: 1000 bytes pass with a limit of 1000 and are refused with 999.
        Assert.Equal(RegularFileRead.Read, RegularFiles.TryReadAll(path, 1000, out var content, out _));
        Assert.Equal(bytes, content);

        Assert.Equal(RegularFileRead.TooLarge, RegularFiles.TryReadAll(path, 999, out content, out var problem));
        // A refused file gives an empty array, not null and not the part that would have fitted.
        Assert.Empty(content);
        Assert.Equal("is 1000 bytes, over the 999-byte limit", problem);

        File.WriteAllBytes(path, []);
        // An empty file is within a limit of 0 and counts as read, which sets it apart from a
        // missing one.
        Assert.Equal(RegularFileRead.Read, RegularFiles.TryReadAll(path, 0, out content, out _));
        Assert.Empty(content);
    }

    [Fact]
    public void AMissingFileAndALinkToNothingAreMissingAndALinkToAFileIsFollowed()
    {
        var path = m_Folder.File("x.json");
        Assert.Equal(RegularFileRead.Missing, RegularFiles.TryReadAll(path, 10, out _, out var problem));
        Assert.Equal("does not exist", problem);

        Assert.SkipUnless(OperatingSystem.IsLinux(), "links are made on Linux only");
        // The target does not exist yet. The status is the same as for a missing file, and only
        // the text tells the two apart.
        File.CreateSymbolicLink(path, m_Folder.File("gone"));
        Assert.Equal(RegularFileRead.Missing, RegularFiles.TryReadAll(path, 10, out _, out problem));
        Assert.Equal("is a symbolic link to nothing", problem);

        // Creating the target makes the same link readable without touching the link itself.
        File.WriteAllText(m_Folder.File("gone"), "{}");
        Assert.Equal(RegularFileRead.Read, RegularFiles.TryReadAll(path, 10, out var content, out _));
        Assert.Equal("{}"u8.ToArray(), content);
        Assert.Equal(FileKind.Link, RegularFiles.KindOf(path, followLinks: false));
        Assert.Equal(FileKind.Regular, RegularFiles.KindOf(path, followLinks: true));
    }

    [Fact]
    public void TheIdentityOfAnOpenFileIsThatOfItsPathUntilTheFileIsMadeAnew()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "file identities are asked of the kernel on Linux only");
        var path = m_Folder.File("x.lock");
        // Sharing for deletion lets the file be removed below while this handle stays open.
        using (var stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
        {
            Assert.NotNull(RegularFiles.IdentityOf(stream.SafeFileHandle));
            Assert.Equal(RegularFiles.IdentityOf(path), RegularFiles.IdentityOf(stream.SafeFileHandle));

            File.Delete(path);
            Assert.Null(RegularFiles.IdentityOf(path));
            File.WriteAllText(path, "new");
            // The open handle keeps the deleted file alive, so the system cannot give its identity
            // to the new file. If the handle were closed first, the two could turn out equal.
            Assert.NotEqual(RegularFiles.IdentityOf(path), RegularFiles.IdentityOf(stream.SafeFileHandle));
        }
    }
}
