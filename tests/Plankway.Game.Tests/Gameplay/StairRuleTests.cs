using Plankway.Engine.Core;
using Plankway.Game.Gameplay;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>
/// The stair rule under a finger held for a long time: every step is paid for, the runner rises only while steps are
/// being built, and every level ends.
/// </summary>
public class StairRuleTests
{
    // At 60 frames per second one plank lasts two intervals of 0.055 s: four frames each.
    private const int FramesPerPlank = 8;

    public static TheoryData<int, bool, bool> EveryTrack()
    {
        var data = new TheoryData<int, bool, bool>();

        // Level, finger held from the start, whether the level is won. Tracks 0 and 1 have nothing to climb over, so
        // the runner reaches the staircase either way; on the others an untouched runner meets a hazard and a finger
        // held from the start spends every plank long before the first wall.
        foreach (var (level, won) in new[] { (1, true), (2, false), (3, false), (4, false), (5, false), (6, false), (7, false), (8, false), (9, false), (10, true) })
        {
            data.Add(level, true, won);
            data.Add(level, false, won);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryTrack))]
    public void EveryTrackEndsWithinItsTimeWhetherTheFingerIsHeldOrNeverTouches(int i_Level, bool i_Held, bool i_Won)
    {
        using var level = new LevelHost(i_Level);
        level.TapToStart();
        var pickups = new List<StairHandler>();
        EngineScenes.FindAll(pickups);
        var vp = level.Follower.pathCreator!.VertexPath!;
        var roadTop = Enumerable.Range(0, vp.NumPoints).Max(i => vp.GetPoint(i).Y);

        // The runner covers the whole path at its speed; a level can take no longer than that and a fall.
        var levelTime = ((vp.Length - level.Follower.DistanceTravelled) / level.Follower.PlayerMoveSpeed) + 2f;
        if (i_Held)
        {
            level.Hold();
        }

        var highest = float.MinValue;
        var ended = level.Host.RunUntil(
            () =>
            {
                if (GameManager.Mode == GameManager.e_EnumGameMode.Playing)
                {
                    highest = MathF.Max(highest, level.Player.Node.Position.Y);
                    return false;
                }

                return true;
            },
            levelTime);
        Assert.True(ended, $"level {i_Level} still {GameManager.Mode} after {levelTime:0.#} s, runner at {level.Player.Node.Position}");
        Assert.Equal(i_Won ? GameManager.e_EnumGameMode.gamecomplete : GameManager.e_EnumGameMode.gameover, GameManager.Mode);

        var collected = pickups.Where(p => p.Is_collected).Sum(p => p.TotalStair);
        var spent = 5 + collected - level.Planks;
        var steps = level.Player.StepsPlaced;
        if (i_Held)
        {
            // Two steps a plank; a level that ends between the two steps of the last plank stops at once.
            Assert.InRange(steps, (2 * spent) - 1, 2 * spent);
            Assert.True(spent >= 5, $"only {spent} planks spent");

            // No rise without a plank paying for it: one plank lifts the runner for its eight frames at most, and the
            // runner coasts up a little once the lift stops.
            var jump = level.Follower.PlayerJumpSpeed;
            var lift = (jump * FramesPerPlank * level.Host.FrameTime * spent) + (jump * jump / (2f * 2.7f));
            Assert.True(highest <= roadTop + lift + 0.05f, $"rose to {highest} with {spent} planks spent");
        }
        else
        {
            Assert.Equal(0, steps);
            Assert.Equal(0, spent);
        }

        // Either way the level's panel follows: nothing more is built under a finger still down.
        Assert.True(level.Host.RunUntil(() => (i_Won ? level.Hud.m_GameCompletePnl! : level.Hud.m_GameOverPnl!).ActiveSelf, 3f));
        Assert.Equal(steps, level.Player.StepsPlaced);
        Assert.False(level.Player.IsBuilding);
    }

    [Fact]
    public void LiftingOnTheFrameTheLastPlankGoesPlacesNoFurtherStep()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.5f);
        level.Hold();
        Assert.True(level.Host.RunUntil(() => level.Planks == 0, 2f));
        var placed = level.Player.StepsPlaced;
        Assert.Equal(9, placed); // the last plank's first step
        level.Release();
        level.Host.RunSeconds(0.5f);
        Assert.Equal(placed, level.Player.StepsPlaced);
        Assert.False(level.Player.IsBuilding);
    }

    [Fact]
    public void PressingAgainSoonAfterRunningOutRunsOneChainAtTheUsualRate()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.5f);
        level.Hold();
        Assert.True(level.Host.RunUntil(() => level.Planks == 0, 2f));
        level.Release();
        level.Host.Step(1);

        // Planks come back at once (as from a pickup) and the finger goes down again two frames later.
        level.Player.StartRoutine(level.Player.addStairsOnplayerHand(4));
        level.Host.RunSeconds(0.3f);
        Assert.Equal(4, level.Planks);
        var steps = level.Player.StepsPlaced;
        level.Hold();
        level.Host.Step(1);
        Assert.Equal(3, level.Planks);
        Assert.Equal(steps + 1, level.Player.StepsPlaced);

        // One plank every eight frames, two steps each: a second chain would spend twice as fast.
        level.Host.Step(FramesPerPlank - 1);
        Assert.Equal(3, level.Planks);
        Assert.Equal(steps + 2, level.Player.StepsPlaced);
        level.Host.Step(1);
        Assert.Equal(2, level.Planks);
        level.Host.Step(FramesPerPlank * 2);
        Assert.Equal(0, level.Planks);
        Assert.Equal(steps + 7, level.Player.StepsPlaced);
        level.Host.Step(FramesPerPlank);
        Assert.Equal(steps + 8, level.Player.StepsPlaced);
        Assert.False(level.Player.IsBuilding);
    }

    [Fact]
    public void WithTheStackEmptyTheHeldRunnerFallsAndAPickupUnderTheFingerResumesBuilding()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Hold();
        Assert.True(level.Host.RunUntil(() => level.Planks == 0, 2f));
        level.Host.Step(FramesPerPlank);
        Assert.False(level.Player.IsBuilding);
        var steps = level.Player.StepsPlaced;
        Assert.Equal(10, steps);
        level.Host.Step(18);

        // The lift ended with the chain, 18 frames ago: since then gravity alone.
        Assert.Equal(level.Follower.PlayerJumpSpeed - (2.7f * 18f / 60f), level.Player.Body!.Velocity.Y, 1);

        // The finger stays down: the first pickup's planks go straight into steps, and the runner rises again.
        var pickups = new List<StairHandler>();
        EngineScenes.FindAll(pickups);
        var pickedAt = -1;
        Assert.True(level.Host.RunUntil(
            () =>
            {
                if (pickedAt < 0 && pickups.Any(h => h.Is_collected))
                {
                    pickedAt = Clock.FrameCount;
                }

                return level.Player.StepsPlaced > steps;
            },
            15f));
        Assert.Equal(pickedAt, Clock.FrameCount);
        Assert.Equal(steps + 1, level.Player.StepsPlaced);
        Assert.True(level.Player.IsBuilding);

        // The pickup's second plank lands 0.05 s after the first (at the end of the third frame): from then on the runner rises as it builds.
        level.Host.Step(4);
        Assert.Equal(1, level.Planks);
        Assert.True(level.Player.IsBuilding);
        Assert.Equal(level.Follower.PlayerJumpSpeed, level.Player.Body!.Velocity.Y, 3);
    }

    [Fact]
    public void ReachingTheEndOfThePathWithoutLandingLosesOnThatFrame()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.Step(2);
        var length = level.Follower.pathCreator!.VertexPath!.Length;

        // Past the staircase, on the last stretch of road.
        level.Follower.DistanceTravelled = length - 0.3f;
        while (level.Follower.DistanceTravelled < length)
        {
            Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
            level.Host.Step(1);
        }

        Assert.Equal(GameManager.e_EnumGameMode.gameover, GameManager.Mode);
        Assert.Equal(0f, level.Follower.speed);
        var lost = Clock.Time;
        Assert.True(level.Host.RunUntil(() => level.Hud.m_GameOverPnl!.ActiveSelf, 2f));
        Assert.Equal(1f, Clock.Time - lost, 1);
        Assert.Equal(eGameState.GameOver, level.Game.Game.GameState);
    }

    [Fact]
    public void FallingBelowTheRoadLosesTheLevelAsAHazardDoes()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.Step(2);
        var p = level.Player.Node.Position;

        // Just under the slab's underside at its lowest point (the road is flat at height 0 and 0.15 thick).
        level.Player.Node.Position = new System.Numerics.Vector3(p.X, -0.2f, p.Z);
        level.Player.Body!.Velocity = new System.Numerics.Vector3(0f, -1f, 0f);
        level.Host.Step(1);
        Assert.Equal(GameManager.e_EnumGameMode.gameover, GameManager.Mode);
        Assert.False(level.Player.stair_platform_object!.ActiveSelf);
        Assert.True(level.Host.RunUntil(() => level.Hud.m_GameOverPnl!.ActiveSelf, 2f));
        Assert.Equal(eGameState.GameOver, level.Game.Game.GameState);
    }
}
