/*
 * Checks how a level looks just after loading, how the level numbers fit their discs in the HUD,
 * and how the first seconds of a run go. Each test builds its own LevelHost, steps the headless
 * host so that the scene gets its first frames, and then reads the live objects through the host's
 * shortcuts. Nothing is drawn or compared as a picture: sizes and positions come from the layout
 * and the nodes.
 */
using System.Numerics;
using Plankway.Engine.Rendering;
using Plankway.Game.Gameplay;

namespace Plankway.Game.Tests.Gameplay;

public class FirstLevelTests
{
    [Fact]
    public void TheLevelOpensWithFivePlanksTheStaircaseAndThePrompt()
    {
        using var level = new LevelHost();
        level.Host.Step(1);
        Assert.Equal(GameManager.e_EnumGameMode.Prepareing, GameManager.Mode);
        Assert.Equal(1, level.Level.LevelID);
        level.Host.RunSeconds(0.5f);
        Assert.Equal(5, level.Player.Total_Stair_counter);
        // The runner's counter and the list of planks carried are separate values, so both are
        // checked and must agree.
        Assert.Equal(5, level.Planks);
        var content = level.Level.Path!.WinPlatformsContent!.Node;
        Assert.Equal(100, content.ChildCount);
        var last = content.GetChild(99);
        Assert.Equal("x100", last.SceneObject.GetComponentInChildren<TextLabel3D>()!.Text);
        Assert.True(Vector3.Distance(new Vector3(-34.5f, 0f, 5f), last.LocalPosition) < 1e-3f, last.LocalPosition.ToString());
        Assert.True(level.Hud.m_Tap_to_start!.ActiveSelf);
        Assert.Equal("1", level.Hud.m_LevelId_Text!.Value);
        Assert.Equal("2", level.Hud.m_NextLevelId_Text!.Value);
        Assert.True(level.Hud.LevelSlider!.MaxValue > 20f);
    }

    // The level discs hold numbers up to the highest level the command line allows; short ones keep the full size.
    [Theory]
    [InlineData(1, 60f)]
    [InlineData(98, 60f)]
    [InlineData(1001, 0f)]
    [InlineData(123456, 0f)]
    [InlineData(1_000_000, 0f)]
    public void TheLevelNumbersFitTheirDiscs(int number, float expectedSize)
    {
        using var level = new LevelHost(number);
        level.Host.Step(2);
        // Both discs are checked in one run, so 98 also covers 99, and 1,000,000 also covers the
        // seven digits of 1000001.
        foreach (var (text, shown) in new[] { (level.Hud.m_LevelId_Text!, number), (level.Hud.m_NextLevelId_Text!, number + 1) })
        {
            Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
            var disc = text.Node.Parent!.SceneObject.GetComponent<Engine.Ui.RectLayout>()!.GetScreenRect();
            var box = text.GetComponent<Engine.Ui.RectLayout>()!.GetScreenRect();
            Assert.True(box.Width <= disc.Width + 0.5f && box.X >= disc.X - 0.5f, $"the text box spills out of the disc for {text.Value}");
            // The width is worked out as font size times digit width times digits: seven digits at
            // the smallest allowed size of 20 take 140 digit widths.
            var wide = text.FontSize * CanvasManager.DigitWidth * text.Value.Length;
            Assert.True(wide <= 120f * CanvasManager.LevelDiscFill + 0.01f, $"\"{text.Value}\" at {text.FontSize} is {wide} wide");
            Assert.True(text.FontSize >= 20f, $"\"{text.Value}\" shrank to {text.FontSize}");
            // Zero means that no exact size is expected; the number must then only fit and stay at
            // 20 or above.
            if (expectedSize > 0f)
            {
                Assert.Equal(expectedSize, text.FontSize);
            }
        }
    }

    [Fact]
    public void TappingStartsTheRunAndTheRunnerStaysOnTheRoad()
    {
        using var level = new LevelHost();
        level.TapToStart();
        Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
        var startY = level.Player.Node.Position.Y;
        level.Host.RunSeconds(4f);
        Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
        // More than 6.5 units in 4 seconds is an average above 1.6 units a second, so a runner
        // that stalls early fails here.
        Assert.True(level.Follower.DistanceTravelled > 6.5f, level.Follower.DistanceTravelled.ToString());
        Assert.True(MathF.Abs(level.Player.Node.Position.Y - startY) < 0.1f, $"{startY} -> {level.Player.Node.Position.Y}");
        Assert.Equal(level.Follower.DistanceTravelled, level.Hud.LevelSlider!.Value, 3);
    }
}
