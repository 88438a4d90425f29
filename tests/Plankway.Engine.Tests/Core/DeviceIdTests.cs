/*
 * Starts headless hosts on a temporary data folder and checks how AppHost.DeviceId is created,
 * stored and read back. Each test prepares what sits at IdPath, starts a host on that folder,
 * reads the id and then inspects the file or the host's log.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Tests.Shared;

namespace Plankway.Engine.Tests.Core;

/// <summary>The installation's identifier, kept as "device-id" in the data folder.</summary>
public sealed class DeviceIdTests : IDisposable
{
    /// <summary>
    /// A fresh GUID in the path keeps tests that run in parallel from seeing each other's id file.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));

    public DeviceIdTests() => Directory.CreateDirectory(m_Root);

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private string IdPath => Path.Combine(m_Root, "device-id");

    [Fact]
    public void TheIdIsMadeOnceAndReadBackInTheNextRun()
    {
        string first;
        // The first host is disposed before the second starts, so the equal id has to come from
        // the folder and not from a live host.
        using (new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_Root }))
        {
            first = AppHost.DeviceId;
        }

        using (new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_Root }))
        {
            Assert.Equal(first, AppHost.DeviceId);
        }

        Assert.Equal(first, File.ReadAllText(IdPath));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link-to-zero")]
    [InlineData("folder")]
    public void ASpecialFileInItsPlaceGivesATemporaryIdWithoutBlocking(string kind)
    {
        SpecialFiles.Make(IdPath, kind);
        using var host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_Root });

        // Opening a FIFO for reading blocks until a writer appears, so the read goes through this
        // helper and not straight to the property.
        var id = SpecialFiles.Within(() => AppHost.DeviceId);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains(host.LogLines, l => l.Contains("device id file", StringComparison.Ordinal) && l.Contains("not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public void ALinkToNothingIsReplacedAndNeverWrittenThrough()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "links are made on Linux only");
        var target = Path.Combine(m_Root, "elsewhere");
        File.CreateSymbolicLink(IdPath, target);
        using var host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_Root });

        var id = AppHost.DeviceId;

        // Writing through the dangling link would have created its target. The target's absence
        // and the null LinkTarget together show that a regular file took the link's place.
        Assert.False(File.Exists(target));
        Assert.Null(new FileInfo(IdPath).LinkTarget);
        Assert.Equal(id, File.ReadAllText(IdPath));
    }
}
