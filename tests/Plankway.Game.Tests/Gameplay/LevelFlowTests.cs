/*
 * Follows a level through its whole course: track choice, death and retry, win and claim, and a
 * relaunch from saved data. Most tests start a LevelHost at a chosen level, tap to start, run
 * until the game mode changes, and then measure on the game clock when panels, coins and scene
 * loads follow. A win comes from an AutoPlayer asked frame by frame, from an autoplay session, or
 * from a runner left alone. The last test stands apart and checks the triangle counts of a road
 * mesh built on the shortest possible path.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Paths;
using Plankway.Engine.Rendering;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Gameplay;

public class LevelFlowTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 9)]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    [InlineData(19, 9)]
    [InlineData(20, 0)]
    public void TheLevelNumberPicksTheTrack(int level, int track)
    {
        using var host = new LevelHost(level);
        host.Host.Step(1);
        Assert.Equal(track, host.Level.LevelID);
        // The chosen track is also written to the preferences, and both copies must agree.
        Assert.Equal(track, Prefs.GetInt("LevelID"));
        Assert.Equal($"Total_Path_{track}", host.Level.Path!.Name);
    }

    [Fact]
    public void DyingShowsTheGameOverPanelAfterOneSecondAndTheRetryReplaysTheSameLevel()
    {
        using var level = new LevelHost(3);
        level.TapToStart();
        Assert.True(level.Host.RunUntil(() => GameManager.Mode == GameManager.e_EnumGameMode.gameover, 60f), "the runner never met a hazard");
        var died = Clock.Time;
        Assert.Equal(0f, level.Follower.speed);
        Assert.False(level.Player.stair_platform_object!.ActiveSelf);
        Assert.Equal("LEVEL 3", level.Hud.m_GameoverLevelId_Text!.Value);
        Assert.True(level.Host.RunUntil(() => level.Hud.m_GameOverPnl!.ActiveSelf, 3f));
        // Compared after rounding to one decimal: a wait of 1.04 seconds passes and one of 1.06
        // does not.
        Assert.Equal(1f, Clock.Time - died, 1);
        Assert.False(level.Hud.LevelSlider!.SceneObject.ActiveSelf);
        Assert.Equal(eGameState.GameOver, level.Game.Game.GameState);

        // A retry loads a scene with the same name, so the reload is recognised by a different
        // scene object rather than by name.
        var scene = EngineScenes.Active;
        level.TapButton(level.Hud.m_GameOverPnl!.Node.Find("Card/Retry Button")!.SceneObject);
        Assert.True(level.Host.RunUntil(() => !ReferenceEquals(scene, EngineScenes.Active), 2f));
        level.Host.Step(2);
        Assert.Equal("3", level.Hud.m_LevelId_Text!.Value);
        Assert.Equal("4", level.Hud.m_NextLevelId_Text!.Value);
        Assert.Equal(3, level.Level.LevelID);
    }

    [Fact]
    public void HazardsStopSpinningWhenTheRunnerDiesAndDecorationsGoOn()
    {
        using var level = new LevelHost(4);
        level.TapToStart();
        Assert.True(level.Host.RunUntil(() => GameManager.Mode == GameManager.e_EnumGameMode.gameover, 60f));
        var spinners = new List<ObjRotate>();
        EngineScenes.FindAll(spinners);
        var hazard = spinners.First(s => s.Is_hardle);
        var turning = new List<TarvelSDKSlim.Rotator>();
        EngineScenes.FindAll(turning);
        // The tag sits two levels above the rotator, so the grandparent is checked to pick a
        // coin's rotator out of the others.
        var coin = turning.First(r => r.Node.Parent!.Parent!.SceneObject.CompareTag(PlayerControler.CoinTag));
        var h = hazard.Node.LocalRotation;
        var c = coin.Node.LocalRotation;
        level.Host.Step(10);
        // The hazard must keep exactly the same rotation over ten frames, while the coin's must
        // change; a game frozen as a whole would fail the second check.
        Assert.Equal(h, hazard.Node.LocalRotation);
        Assert.NotEqual(c, coin.Node.LocalRotation);
    }

    [Fact]
    public void WinningShowsTheCompletePanelAfterTwoSecondsAndTheClaimAddsThreeTimesTheCoins()
    {
        using var level = new LevelHost(9);
        level.Host.Step(3);
        var bot = new AutoPlayer(Plankway.Game.Tracks.TrackLibrary.Definitions[9]);
        level.TapToStart();
        while (GameManager.Mode == GameManager.e_EnumGameMode.Playing)
        {
            var d = level.Follower.DistanceTravelled;
            // The bot wants its height above the road, so the road's Y at the same distance is
            // subtracted: a runner at 2.5 over road at 1.0 gives 1.5. Stop holds a distance past
            // the end at the last point instead of wrapping round.
            var road = level.Level.Path!.path!.GetPointAtDistance(d, EndOfPathInstruction.Stop).Y;
            // Decided before the step, so that the hold or release acts in the very frame it was
            // worked out for.
            if (bot.Decide(d, level.Player.Node.Position.Y - road, level.Player.Body!.Velocity.Y, level.Follower.speed, level.Planks, level.Host.FrameTime))
            {
                level.Hold();
            }
            else
            {
                level.Release();
            }

            level.Host.Step();
        }

        // The last decision may have left the pointer held, and the claim button tapped later
        // needs a fresh press.
        level.Release();
        Assert.Equal(GameManager.e_EnumGameMode.gamecomplete, GameManager.Mode);
        var won = Clock.Time;
        Assert.Equal(0f, level.Follower.speed);
        // On a win the camera leaves its parent, and the follower takes it to the completion
        // position instead.
        Assert.Null(level.Player.Camera_!.Node.Parent);
        Assert.Same(level.Player.Camera_gamecompleteposi!.SceneObject, CameraFollower.instance!.Target);
        Assert.True(level.Level.Win_partical!.ActiveSelf);
        var coins = level.Level.Lvl_vise_coin_counter;
        Assert.True(coins > 0);
        Assert.Equal("+ " + coins, level.Hud.m_GameComplete_Levelcoin_text!.Value);
        Assert.Equal("+ " + (coins * 3), level.Hud.m_GameComplete_WatchVideo_Coin_text!.Value);

        Assert.True(level.Host.RunUntil(() => level.Hud.m_GameCompletePnl!.ActiveSelf, 4f));
        Assert.Equal(2f, Clock.Time - won, 1);
        Assert.Equal("LEVEL 9", level.Hud.m_GameComplete_LevelId!.Value);
        // The next level is already current when the panel opens, before the bonus is claimed.
        Assert.Equal(10, level.Storage.CurrentLevel);

        // The staircase levels out at the height of the platform that was landed on.
        var content = level.Level.Path!.WinPlatformsContent!.Node;
        // Local Z is the height of a platform within the staircase, so once it has levelled out
        // the first platform's value holds for all hundred.
        var z = content.GetChild(0).LocalPosition.Z;
        Assert.All(Enumerable.Range(0, 100), i => Assert.Equal(z, content.GetChild(i).LocalPosition.Z, 3));

        // Taken before the tap, since the bonus arrives a second later; with 7 coins in the level
        // the total must rise by 21.
        var total = level.Level.CoinCounter;
        level.TapButton(level.Hud.m_GameComplete_WatchVideo_btn!);
        var tapped = Clock.Time;
        Assert.False(level.Hud.m_GameComplete_WatchVideo_btn!.GetComponent<Engine.Ui.Button>()!.Interactable);
        var flying = new List<SceneObject>();
        level.Hud.Node.SceneObject.GetComponentsInChildren(flying);
        Assert.True(level.Host.RunUntil(() => level.Level.CoinCounter != total, 2f));
        Assert.Equal(1f, Clock.Time - tapped, 1);
        Assert.Equal(total + (coins * 3), level.Level.CoinCounter);

        var scene = EngineScenes.Active;
        Assert.True(level.Host.RunUntil(() => !ReferenceEquals(scene, EngineScenes.Active), 1f));
        // Measured from the tap and not from the bonus: the coins are stored at 1 second and the
        // next level loads half a second after that.
        Assert.Equal(1.5f, Clock.Time - tapped, 1);
        level.Host.Step(2);
        // Level 10 runs on track 0, while the HUD goes on showing the level number.
        Assert.Equal(0, level.Level.LevelID);
        Assert.Equal("10", level.Hud.m_LevelId_Text!.Value);
        Assert.Equal("11", level.Hud.m_NextLevelId_Text!.Value);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    [InlineData(9, false)]
    public void APlayerWhoNeverHoldsWinsOnlyTheFirstTwoTracks(int track, bool wins)
    {
        // Level 0 is not used, so track 0 is reached through level 10; the other tracks share
        // their number with a level.
        using var level = new LevelHost(track == 0 ? 10 : track);
        level.TapToStart();
        // Waits for any end of the run, not a particular one, so that an unexpected win or death
        // shows up in the assertion below instead of as a timeout.
        Assert.True(level.Host.RunUntil(() => GameManager.Mode != GameManager.e_EnumGameMode.Playing, 90f));
        Assert.Equal(wins ? GameManager.e_EnumGameMode.gamecomplete : GameManager.e_EnumGameMode.gameover, GameManager.Mode);
    }

    [Fact]
    public void QuittingAndRelaunchingResumesAtTheHighestLevelWithTheCoinsKept()
    {
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        try
        {
            int coins;
            // This block disposes the first host before the second opens the same folder, which is
            // what makes it a quit and a relaunch.
            using (var first = new LevelHost(dataDirectory: folder))
            {
                var session = new AutoplaySession(first.Host);
                Assert.True(session.PlayLevel().Won);
                Assert.True(session.PlayLevel().Won);
                coins = first.Level.CoinCounter;
                Assert.True(coins > 0);
            }

            using var second = new LevelHost(dataDirectory: folder);
            second.Host.Step(2);
            // Two wins from a fresh folder, levels 1 and 2, leave level 3 as the current one.
            Assert.Equal(3, second.Storage.CurrentLevel);
            Assert.Equal("3", second.Hud.m_LevelId_Text!.Value);
            Assert.Equal(coins, second.Level.CoinCounter);
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), second.Hud.m_coinCointer_text!.Value);
        }
        finally
        {
            // An IOException thrown from this finally block would replace a failed assertion from
            // the test, so a folder that cannot be deleted is left behind.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Each of the two points gives 8 vertices, 16 in all. The open path has one segment, with 2
    /// triangles on top, 2 below and 4 on the sides; the closed path has a second segment back to
    /// the start, which doubles the triangles but adds no vertices.
    /// </summary>
    [Theory]
    [InlineData(false, 16, 2, 2, 4)]
    [InlineData(true, 16, 4, 4, 8)]
    public void TheRoadOfATwoVertexPathHasTheRightCounts(bool closed, int vertices, int road, int under, int sides)
    {
        var vp = new FakeTwoVertexPath(closed).Build();
        var mesh = new Mesh();
        RoadMeshCreator.BuildRoad(vp, -0.4f, 0.15f, false, mesh);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(road, mesh.GetIndices(0).Length / 3);
        Assert.Equal(under, mesh.GetIndices(1).Length / 3);
        Assert.Equal(sides, mesh.GetIndices(2).Length / 3);
        // The closing segment has to wrap to the first point's vertices; an index of 16 or more
        // would point past the end of the mesh.
        Assert.All(mesh.GetIndices(2), i => Assert.InRange(i, 0, vertices - 1));

        // A negative width builds the same road as its absolute value; the top faces up.
        var positive = new Mesh();
        RoadMeshCreator.BuildRoad(vp, 0.4f, 0.15f, false, positive);
        Assert.Equal(positive.Vertices, mesh.Vertices);
        Assert.True(Vector3.Distance(Vector3.UnitY, mesh.Normals[0]) < 1e-4f, $"top normal {mesh.Normals[0]}");
        // Vertex 2 belongs to the underside, so it must lie lower than vertex 0 on the top.
        Assert.True(mesh.Vertices[2].Y < mesh.Vertices[0].Y);
    }

    private sealed class FakeTwoVertexPath(bool closed)
    {
        public VertexPath Build()
        {
            var path = closed
                ? new BezierPath(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(3, 0, 2) }, closed: true)
                : new BezierPath(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 4) }, closed: false);
            // Widens the spacing by 0.25 at a time, up to 19.75, until the sampled path has
            // exactly two points. The first spacing that fits is used, and the method throws if
            // none does.
            for (var spacing = 1f; spacing < 20f; spacing += 0.25f)
            {
                var vp = VertexPath.WithSpacing(path, spacing);
                if (vp.NumPoints == 2)
                {
                    return vp;
                }
            }

            throw new InvalidOperationException("no spacing gives two vertices");
        }
    }
}
