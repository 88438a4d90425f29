using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Physics;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>
/// The step and coin-burst pool is kept across loads: a level reloaded while steps still stand finds every object
/// back, switched off and solid again once handed out, and plays as a first load does.
/// </summary>
public class PoolReuseTests
{
    private sealed record Run(int StepsPlaced, int LiveSteps, Vector3 Runner, int Planks);

    private static Run HoldFor(LevelHost level, float seconds)
    {
        level.TapToStart();

        // What a plank pickup does for the runner, so that the hold has planks to lay.
        level.Player.StartRoutine(level.Player.addStairsOnplayerHand(10));
        level.Host.Step(30);
        level.Hold();
        level.Host.RunSeconds(seconds);
        return new Run(level.Player.StepsPlaced, level.Player.LiveSteps, level.Player.Node.Position, level.Planks);
    }

    private static HashSet<SceneObject> Objects(PoolManager pools, ePoolType kind) =>
        [.. pools.AvailableObjects[kind].List, .. pools.ActiveObjects[kind].List];

    [Fact]
    public void AReloadWithStepsStandingTakesThemBackAndTheNextLevelBuildsAndClimbsAsAFirstLoad()
    {
        using var level = new LevelHost(1);
        level.Host.Step(5);
        var pools = PoolManager.Instance;
        var steps = Objects(pools, ePoolType.Step);
        var bursts = Objects(pools, ePoolType.CoinBurst);
        var first = HoldFor(level, 1.5f);
        Assert.True(first.LiveSteps > 10, $"{first.LiveSteps} steps out, {first.StepsPlaced} placed");

        // Reload with the finger still down and the steps standing.
        level.Release();
        EngineScenes.Load(GameScene.Name);
        level.Host.Step(2);

        Assert.Same(pools, PoolManager.Instance);
        var managers = new List<PoolManager>();
        EngineScenes.FindAll(managers, includeInactive: true);
        Assert.Single(managers);
        Assert.Equal(steps, Objects(pools, ePoolType.Step));
        Assert.Equal(bursts, Objects(pools, ePoolType.CoinBurst));
        Assert.Equal(0, pools.OutCount(ePoolType.Step));
        Assert.Equal(0, pools.OutCount(ePoolType.CoinBurst));
        Assert.All(steps, s => Assert.False(s.ActiveInHierarchy || s.IsDestroyed));
        Assert.All(bursts, b => Assert.False(b.ActiveInHierarchy || b.IsDestroyed));
        Assert.Equal(0, level.Player.LiveSteps);

        // The same input on the reloaded level places as many steps, each solid, and carries the runner as far.
        var again = HoldFor(level, 1.5f);
        Assert.Equal(first.StepsPlaced, again.StepsPlaced);
        Assert.Equal(first.LiveSteps, again.LiveSteps);
        Assert.Equal(first.Planks, again.Planks);
        Assert.InRange(Vector3.Distance(first.Runner, again.Runner), 0f, 0.01f);
        Assert.All(pools.ActiveObjects[ePoolType.Step].List, s => Assert.True(s.GetComponent<BoxCollider>()!.IsInWorld));
        Assert.Equal(steps, Objects(pools, ePoolType.Step));
    }
}
