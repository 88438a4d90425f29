namespace Plankway.Tests.Desktop;

/// <summary>The built game run headless, as a script or a newcomer runs it: standard error stays empty unless something is wrong.</summary>
public sealed class HeadlessOutputTests : IDisposable
{
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(90);

    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));

    public HeadlessOutputTests() => Directory.CreateDirectory(m_Root);

    private string DataDir => Path.Combine(m_Root, "data");

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void AHeadlessRunThatGoesWellPrintsNothingOnStandardError()
    {
        // The first launch plays two levels past the finish labels' reveal; the second, on the same folder, opens
        // with the cross-promotion card and its video, which the headless host cannot show.
        string[][] runs =
        [
            ["--headless", "--autoplay", "--levels", "2"],
            ["--headless", "--frames", "180"],
            ["--headless", "--autoplay", "--debug"],
        ];
        foreach (var args in runs)
        {
            using var game = GameProcess.Start([.. args, "--data-dir", DataDir]);
            var exit = game.WaitForExit(s_Patience);

            var line = string.Join(' ', args);
            Assert.True(exit == 0, $"{line}: exit code {exit}:\n{game.Output}\n{game.Errors}");
            Assert.NotEmpty(game.OutputLines);
            Assert.True(game.ErrorLines.Length == 0, $"{line} printed on standard error:\n{game.Errors}");
        }

        // The card's clip was written out for the player, so its video was asked for.
        Assert.True(File.Exists(Path.Combine(DataDir, "videoad.mp4")));
    }
}
