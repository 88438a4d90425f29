/*
 * Tests how a window placement is saved, loaded, fitted onto the monitors and read from a
 * command-line size. The file tests write, damage or leave out one file in a folder of their own,
 * then check the pair Load gives back: a placement with no problem, or no placement with a problem
 * text. A missing file is the case between, giving neither. The fitting and size tests touch no
 * file and run from tables of inputs and expected results.
 */
namespace Plankway.Raylib.Tests;

/// <summary>The window's remembered place: what is written comes back, and what cannot be used is refused, saying why.</summary>
public sealed class WindowPlacementFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each its own folder
    /// and no case sees a file that another one wrote.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "plankway-placement-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementFileTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    private string FilePath => Path.Combine(m_Folder, WindowPlacement.FileName);

    /// <summary>
    /// Two monitors side by side in one desktop space: the second starts at x 1920, where the first
    /// ends, so a stored x of 2100 lies 180 pixels into the second.
    /// </summary>
    private static readonly MonitorArea[] s_TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440)];

    [Fact]
    public void ASavedPlacementLoadsBackAsItWasAndLeavesNoTemporaryFile()
    {
        var placement = new WindowPlacement(2000, 40, 700, 1244, true, 1);
        placement.Save(FilePath);

        Assert.Equal(placement, WindowPlacement.Load(FilePath, out var problem));
        Assert.Null(problem);
        // The placement file must be alone in the folder; a temporary file left by Save would show
        // up here as a second entry.
        Assert.Equal([FilePath], Directory.GetFiles(m_Folder));
    }

    [Fact]
    public void NoFileIsNoPlacementAndNoProblem()
    {
        Assert.Null(WindowPlacement.Load(FilePath, out var problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("{\"format\":1,\"x\":0,\"y\":0,\"width\":540,\"he", "not valid JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"format\":2,\"x\":0,\"y\":0,\"width\":540,\"height\":960,\"fullscreen\":false,\"monitor\":0}", "format: must be 1")]
    [InlineData("{\"format\":1,\"x\":\"left\",\"y\":0,\"width\":540,\"height\":960,\"fullscreen\":false,\"monitor\":0}", "x: must be a whole number")]
    [InlineData("{\"format\":1,\"x\":0,\"y\":0,\"width\":-5,\"height\":960,\"fullscreen\":false,\"monitor\":0}", "width: must be between 1 and 100000")]
    [InlineData("{\"format\":1,\"x\":0,\"y\":0,\"width\":540,\"height\":960,\"fullscreen\":1,\"monitor\":0}", "fullscreen: must be true or false")]
    [InlineData("{\"format\":1,\"x\":0,\"y\":0,\"width\":540,\"height\":960,\"fullscreen\":false,\"monitor\":-1}", "monitor: must be 0 or more")]
    [InlineData("\0\0\0\0", "not valid JSON")]
    public void ADamagedFileIsRefusedNamingTheFileAndWhatIsWrong(string i_Content, string i_Problem)
    {
        File.WriteAllText(FilePath, i_Content);

        Assert.Null(WindowPlacement.Load(FilePath, out var problem));
        Assert.NotNull(problem);
        Assert.StartsWith(FilePath + ": ", problem, StringComparison.Ordinal);
        Assert.Contains(i_Problem, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOversizedFileIsRefusedWithoutBeingParsed()
    {
        // The padding is legal JSON white space, so the text itself would parse; a problem that
        // speaks of bytes shows that the size was what refused it.
        File.WriteAllText(FilePath, "{\"format\":1" + new string(' ', 10_000) + "}");

        Assert.Null(WindowPlacement.Load(FilePath, out var problem));
        Assert.Contains("bytes", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void AFolderInTheFilesPlaceIsRefusedForWhatItIs()
    {
        Directory.CreateDirectory(FilePath);

        Assert.Null(WindowPlacement.Load(FilePath, out var problem));
        Assert.StartsWith(FilePath + ": is a ", problem, StringComparison.Ordinal);
        Assert.Contains("not a regular file", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Stored placement first, expected result second. Centring halves the spare room: (1920 - 700)
    /// / 2 = 610 and (1080 - 900) / 2 = 90. Moving back on takes the furthest position that still
    /// fits: 1920 - 700 = 1220 and 1080 - 900 = 180.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Fits => new()
    {
        // Where it was, on the second monitor: kept.
        { new(2100, 100, 700, 900, false, 1), new(2100, 100, 700, 900, false, 1) },
        // The second monitor is gone (the index is past the end): the middle of the primary, whole.
        { new(2100, 100, 700, 900, false, 5), new(610, 90, 700, 900, false, 0) },
        // Half off its monitor's right and bottom edges: moved back on.
        { new(1700, 900, 700, 900, false, 0), new(1220, 180, 700, 900, false, 0) },
        // Above and left of its monitor: moved back on.
        { new(-300, -50, 540, 960, false, 0), new(0, 0, 540, 960, false, 0) },
        // Bigger than its monitor: as big as the monitor.
        { new(0, 0, 5000, 3000, true, 0), new(0, 0, 1920, 1080, true, 0) },
        // Smaller than the smallest readable window: grown to it.
        { new(10, 10, 100, 100, false, 0), new(10, 10, 270, 480, false, 0) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void APlacementIsFittedOntoAMonitorThatExists(WindowPlacement i_Stored, WindowPlacement i_Expected)
    {
        Assert.Equal(i_Expected, i_Stored.FitTo(s_TwoMonitors));
    }

    [Theory]
    [InlineData("720x1280", 720, 1280)]
    [InlineData("270X480", 270, 480)]
    [InlineData("269x480", 0, 0)]
    [InlineData("720", 0, 0)]
    [InlineData("720x-1", 0, 0)]
    [InlineData("axb", 0, 0)]
    public void TheCommandLinesWindowSizeIsReadOrRefused(string i_Text, int i_Width, int i_Height)
    {
        var size = WindowPlacement.ParseSize(i_Text, out var problem);
        // A width of 0 in the table marks a text that must be refused; the problem must then quote
        // that text.
        if (i_Width == 0)
        {
            Assert.Null(size);
            Assert.Contains(i_Text, problem, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal((i_Width, i_Height), size);
            Assert.Null(problem);
        }
    }
}
