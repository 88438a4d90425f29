using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Physics;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>
/// The runner's step swept only when it could take the runner deep into something. Played against a runner swept at
/// every step (as it ships), it must stand as high, pick up the same and land on the same platform.
/// </summary>
public class RunnerSweepTests(ITestOutputHelper output)
{
    /// <summary>Sinking beyond this shows: the runner's feet are in the step.</summary>
    private const float VisibleSink = 0.008f;

    private sealed record Run(AutoplayResult Result, int Landed, float WorstSink, int Samples);

    // How far the runner's feet are below what it stands on, when it stands: the lowest of the surfaces under its
    // middle and four points around it, so a slope does not count as sinking. The points keep well inside the
    // footprint: pressed against the riser of the next platform up, the front of the footprint is over that platform.
    private static float? SinkBelowWhatItStandsOn(PlayerControler runner)
    {
        var body = runner.Body;
        if (body is null || MathF.Abs(body.Velocity.Y) > 0.05f || PhysicsWorld.Of() is not { } physics)
        {
            return null;
        }

        var feet = runner.Node.Position;
        float? lowestSurface = null;
        ReadOnlySpan<Vector2> offsets = [Vector2.Zero, new(0.05f, 0f), new(-0.05f, 0f), new(0f, 0.05f), new(0f, -0.05f)];
        foreach (var o in offsets)
        {
            var from = new Vector3(feet.X + o.X, feet.Y + 0.25f, feet.Z + o.Y);
            // A ray that starts inside something (a platform's riser beside the runner) is not what it stands on.
            if (physics.Raycast(from, -Vector3.UnitY, 0.3f, out var hit, body) && hit.Distance > 0.15f)
            {
                lowestSurface = lowestSurface is { } s ? MathF.Min(s, hit.Point.Y) : hit.Point.Y;
            }
        }

        return lowestSurface - feet.Y;
    }

    private static void Gate(RigidBody body)
    {
        body.SweepAcrossBeyond = GameplaySceneAssembly.SweepAcrossBeyond;
        body.SweepVerticalBeyond = GameplaySceneAssembly.SweepVerticalBeyond;
    }

    private static Run Play(int levelNumber, bool sweepEveryStep)
    {
        using var level = new LevelHost(levelNumber);
        var session = new AutoplaySession(level.Host);
        var worst = float.MinValue;
        var samples = 0;
        var landed = -1;
        var result = session.PlayLevel(() =>
        {
            if (PlayerControler.instance is { } runner && GameManager.Mode == GameManager.e_EnumGameMode.Playing)
            {
                if (!sweepEveryStep && runner.Body is { } body)
                {
                    Gate(body);
                }

                if (SinkBelowWhatItStandsOn(runner) is { } sink)
                {
                    worst = MathF.Max(worst, sink);
                    samples++;
                }
            }

            if (landed < 0 && GameManager.Mode == GameManager.e_EnumGameMode.gamecomplete)
            {
                landed = Engine.Core.Scenes.FindFirst<LevelFeedback>()!.LandedNumber;
            }

            return false;
        });
        return new Run(result ?? throw new TimeoutException("the level did not end"), landed, worst, samples);
    }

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
    public void PlayedThroughTheRunnerPicksUpAndLandsAsASweptRunnerDoesAndSinksNoDeeper(int levelNumber)
    {
        var swept = Play(levelNumber, sweepEveryStep: true);
        var gated = Play(levelNumber, sweepEveryStep: false);
        output.WriteLine($"swept every step: {swept}");
        output.WriteLine($"swept when needed: {gated}");

        Assert.True(gated.Result.Won, gated.ToString());
        Assert.Equal(swept.Result.Coins, gated.Result.Coins);
        Assert.Equal(swept.Result.PlanksLeft, gated.Result.PlanksLeft);
        Assert.Equal(swept.Landed, gated.Landed);

        // Most of a level is spent standing: on the road, on the steps laid, on the platform landed on. Where the
        // path ends on the staircase the runner may stand pressed into the riser of the platform above, its middle
        // over that platform, as deep with a sweep at every step as without: the comparison is what tells.
        Assert.True(gated.Samples > 300, $"only {gated.Samples} frames standing");
        Assert.True(gated.WorstSink < swept.WorstSink + 0.005f, $"the runner's feet went {gated.WorstSink * 1000f:0.0} mm into what it stood on, {swept.WorstSink * 1000f:0.0} mm swept every step");
    }

    /// <summary>The platform the path passes closest to, and how far along the path that is.</summary>
    private static (SceneObject Platform, float Distance) PlatformOnThePath(LevelHost level, int index)
    {
        var platform = level.Level.Path!.WinPlatformsContent!.Node.GetChild(index).SceneObject;
        var path = level.Follower.pathCreator!.VertexPath!;
        var centre = platform.Node.Position;
        var best = (Distance: 0f, Off: float.MaxValue);
        for (var d = 0f; d < path.Length; d += 0.01f)
        {
            var p = path.GetPointAtDistance(d, Engine.Paths.EndOfPathInstruction.Stop);
            var off = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z));
            if (off < best.Off)
            {
                best = (d, off);
            }
        }

        return (platform, best.Distance);
    }

    // Twelve metres is above the top of a staircase built with a full stack; from there the runner lands at 15 m/s,
    // 30 cm a step, six times the thickness of a step.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(4)]
    public void ARunnerDroppedFromHigherThanItCanClimbLandsOnTopAndTheLandingCounts(int platformIndex)
    {
        using var level = new LevelHost(1);
        level.TapToStart();
        level.Host.Step(30);
        level.Follower.speed = 0f;
        Gate(level.Player.Body!);
        var at = level.Player.Node.Position;
        level.Player.Node.Position = at with { Y = at.Y + 12f };
        level.Host.Step(2);
        SceneObject? platform = null;
        if (platformIndex >= 0)
        {
            (platform, var distance) = PlatformOnThePath(level, platformIndex);
            level.Follower.DistanceTravelled = distance;
        }

        var lowestFeet = float.MaxValue;
        for (var i = 0; i < 60 * 3 && GameManager.Mode == GameManager.e_EnumGameMode.Playing; i++)
        {
            level.Host.Step();
            lowestFeet = MathF.Min(lowestFeet, level.Player.Node.Position.Y);
        }

        level.Host.Step(30);
        var feet = level.Player.Node.Position.Y;
        var surface = feet + (SinkBelowWhatItStandsOn(level.Player) ?? float.NaN);
        output.WriteLine($"mode {GameManager.Mode}, landed at {feet:0.0000}, surface {surface:0.0000}, lowest {lowestFeet:0.0000}");
        Assert.False(float.IsNaN(surface), "the runner is not standing on anything");
        Assert.True(lowestFeet > surface - VisibleSink, $"the feet went down to {lowestFeet:0.0000}, the surface is at {surface:0.0000}");
        if (platform is null)
        {
            Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
        }
        else
        {
            // The landing is a contact with the platform: the level is won on it.
            Assert.Equal(GameManager.e_EnumGameMode.gamecomplete, GameManager.Mode);
            Assert.Same(platform, level.Player.LandedPlatform);
        }
    }
}
