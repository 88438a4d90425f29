using System.Text.RegularExpressions;

namespace Plankway.Tests;

/// <summary>The real game's window as a desktop player handles it: fullscreen and back, and its place kept between runs.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed partial class WindowPlacementTests : IDisposable
{
    private readonly GameWindowRun m_Window = new();

    public void Dispose() => m_Window.Dispose();

    private string Geometry => Path.Combine(m_Window.DataDir, "geometry.txt");

    // Appends the window's place and size, as the X server has them, to the geometry file.
    private string Measure() => $"xdotool getwindowgeometry --shell \"$id\" >> '{Geometry}'; echo --- >> '{Geometry}'";

    private List<(int X, int Y, int Width, int Height)> Measured()
    {
        var list = new List<(int, int, int, int)>();
        foreach (var block in File.ReadAllText(Geometry).Split("---", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int Value(string i_Name) => int.Parse(Regex.Match(block, i_Name + "=(-?\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            list.Add((Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT")));
        }

        return list;
    }

    [Theory]
    [InlineData("F11")]
    [InlineData("alt+Return")]
    public void TheFullscreenKeyCoversTheScreenAndGivesTheWindowBack(string i_Key)
    {
        GameWindowRun.NeedVirtualDisplay(i_Xdotool: true);
        Directory.CreateDirectory(m_Window.DataDir);

        // Escape in fullscreen pauses the game, as in the window; it does not leave fullscreen.
        var actions = $"{Measure()}; xdotool key --window \"$id\" {i_Key}; sleep 1; {Measure()}; xdotool key --window \"$id\" Escape; sleep 0.6; {Measure()}; "
            + $"xdotool key --window \"$id\" {i_Key}; sleep 1; {Measure()}";
        Assert.Equal(0, m_Window.Run("--skip-intro --frames 480", actions).Code);

        var (before, covering, paused, after) = (Measured()[0], Measured()[1], Measured()[2], Measured()[3]);
        Assert.Equal((0, 0, 1280, 1024), covering);
        Assert.Equal(covering, paused);
        Assert.Equal(before, after);
        Assert.Equal((540, 960), (before.Width, before.Height));
    }

    [Fact]
    public void AResizedAndMovedWindowComesBackTheSameAfterARelaunch()
    {
        GameWindowRun.NeedVirtualDisplay(i_Xdotool: true);
        Directory.CreateDirectory(m_Window.DataDir);

        Assert.Equal(0, m_Window.Run("--skip-intro --frames 300", "xdotool windowsize \"$id\" 700 900; xdotool windowmove \"$id\" 100 50; sleep 1").Code);
        Assert.Equal(0, m_Window.Run("--skip-intro --frames 200", Measure()).Code);
        Assert.Equal((100, 50, 700, 900), Measured()[0]);

        // A size asked for on the command line is for that run only: the next one is back where the player left it.
        Assert.Equal(0, m_Window.Run("--skip-intro --frames 200 --window 300x600", Measure()).Code);
        Assert.Equal((300, 600), (Measured()[1].Width, Measured()[1].Height));
        Assert.Equal(0, m_Window.Run("--skip-intro --frames 200", Measure()).Code);
        Assert.Equal((100, 50, 700, 900), Measured()[2]);
    }

    [Fact]
    public void TheWindowGoesNoSmallerThanTheSmallestReadableSize()
    {
        GameWindowRun.NeedVirtualDisplay(i_Xdotool: true);
        Directory.CreateDirectory(m_Window.DataDir);

        Assert.Equal(0, m_Window.Run("--skip-intro --frames 300", $"xdotool windowsize \"$id\" 300 200; sleep 1; {Measure()}").Code);
        var (_, _, width, height) = Measured()[0];
        Assert.True(width >= 270 && height >= 480, $"the window went down to {width}x{height}");
    }
}
