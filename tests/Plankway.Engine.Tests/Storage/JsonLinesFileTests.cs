/*
 * Checks that appending to a JSON-lines log leaves only whole lines, whether the last write was
 * cut short, the log is full or the disk is. Most tests prepare a file, call JsonLinesFile.Append
 * and read the log back, together with the torn or previous file beside it. The headless host
 * collects the log messages, and Warnings picks out those that name the path, so that tests can
 * count how often a problem was reported. The full-disk test mounts a small file system and is
 * skipped where that cannot be done.
 */
using System.Diagnostics;
using System.Text;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;
using Plankway.Tests.Shared;

namespace Plankway.Engine.Tests.Storage;

/// <summary>The JSON-lines logs: whole lines only, whatever the disk does, and a log that stays a size.</summary>
public sealed class JsonLinesFileTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    /// <summary>
    /// Append is given the line with its newline already on it; a missing newline at the end is
    /// what marks a line as torn.
    /// </summary>
    private static byte[] Line(string text) => Encoding.UTF8.GetBytes(text + "\n");

    private string[] Warnings(string path) => m_Host.LogLines.Where(l => l.Contains(path, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Each case gives the file before, the part that stays, and the torn part, which gains a
    /// newline in its own file. A null means that no torn file may appear.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}\n{\"b\":", "{\"a\":1}\n", "{\"b\":\n")]
    [InlineData("{\"b\":", "", "{\"b\":\n")]
    [InlineData("{\"a\":1}\n", "{\"a\":1}\n", null)]
    public void ATornLastLineIsMovedToTheTornFileWhenTheLogIsFirstOpened(string before, string kept, string? torn)
    {
        var path = m_Folder.File("crashes.jsonl");
        File.WriteAllText(path, before);

        Assert.True(JsonLinesFile.Append(path, Line("{\"c\":3}")));

        Assert.Equal(kept + "{\"c\":3}\n", File.ReadAllText(path));
        Assert.Equal(torn, File.Exists(path + JsonLinesFile.TornSuffix) ? File.ReadAllText(path + JsonLinesFile.TornSuffix) : null);
        // A move is reported once; a log that ends in a newline gives no message.
        Assert.Equal(torn is null ? 0 : 1, Warnings(path).Length);
    }

    [Fact]
    public void ATornLineLongerThanTheScanIsMovedWhole()
    {
        var path = m_Folder.File("ads.jsonl");
        var tail = "{\"x\":\"" + new string('y', 10_000);
        File.WriteAllText(path, "{}\n" + tail);

        // The result counts the bytes moved, 6 + 10,000 = 10,006, without the newline added in the
        // torn file. The tail is plain ASCII, so its length in characters is the same number.
        Assert.Equal(tail.Length, JsonLinesFile.Repair(path));
        Assert.Equal("{}\n", File.ReadAllText(path));
        Assert.Equal(tail + "\n", File.ReadAllText(path + JsonLinesFile.TornSuffix));
    }

    [Theory]
    [InlineData("fifo", "a named pipe")]
    [InlineData("folder", "a folder")]
    [InlineData("link-to-zero", "a device")]
    public void ASpecialFileInALogsPlaceIsNotWrittenAndIsReportedOnce(string kind, string described)
    {
        var path = m_Folder.File("analytics.jsonl");
        SpecialFiles.Make(path, kind);

        Assert.False(SpecialFiles.Within(() => JsonLinesFile.Append(path, Line("{}"))));
        // The second attempt is refused as well, but the single report below shows that it is not
        // logged again.
        Assert.False(JsonLinesFile.Append(path, Line("{}")));

        var report = Assert.Single(Warnings(path));
        Assert.Contains($"it is {described}, not a regular file", report, StringComparison.Ordinal);
    }

    [Fact]
    public void ALogPastItsLimitIsRotatedKeepingOnePreviousFile()
    {
        var path = m_Folder.File("analytics.jsonl");
        for (var i = 0; i < 30; i++)
        {
            // Eleven lines make 99 bytes and a twelfth would make 108, so the file is rotated
            // before that line goes in. The 30 lines fall into 11, 11 and 8, and the first 11 are
            // gone at the end because one previous file is kept.
            Assert.True(JsonLinesFile.Append(path, Line($"{{\"n\":{i:00}}}"), maxBytes: 100));
        }

        // 9 bytes a line: 11 lines fill a file; the file holds what came after the previous one, nothing is torn.
        var current = File.ReadAllLines(path);
        var previous = File.ReadAllLines(path + JsonLinesFile.PreviousSuffix);
        Assert.True(new FileInfo(path).Length <= 100);
        Assert.Equal(11, previous.Length);
        Assert.Equal(Enumerable.Range(30 - current.Length - previous.Length, current.Length + previous.Length).Select(i => $"{{\"n\":{i:00}}}"), previous.Concat(current));
        Assert.Empty(Warnings(path));
    }

    [Fact]
    public void OnAFullDiskALineIsWholeOrAbsentAndTheLogSaysSoOnceAndOnceMoreWhenItWorksAgain()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && Environment.UserName == "root", "a full disk is a small tmpfs, which only root can mount");
        var disk = m_Folder.File("disk");
        Directory.CreateDirectory(disk);
        using (var mount = Process.Start("mount", ["-t", "tmpfs", "-o", "size=16k", "tmpfs", disk])!)
        {
            mount.WaitForExit();
            Assert.SkipUnless(mount.ExitCode == 0, "tmpfs could not be mounted here (a container without the right to mount)");
        }

        try
        {
            var path = Path.Combine(disk, "analytics.jsonl");

            // Lines of 1,000 bytes into 16 KB: the disk fills part way through a line.
            var line = Line("{\"pad\":\"" + new string('p', 989) + "\"}");
            Assert.Equal(1000, line.Length);
            var written = 0;
            var failed = 0;
            for (var i = 0; i < 40; i++)
            {
                if (JsonLinesFile.Append(path, line))
                {
                    written++;
                }
                else
                {
                    failed++;
                }
            }

            // 16 KB is 16,384 bytes, which has room for at most 16 whole lines.
            Assert.InRange(written, 1, 16);
            Assert.Equal(40 - written, failed);
            // An exact multiple of 1000 shows that a line which only partly fitted was taken out
            // again.
            Assert.Equal(written * 1000L, new FileInfo(path).Length);
            // Many appends failed, but only the first failure is reported.
            var report = Assert.Single(Warnings(path));
            Assert.Contains("could not be written", report, StringComparison.Ordinal);

            // Space comes back: the next line starts on a line of its own, and the log says it is written again.
            File.WriteAllBytes(path, []);
            Assert.True(JsonLinesFile.Append(path, Line("{\"back\":true}")));
            Assert.Equal("{\"back\":true}\n", File.ReadAllText(path));
            // The second message marks the recovery, so a reader of the log can tell when lines
            // were missing.
            Assert.Equal(2, Warnings(path).Length);
            Assert.Contains("is written again", Warnings(path)[1], StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, because the mount must be gone before Dispose
            // deletes the folder that contains it.
            using var umount = Process.Start("umount", [disk])!;
            umount.WaitForExit();
        }
    }
}
