using Plankway.Engine.Storage;

namespace Plankway.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
    private readonly StringWriter m_Out = new();
    private readonly StringWriter m_Err = new();

    public ProgramTests() => Directory.CreateDirectory(m_Root);

    private string DataDir => Path.Combine(m_Root, "data");

    public void Dispose()
    {
        Directory.Delete(m_Root, recursive: true);
        m_Out.Dispose();
        m_Err.Dispose();
    }

    private int Run(params string[] args) => Program.Run(args, m_Out, m_Err);

    [Fact]
    public void HelpPrintsTheUsageAndExitsZeroWithoutTouchingTheDisk()
    {
        Assert.Equal(0, Run("--help", "--data-dir", DataDir));
        Assert.Contains("Usage: Plankway", m_Out.ToString(), StringComparison.Ordinal);
        Assert.Equal("", m_Err.ToString());
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void ABadLinePrintsTheProblemAndTheUsageAndExitsTwo()
    {
        Assert.Equal(2, Run("--levels", "many", "--data-dir", DataDir));
        string err = m_Err.ToString();
        Assert.StartsWith("Plankway: '--levels' needs a whole number", err, StringComparison.Ordinal);
        Assert.Contains("Usage: Plankway", err, StringComparison.Ordinal);
        Assert.Equal("", m_Out.ToString());
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void HeadlessCreatesTheDataFolderAndSaysItStarted()
    {
        string nested = Path.Combine(DataDir, "deeper");
        Assert.Equal(0, Run("--headless", "--data-dir", nested));
        Assert.True(Directory.Exists(nested));
        Assert.Contains("started headless", m_Out.ToString(), StringComparison.Ordinal);
        Assert.Contains(nested, m_Out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutHeadlessItSaysTheWindowIsNotBuiltAndExitsZero()
    {
        Assert.Equal(0, Run("--data-dir", DataDir));
        Assert.Contains("window is not built yet", m_Out.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--headless --autoplay --levels 3", "--autoplay cannot run yet")]
    [InlineData("--screenshot shot.png", "no screenshot was saved")]
    public void WhatCannotBeDoneYetFailsInsteadOfPretending(string line, string message)
    {
        Assert.Equal(1, Run([.. line.Split(' '), "--data-dir", DataDir]));
        Assert.Contains(message, m_Err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedExitsOneNamingIt()
    {
        string blocked = Path.Combine(m_Root, "a-file");
        File.WriteAllText(blocked, "");
        Assert.Equal(1, Run("--headless", "--data-dir", Path.Combine(blocked, "data")));
        Assert.Contains("cannot create the data folder", m_Err.ToString(), StringComparison.Ordinal);
        Assert.Contains(blocked, m_Err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ResetProgressClearsTheSavesAndLeavesOtherFilesAlone()
    {
        var store = new KeyValueStore(DataDir);
        store.SetInt("HighScoreLevel", 14);
        store.SetString("DateInstalled", "2024-05-01 10:00:00");
        store.Flush();
        string other = Path.Combine(DataDir, "VideoAd.mp4");
        File.WriteAllText(other, "clip");

        Assert.Equal(0, Run("--headless", "--reset-progress", "--data-dir", DataDir));

        Assert.Equal(0, new KeyValueStore(DataDir).Count);
        Assert.Contains("2 saved values removed", m_Out.ToString(), StringComparison.Ordinal);
        Assert.Equal("clip", File.ReadAllText(other));
        Assert.Equal("", m_Err.ToString());
    }
}
