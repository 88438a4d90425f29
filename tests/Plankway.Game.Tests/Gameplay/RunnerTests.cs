/*
 * Plays a real level in a test host and checks the runner's stack of planks, the steps it builds,
 * its coins and pickups, and the labels near the finish. Each test makes its own LevelHost, drives
 * it by tapping, holding, releasing and stepping frames, then reads the state of the level, player
 * and HUD. The pools, the stored preferences and the clock are reached through static members, so
 * tests of totals take a baseline first and compare against it. TapToStart comes before anything
 * that needs the runner to run; stacking the first planks does not need it.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Physics;
using Plankway.Engine.Storage;
using Plankway.Game.Gameplay;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>
/// Timings are counted in whole frames at 60 per second, so a wait ends on the first frame at or
/// past it: 0.05 s is 3 frames, while 0.055 s (3.3 frames) takes 4. Changing an interval or the
/// frame rate shifts the step counts below.
/// </summary>
public class RunnerTests
{
    [Fact]
    public void FivePlanksAreStackedATwentiethOfASecondApartAndGrowUpward()
    {
        using var level = new LevelHost();
        var seen = new List<(int Frame, float Height)>();
        for (var i = 0; i < 30; i++)
        {
            level.Host.Step();
            var stack = level.Player.m_stairs_list;
            // The newest plank sits at index 0, so its height is read on the frame the count
            // grows. The list index runs from top to bottom, opposite to the heights.
            if (stack.Count > seen.Count)
            {
                seen.Add((Clock.FrameCount, stack[0].Node.LocalPosition.Y));
            }
        }

        Assert.Equal(5, seen.Count);
        Assert.Equal(new[] { 0f, 0.028f, 0.056f, 0.084f, 0.112f }, seen.Select(s => MathF.Round(s.Height, 3)));
        for (var i = 1; i < 5; i++)
        {
            Assert.Equal(3, seen[i].Frame - seen[i - 1].Frame); // 0.05 s at 60 frames per second
        }

        Assert.All(level.Player.m_stairs_list, p => Assert.Equal(new Vector3(0.89f, 1.48f, 0.83f), p.Node.LocalScale));
    }

    [Fact]
    public void HoldingSpendsOnePlankForTwoStepsAndLiftingStopsAtOnce()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.5f);
        var before = level.Planks;
        var y0 = level.Player.Node.Position.Y;
        level.Hold();
        level.Host.Step(1);
        Assert.Equal(before - 1, level.Planks);
        Assert.Equal(1, level.Player.StepsPlaced);

        // Two steps per plank, one interval (0.055 s, the fourth frame at 60 fps) apart; after two intervals the next
        // plank goes.
        level.Host.Step(3);
        Assert.Equal(1, level.Player.StepsPlaced);
        level.Host.Step(1);
        Assert.Equal(2, level.Player.StepsPlaced);
        Assert.Equal(before - 1, level.Planks);
        level.Host.Step(4);
        Assert.Equal(before - 2, level.Planks);
        Assert.Equal(3, level.Player.StepsPlaced);
        Assert.True(level.Player.Node.Position.Y > y0 + 0.05f, "the runner did not rise");
        // Rising is a held vertical speed, not a push that gravity wears down: after nine frames
        // of building it is still about 1.32.
        Assert.InRange(level.Player.Body!.Velocity.Y, 1.3f, 1.34f);

        level.Release();
        // The baseline is read one frame after the release, once the lifted finger has been
        // handled. The second that follows is long enough for seven more planks to go if the chain
        // were still running.
        level.Host.Step(1);
        var placed = level.Player.StepsPlaced;
        var planks = level.Planks;
        level.Host.RunSeconds(1f);
        Assert.Equal(placed, level.Player.StepsPlaced);
        Assert.Equal(planks, level.Planks);
        Assert.False(level.Player.m_steps_genrate);
    }

    [Fact]
    public void WithOnePlankAHoldMakesTwoStepsThenTheRunnerFallsBackUnderGravity()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.5f);
        // Planks are taken from index 0, the top, so the one left is the bottom plank and the
        // stack has no gap under it.
        while (level.Planks > 1)
        {
            var top = level.Player.m_stairs_list[0];
            level.Player.m_stairs_list.RemoveAt(0);
            SceneObject.DestroyNow(top);
        }

        level.Hold();
        level.Host.RunSeconds(0.5f);
        Assert.Equal(0, level.Planks);
        Assert.Equal(2, level.Player.StepsPlaced);

        // Nothing left to spend: holding no longer lifts, the runner slows and comes down at 2.7 units/s².
        level.Host.RunSeconds(0.2f);
        // The single plank is used up after eight frames, about 0.13 s. By the second reading some
        // 0.77 s of gravity has turned a lift of about 1.32 into roughly -0.75, hence the check
        // for a negative speed.
        var v1 = level.Player.Body!.Velocity.Y;
        level.Host.RunSeconds(0.2f);
        var v2 = level.Player.Body!.Velocity.Y;
        Assert.True(v2 < 0f, $"still rising at {v2}");
        Assert.Equal(-2.7f, (v2 - v1) / 0.2f, 1);
        Assert.Equal(new Vector3(0f, -2.7f, 0f), Physics.Gravity);

        // Only planks picked up under the held finger make further steps, two each.
        var pickups = new List<StairHandler>();
        EngineScenes.FindAll(pickups);
        level.Host.RunSeconds(1.5f);
        // The starting plank is already spent, so what the pickups gave less what is still held is
        // the number of picked-up planks spent. With 3 spent the total is 8 steps, or 7 when the
        // last plank's second step is still due.
        var collected = pickups.Where(p => p.Is_collected).Sum(p => p.TotalStair) - level.Planks;
        Assert.InRange(level.Player.StepsPlaced, 2 + (2 * collected) - 1, 2 + (2 * collected));
    }

    [Fact]
    public void StepsGoBackToThePoolTwoSecondsAfterTheyArePlacedAndAreUsedAgain()
    {
        using var level = new LevelHost();
        var pools = PoolManager.Instance;
        var free = pools.FreeCount(ePoolType.Step);
        level.TapToStart();
        level.Hold();
        level.Host.Step(1);
        // Releasing after one frame stops the plank's second step, which leaves exactly one step
        // to follow through the pool.
        level.Release();
        level.Host.Step(1);
        var step = Assert.Single(pools.ActiveObjects[ePoolType.Step].List);
        Assert.True(step.ActiveInHierarchy);
        var placedAt = step.Node.Position;
        Assert.True(Vector3.Distance(placedAt, level.Player.Node.Position) < 0.2f, $"step at {placedAt}, runner at {level.Player.Node.Position}");
        Assert.Equal(1, level.Player.LiveSteps);
        Assert.Equal(free - 1, pools.FreeCount(ePoolType.Step));
        // With the frame already stepped, the two waits check the step at about 1.92 s and 2.12 s,
        // on either side of its two seconds.
        level.Host.RunSeconds(1.9f);
        Assert.Equal(placedAt, step.Node.Position);
        level.Host.RunSeconds(0.2f);
        Assert.Equal(0, level.Player.LiveSteps);
        Assert.False(step.ActiveSelf, "the step is still on the track");
        Assert.Same(pools.PoolHolderType[ePoolType.Step], step.Node.Parent);
        Assert.Equal(free, pools.FreeCount(ePoolType.Step));

        // The next step is the one given back last, placed under the runner again.
        level.Hold();
        level.Host.Step(1);
        level.Release();
        Assert.Same(step, Assert.Single(pools.ActiveObjects[ePoolType.Step].List));
        Assert.True(step.ActiveInHierarchy);
        Assert.True(Vector3.Distance(step.Node.Position, level.Player.Node.Position) < 0.2f);
    }

    [Fact]
    public void ACoinIsStoredTheMomentItIsTouchedAndItsBurstGoesBackToThePoolAfterTwoSeconds()
    {
        using var level = new LevelHost();
        level.TapToStart();
        var stored = level.Level.CoinCounter;
        Assert.True(level.Host.RunUntil(() => level.Level.Lvl_vise_coin_counter > 0, 10f));

        // Coins of a row can be touched in the same step; each one counts and shows its own burst.
        var picked = level.Level.Lvl_vise_coin_counter;
        Assert.Equal(stored + picked, level.Level.CoinCounter);
        // Read from the preferences before another frame runs, so the total must be saved on the
        // touch itself and not at the end of the level.
        Assert.Equal(stored + picked, Prefs.GetInt("CoinCounter"));
        level.Host.Step(1);
        Assert.Equal((stored + picked).ToString(System.Globalization.CultureInfo.InvariantCulture), level.Hud.m_coinCointer_text!.Value);
        Assert.True(SoundManager.Instance.SFXGameAudioSource!.IsPlaying, "no chime for the coin");
        var pools = PoolManager.Instance;
        // Copied to a list of its own, because the pool's active list changes as bursts are given
        // back and these same objects are checked again afterwards.
        var bursts = pools.ActiveObjects[ePoolType.CoinBurst].List.ToList();
        Assert.Equal(picked, bursts.Count);
        foreach (var burst in bursts)
        {
            Assert.True(burst.ActiveInHierarchy);
            Assert.True(Vector3.Distance(burst.Node.Position, level.Player.Node.Position) < 1f);
            Assert.True(burst.GetComponent<Plankway.Engine.Particles.ParticleSystem>()!.ParticleCount > 0, "the burst shows no sparks");
        }

        level.Host.RunSeconds(2.05f);
        foreach (var burst in bursts)
        {
            Assert.False(burst.ActiveSelf);
            Assert.True(SceneObject.Exists(burst));
            Assert.Contains(burst, pools.AvailableObjects[ePoolType.CoinBurst].List);
        }
    }

    // Every coin of a track brought onto the runner at once: each one meets both of the runner's colliders in the
    // same step, and each one is worth exactly one coin, stored.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void EveryCoinOfATrackCountsOnceWhenTheRunnerTakesThemAll(int levelNumber)
    {
        using var level = new LevelHost(levelNumber);
        level.TapToStart();
        level.Host.Step(2);
        // Level 10 uses definition 0; levels 1 to 9 use the definition of their own number.
        var placed = Plankway.Game.Tracks.TrackLibrary.Definitions[levelNumber % 10].Props.Count(p => p.Kind == Plankway.Game.Tracks.TrackPropKind.Coin);
        var coins = new List<CoinHandler>();
        EngineScenes.FindAll(coins);
        Assert.Equal(placed, coins.Count);
        var stored = level.Level.CoinCounter;
        var at = level.Player.Node.Position + new Vector3(0f, 0.27f, 0f);
        foreach (var coin in coins)
        {
            coin.Node.Position = at;
        }

        level.Host.Step(3);

        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveSelf));
        // A coin counted once per collider would give twice the number placed.
        Assert.Equal(placed, level.Level.Lvl_vise_coin_counter);
        Assert.Equal(stored + placed, level.Level.CoinCounter);
        Assert.Equal(stored + placed, Prefs.GetInt("CoinCounter"));
    }

    [Fact]
    public void APickupAddsItsPlanksOnTopOfTheStack()
    {
        using var level = new LevelHost();
        level.TapToStart();
        level.Host.RunSeconds(0.5f);
        var before = level.Planks;
        Assert.Equal(5, before);
        Assert.True(level.Host.RunUntil(() => level.Planks > before, 10f));
        // The wait above ends on the pickup's first plank. The others follow 0.05 s apart, so 0.3
        // s leaves room for six more; a larger first pickup would need a longer wait.
        level.Host.RunSeconds(0.3f);
        var pickup = TrackLibraryFirstPickup();
        Assert.Equal(before + pickup, level.Planks);
        // Reversed to run from the bottom plank up, so plank i must lie at i × 0.028 with no gap
        // where the pickup joins the old stack.
        var heights = level.Player.m_stairs_list.Select(p => MathF.Round(p.Node.LocalPosition.Y, 3)).Reverse().ToArray();
        Assert.Equal(Enumerable.Range(0, before + pickup).Select(i => MathF.Round(i * 0.028f, 3)), heights);
    }

    private static int TrackLibraryFirstPickup() =>
        Plankway.Game.Tracks.TrackLibrary.Definitions[1].Props.Where(p => p.Kind == Plankway.Game.Tracks.TrackPropKind.Plank).OrderBy(p => p.At).First().Count;

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TheFinishLabelsFadeInOnceAtSeventyPercentAndOnlyADebugRunMarksItInTheLog(bool i_Debug, int i_Markers)
    {
        using var level = new LevelHost(isDebugBuild: i_Debug);
        level.TapToStart();
        var material = level.Level.NumberMaterial!;
        Assert.Equal(0f, material.Color.A);
        var threshold = level.Follower.Path_percentage_value;
        Assert.Equal(level.Hud.LevelSlider!.MaxValue * 0.7f, threshold, 3);
        Assert.True(level.Host.RunUntil(() => level.Follower.m_numbershow, 60f));
        Assert.True(level.Hud.LevelSlider.Value > threshold);
        // The upper bound shows that the flag is raised as the slider crosses the threshold, not
        // some time later.
        Assert.True(level.Hud.LevelSlider.Value < threshold + 0.1f);
        level.Host.RunSeconds(1.1f);
        Assert.Equal(1f, material.Color.A, 3);
        // Counted after a further 1.1 s past the threshold: a marker written on each frame would
        // appear more than sixty times by then.
        Assert.Equal(i_Markers, level.Host.LogLines.Count(l => l == "---------------"));
    }
}
