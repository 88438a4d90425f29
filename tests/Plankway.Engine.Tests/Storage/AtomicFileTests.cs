/*
 * Checks that a file is replaced as a whole or not at all. Each test works in a temporary folder
 * of its own, writes through AtomicFile, then looks at the target and at the temporary file named
 * after it. Success, a writer that throws and a blocked rename are covered in turn.
 */
using Plankway.Engine.Storage;

namespace Plankway.Engine.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void Replace_writes_the_whole_content_and_leaves_no_temporary_file()
    {
        using var folder = new TempFolder();
        var path = folder.File(Path.Combine("deep", "file.bin"));
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        // The second write is shorter than the first, so bytes left over from [1, 2, 3] would show
        // up in the comparison.
        AtomicFile.Write(path, s => s.Write([4, 5]));
        Assert.Equal([4, 5], File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*" + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_writer_that_throws_leaves_the_old_file_as_it_was()
    {
        using var folder = new TempFolder();
        var path = folder.File("file.bin");
        AtomicFile.WriteAllBytes(path, [9, 9, 9]);
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, s =>
        {
            // One byte is written before the throw, so the old content survives only if that byte
            // went somewhere other than the target.
            s.Write([1]);
            throw new InvalidOperationException("half way");
        }));
        Assert.Equal([9, 9, 9], File.ReadAllBytes(path));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_target_that_cannot_be_replaced_keeps_its_content_and_the_temporary_file_goes()
    {
        using var folder = new TempFolder();
        // A folder stands where the file should go: the rename fails.
        var path = folder.File("taken");
        Directory.CreateDirectory(path);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, [1]));
        Assert.True(Directory.Exists(path));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
    }
}
