/*
 * Checks that playing, reloading, dying and resetting reuse the same pooled steps, coin bursts and
 * planks. Each pool test takes the set of pooled objects first, drives a level through LevelHost,
 * then compares that set with the pool's contents afterwards, so a new or a lost object fails it.
 * The two death tests use level 4, where a runner left alone meets a hazard, and follow the
 * carried stack as it bursts and is made whole, once by the retry button's reload and once by a
 * reset in place.
 */
using Plankway.Engine.Core;
using Plankway.Game.Gameplay;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes is the test project's Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Gameplay;

public class PoolsInPlayTests
{
    private const string k_PlankPool = "Stacked Plank";

    /// <summary>
    /// Joins the waiting and the handed-out objects into one set, so the comparison ignores order
    /// and which list an object is in, and sees only which objects exist.
    /// </summary>
    private static HashSet<SceneObject> PoolObjects(PoolManager i_Pools, ePoolType i_Kind) =>
        [.. i_Pools.AvailableObjects[i_Kind].List, .. i_Pools.ActiveObjects[i_Kind].List];

    [Fact]
    public void ALevelOfTwentyPickupsAndTwoHundredStepsMakesNoNewPooledObject()
    {
        using var level = new LevelHost(1);
        level.Host.Step(5);
        var pools = PoolManager.Instance;
        var steps = PoolObjects(pools, ePoolType.Step);
        var bursts = PoolObjects(pools, ePoolType.CoinBurst);
        var planks = new HashSet<SceneObject>(Spawner.PoolList[k_PlankPool].SpawnedObjects);
        // With an empty set the later checks over steps and planks would pass without testing
        // anything.
        Assert.True(steps.Count > 0 && planks.Count > 0);

        level.TapToStart();
        level.Hold();
        var pickups = 0;
        var mostStepsOut = 0;
        while (level.Player.StepsPlaced < 200)
        {
            // A run that ended early would stop placing steps and the loop would never reach 200,
            // so leaving Playing fails the test at once.
            Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
            // Planks are topped up only when fewer than three are left, and at most twenty times,
            // which spreads the pickups over the run and keeps the hold supplied.
            if (level.Player.Total_Stair_counter < 3 && pickups < 20)
            {
                // What a plank pickup does for the runner.
                level.Player.StartRoutine(level.Player.addStairsOnplayerHand(5));
                pickups++;
            }

            level.Host.Step();
            mostStepsOut = Math.Max(mostStepsOut, level.Player.LiveSteps);
        }

        level.Release();
        // The last steps need time after the release to go back to the pool; the count of steps
        // out must be zero below.
        level.Host.RunSeconds(2.5f);
        Assert.Equal(20, pickups);
        // The lower bound shows that many steps really were out at once, the upper that the pool's
        // first stock covered the peak.
        Assert.InRange(mostStepsOut, 30, steps.Count);
        Assert.Equal(steps, PoolObjects(pools, ePoolType.Step));
        Assert.Equal(0, pools.OutCount(ePoolType.Step));
        Assert.All(steps, s => Assert.False(s.IsDestroyed));
        Assert.Equal(bursts, PoolObjects(pools, ePoolType.CoinBurst));
        Assert.Equal(planks, new HashSet<SceneObject>(Spawner.PoolList[k_PlankPool].SpawnedObjects));
        Assert.All(planks, p => Assert.False(p.IsDestroyed));

        // The planks carried are pool objects; the spent ones wait, switched off.
        Assert.All(level.Player.m_stairs_list, p => Assert.Contains(p, planks));
        // Each plank is either carried or waiting: of 40 planks with 3 on the back, 37 must be
        // available.
        Assert.Equal(planks.Count - level.Player.m_stairs_list.Count, Spawner.PoolList[k_PlankPool].AvailableObjects.Count);
    }

