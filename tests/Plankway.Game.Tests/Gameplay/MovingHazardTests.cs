using Plankway.Game.Gameplay;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>
/// Sweepers and saws are static colliders turned by game code, and the physics lets still shapes rest: a runner
/// that never holds must still die on the first of them, not pass through.
/// </summary>
public class MovingHazardTests
{
    [Theory]
    [InlineData(4, 8.0f)] // a sweeper first
    [InlineData(7, 7.0f)] // a saw first
    public void AnUntouchedRunnerDiesOnTheFirstSpinningHazard(int levelNumber, float hazardAt)
    {
        using var level = new LevelHost(levelNumber);
        level.TapToStart();
        Assert.True(level.Host.RunUntil(() => GameManager.Mode == GameManager.e_EnumGameMode.gameover, 60f), "the runner never met a hazard");
        Assert.InRange(level.Follower.DistanceTravelled, hazardAt - 1.5f, hazardAt + 0.5f);
    }
}
