using System.Numerics;
using Plankway.Engine.Physics;
using Plankway.Engine.Rendering;
using Plankway.Game.Art;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>
/// The finish platforms are made once a run and laid again by every level: a level after a won one, reloaded while
/// the staircase was still sliding and the landed platform still lit, shows and plays the staircase a first load does.
/// </summary>
public class FinishStaircaseReuseTests
{
    private sealed record PlatformLook(string Label, Material? Colour, Vector3 Local, Quaternion Rotation, Vector3 Scale, Vector3 LabelScale, bool Active, bool Solid);

    private static List<PlatformLook> Look(LevelHost level)
    {
        var content = level.Level.Path!.WinPlatformsContent!.Node;
        var looks = new List<PlatformLook>();
        for (var i = 0; i < content.ChildCount; i++)
        {
            var platform = content.GetChild(i).SceneObject;
            var label = platform.GetComponentInChildren<TextLabel3D>(includeInactive: true)!;
            looks.Add(new PlatformLook(
                label.Text,
                platform.GetComponent<MeshRenderer>()!.SharedMaterial,
                platform.Node.LocalPosition,
                platform.Node.LocalRotation,
                platform.Node.LocalScale,
                label.Node.LocalScale,
                platform.ActiveInHierarchy,
                platform.GetComponent<BoxCollider>()!.IsInWorld));
        }

        return looks;
    }

    private static void PlayToTheWin(LevelHost level)
    {
        var session = new AutoplaySession(level.Host);
        for (var i = 0; i < 60 * 90 && GameManager.Mode != GameManager.e_EnumGameMode.gamecomplete; i++)
        {
            session.Step();
        }

        Assert.Equal(GameManager.e_EnumGameMode.gamecomplete, GameManager.Mode);
    }

    [Fact]
    public void ALevelAfterAWinLaysTheSamePlatformsAsAFreshStaircase()
    {
        using var level = new LevelHost(2);
        level.Host.Step(2);
        var fresh = Look(level);
        Assert.Equal(100, fresh.Count);
        Assert.Equal(Enumerable.Range(1, 100).Select(i => "x" + i), fresh.Select(p => p.Label));
        Assert.All(fresh, p => Assert.Contains(p.Colour, GameArt.StairColours));
        var made = FinishPlatformPool.Current.Made;
        var firstPlatform = level.Level.Path!.WinPlatformsContent!.Node.GetChild(0).SceneObject;

        // Win, and reload while the staircase still slides to the landed height and the landed platform glows.
        PlayToTheWin(level);
        level.Host.Step(3);
        var landed = level.Player.LandedPlatform!;
        Assert.DoesNotContain(landed.GetComponent<MeshRenderer>()!.SharedMaterial, GameArt.StairColours);
        EngineScenes.Load(GameScene.Name);
        level.Host.Step(2);

        // The same objects, nothing made again, and every platform as a fresh copy would stand: no lit colour, no
        // popped label, no tween still moving it after the load.
        Assert.Same(firstPlatform, level.Level.Path!.WinPlatformsContent!.Node.GetChild(0).SceneObject);
        Assert.Equal(made, FinishPlatformPool.Current.Made);
        Assert.Equal(fresh, Look(level));
        level.Host.Step(60);
        Assert.Equal(fresh, Look(level));
        Assert.Null(level.Player.LandedPlatform);

        // And the reused staircase is landed on as the first one was.
        PlayToTheWin(level);
        Assert.Same(level.Level.Path!.WinPlatformsContent!.Node, level.Player.LandedPlatform!.Node.Parent);
    }

    [Fact]
    public void ReloadsKeepOneStaircaseAndTheLastLevelTakesItsPlatformsHome()
    {
        using var level = new LevelHost(1);
        level.Host.Step(2);
        var pool = FinishPlatformPool.Current;
        for (var i = 0; i < 3; i++)
        {
            EngineScenes.Load(GameScene.Name);
            level.Host.Step(2);
            Assert.Same(pool, FinishPlatformPool.Current);
            Assert.Equal(FinishPlatformPool.Count, pool.Made);
            Assert.Equal(FinishPlatformPool.Count, level.Level.Path!.WinPlatformsContent!.Node.ChildCount);
        }

        // Away from the game (the loading screen) the platforms wait under the pool, switched off and out of the physics.
        IntroScenes.Register();
        EngineScenes.Load(IntroScenes.LoadingName);
        level.Host.Step(1);
        Assert.Equal(FinishPlatformPool.Count, pool.Node.ChildCount);
        for (var i = 0; i < pool.Node.ChildCount; i++)
        {
            var platform = pool.Node.GetChild(i).SceneObject;
            Assert.False(platform.ActiveSelf);
            Assert.False(platform.GetComponent<BoxCollider>()!.IsInWorld);
        }
    }
}