    [Fact]
    public void TheNextLevelCarriesTheLastLevelsPlanksAndMakesNone()
    {
        using var level = new LevelHost(1);
        level.TapToStart();
        level.Hold();
        level.Host.RunSeconds(0.3f);
        level.Release();
        level.Player.StartRoutine(level.Player.addStairsOnplayerHand(5));
        level.Host.Step(4);

        // Reloaded with steps out, planks on the back and a stacking half done.
        var pool = Spawner.PoolList[k_PlankPool];
        var planks = new HashSet<SceneObject>(pool.SpawnedObjects);
        Assert.NotEmpty(level.Player.m_stairs_list);
        Assert.True(level.Player.StepsPlaced > 0);
        EngineScenes.Load(EngineScenes.Active.Name);
        level.Host.RunSeconds(1f);

        // The new runner opens with five planks (stacked one by one), on its own back; the rest wait, off, for the pickups.
        Assert.Equal(planks, new HashSet<SceneObject>(pool.SpawnedObjects));
        Assert.Equal(5, level.Player.m_stairs_list.Count);
        Assert.All(level.Player.m_stairs_list, p =>
        {
            Assert.Contains(p, planks);
            Assert.True(p.ActiveInHierarchy);
            Assert.Same(level.Player.m_stair_content!.Node, p.Node.Parent);
        });
        Assert.All(planks.Except(level.Player.m_stairs_list), p => Assert.False(p.ActiveInHierarchy));
        Assert.Equal(planks.Count - 5, pool.AvailableObjects.Count);
    }

    [Fact]
    public void ADeathBurstsThePlankStackAndTheRetryBringsItBackWhole()
    {
        using var level = new LevelHost(4);
        level.TapToStart();
        Assert.True(level.Host.RunUntil(() => GameManager.Mode == GameManager.e_EnumGameMode.gameover, 60f), "the runner never met a hazard");
        // Read before the next frame, so that it is the count the runner died with.
        var carried = level.Player.Total_Stair_counter;
        Assert.True(carried > 0);
        var burst = level.Player.StackBurst!;
        level.Host.Step(1);

        Assert.True(burst.IsExploded);
        Assert.False(level.Player.m_stair_content!.ActiveInHierarchy);
        // The burst has a fixed number of pieces: with 8 pieces, a stack of 12 shows 8 and a stack
        // of 3 shows 3.
        Assert.Equal(Math.Min(carried, burst.ExplodedModelPieces.Count), burst.ShownPieces);
        var flying = burst.ExplodedModelPieces.Where(p => p.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(burst.ShownPieces, flying.Count);
        var stackAt = level.Player.m_stair_content.Node.Position;
        Assert.All(flying, p => Assert.True(p.Velocity.Length() > 0.3f, $"a piece is not thrown: {p.Velocity}"));
        level.Host.RunSeconds(0.5f);
        Assert.True(flying.Average(p => System.Numerics.Vector3.Distance(p.Node.Position, stackAt)) > 0.3f, "the pieces did not fly apart");

        Assert.True(level.Host.RunUntil(() => level.Hud.m_GameOverPnl!.ActiveSelf, 3f));
        // The tap does not swap the scene at once, so the old scene object is kept to see when
        // another takes its place.
        var scene = EngineScenes.Active;
        level.TapButton(level.Hud.m_GameOverPnl!.Node.Find("Card/Retry Button")!.SceneObject);
        Assert.True(level.Host.RunUntil(() => !ReferenceEquals(scene, EngineScenes.Active), 2f));
        level.Host.RunSeconds(0.5f);

        var again = level.Player.StackBurst!;
        Assert.NotSame(burst, again);
        Assert.False(again.IsExploded);
        Assert.True(level.Player.m_stair_content!.ActiveInHierarchy);
        Assert.False(again.ExplodedModel!.ActiveSelf);
        Assert.Equal(5, level.Player.m_stairs_list.Count);
        Assert.All(level.Player.m_stairs_list, p => Assert.True(p.ActiveInHierarchy));
    }

    [Fact]
    public void AGameResetAfterADeathPutsTheStackBackTogether()
    {
        using var level = new LevelHost(4);
        level.TapToStart();
        Assert.True(level.Host.RunUntil(() => GameManager.Mode == GameManager.e_EnumGameMode.gameover, 60f));
        level.Host.Step(2);
        var burst = level.Player.StackBurst!;
        Assert.True(burst.IsExploded);

        // Nothing is reloaded here: the same burst object that exploded must be whole again as
        // soon as the call returns.
        level.Game.Game.ResetGame();
        Assert.False(burst.IsExploded);
        Assert.True(level.Player.m_stair_content!.ActiveSelf);
        Assert.False(burst.ExplodedModel!.ActiveSelf);
    }
}
