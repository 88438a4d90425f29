/*
 * Checks how a fresh level 1 looks before the first tap, and that the run started by the tap stays
 * on the road. Both tests use a LevelHost with default settings and advance it by game time.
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
        Assert.Equal(5, level.Planks);
        var content = level.Level.Path!.WinPlatformsContent!.Node;
        Assert.Equal(100, content.ChildCount);
        // Children count from 0, so index 99 is the hundredth platform and carries the label x100.
        var last = content.GetChild(99);
        Assert.Equal("x100", last.SceneObject.GetComponentInChildren<TextLabel3D>()!.Text);
        Assert.True(Vector3.Distance(new Vector3(-34.5f, 0f, 5f), last.LocalPosition) < 1e-3f, last.LocalPosition.ToString());
        Assert.True(level.Hud.m_Tap_to_start!.ActiveSelf);
        Assert.Equal("1", level.Hud.m_LevelId_Text!.Value);
        Assert.Equal("2", level.Hud.m_NextLevelId_Text!.Value);
        Assert.True(level.Hud.LevelSlider!.MaxValue > 20f);
    }

    [Fact]
    public void TappingStartsTheRunAndTheRunnerStaysOnTheRoad()
    {
        using var level = new LevelHost();
        level.TapToStart();
        Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
        // Taken after the tap and compared four seconds later; a runner who falls or climbs by 0.1
        // or more fails, though no input is given.
        var startY = level.Player.Node.Position.Y;
        level.Host.RunSeconds(4f);
        Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
        Assert.True(level.Follower.DistanceTravelled > 6.5f, level.Follower.DistanceTravelled.ToString());
        Assert.True(MathF.Abs(level.Player.Node.Position.Y - startY) < 0.1f, $"{startY} -> {level.Player.Node.Position.Y}");
        // The progress slider shows the distance travelled itself, not a fraction of the track, so
        // the two agree to three decimals.
        Assert.Equal(level.Follower.DistanceTravelled, level.Hud.LevelSlider!.Value, 3);
    }
}
