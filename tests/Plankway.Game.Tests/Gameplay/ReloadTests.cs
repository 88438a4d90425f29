using Plankway.Engine.Core;
using Plankway.Engine.Physics;
using Plankway.Engine.Rendering;
using Plankway.Engine.Tweening;
using Plankway.Game.Autoplay;
using TarvelSDKSlim;
using TarvelSDKSlim.GameManagerV1;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>Reloading the game scene again and again leaves nothing behind: no object, hook, listener or body piles up.</summary>
public class ReloadTests
{
    private sealed record Census(
        int Roots,
        int Objects,
        int Components,
        int HookEntries,
        int Bodies,
        int Colliders,
        int Rendered,
        int Tweens,
        int Routines,
        int DelayedCalls,
        int TimedDestroys,
        int FrameworkListeners,
        int RemoteConfigListeners,
        int AnalyticsListeners,
        int SceneListeners,
        int ScreenListeners,
        int EnabledAnimators,
        int SpawnerPoolEntries);

    private static Census Take(Runtime runtime)
    {
        var roots = new List<SceneObject>();
        EngineScenes.GetRootObjects(roots);
        int objects = 0, components = 0;
        foreach (var root in roots)
        {
            Count(root.Node, ref objects, ref components);
        }

        var physics = runtime.GetService<PhysicsWorld>();
        return new Census(
            roots.Count,
            objects,
            components,
            runtime.HookEntryCount,
            physics.BodyCount,
            physics.ColliderCount,
            runtime.GetService<RenderRegistry>().Count,
            runtime.GetService<TweenManager>().ActiveCount,
            runtime.RoutineCount,
            runtime.DelayedCallCount,
            runtime.TimedDestroyCount,
            GameManagerBase.ListenerCount,
            RemoteSettingsManager.ListenerCount,
            AnalyticsManagerBase.ListenerCount,
            EngineScenes.ListenerCount,
            Screen.ListenerCount,
            AnimatorBase.EnabledCount,
            SpawnerPoolEntries());
    }

    // Every object the spawner's process-wide pools still know of: a scene's clones must not pile up there.
    private static int SpawnerPoolEntries()
    {
        var entries = 0;
        foreach (var pool in Spawner.PoolList.Values)
        {
            entries += pool.SpawnedObjects.Count + pool.AvailableObjects.Count;
        }

        return entries;
    }

    private static void Count(Node node, ref int objects, ref int components)
    {
        objects++;
        components += node.SceneObject.Components.Count;
        for (var i = 0; i < node.ChildCount; i++)
        {
            Count(node.GetChild(i), ref objects, ref components);
        }
    }

    [Fact]
    public void ReloadingTheLevelBetweenFramesLeavesTheSameSceneEachTime()
    {
        using var level = new LevelHost();
        var censuses = new List<Census>();
        for (var i = 0; i < 5; i++)
        {
            // Play a little of the level first, so the reload has runs, steps and tweens to clear away.
            level.TapToStart();
            level.Hold();
            level.Host.RunSeconds(0.6f);
            level.Release();
            level.Host.Step(2);
            EngineScenes.Load(EngineScenes.Active.Name);
            level.Host.Step(1);
            level.Host.RunSeconds(1f);
            censuses.Add(Take(level.Host.Runtime));
        }

        for (var i = 2; i < censuses.Count; i++)
        {
            Assert.Equal(censuses[1], censuses[i]);
        }
    }

    [Fact]
    public void WinningLevelsThroughTheRealButtonsLeavesNothingBehind()
    {
        // Levels ten apart run on the same track, so their scenes must match object for object.
        using var level = new LevelHost();
        var session = new AutoplaySession(level.Host);
        var byLevel = new Dictionary<int, Census>();
        for (var i = 0; i < 22; i++)
        {
            TestContext.Current.CancellationToken.ThrowIfCancellationRequested();
            var finished = EngineScenes.Active;
            var result = session.PlayLevel();
            Assert.True(result.Won, result.ToString());

            // The session hands back once the button is up; the claim still takes a moment before the next level loads.
            Assert.True(level.Host.RunUntil(() => !ReferenceEquals(EngineScenes.Active, finished), 10f), "the next level did not load");

            // Every fourth win gives a skin away and puts it on; this player keeps the classic one, so that the levels
            // compared wear the same hat (or none).
            Engine.Storage.Prefs.SetInt(Plankway.Game.Gameplay.SkinWardrobe.SelectedKey, Plankway.Game.Gameplay.RunnerSkin.DefaultIndex);

            // Past the new level's opening, when its own short-lived things (planks stacking, the launch report) are done.
            level.Host.RunSeconds(1f);

            // The cross-promotion card comes up every third win on a first launch, with the per-frame hooks of its
            // video: the card's own, not something a reload left behind. A player closes it before the count.
            if (EngineScenes.FindFirst<TarvelSDKSlim.CrossPromoVid>(includeInactive: true) is { IsShown: true } promo)
            {
                promo.OnCloseClicked();
            }

            byLevel[level.Level.CurrentLevelID] = Take(level.Host.Runtime);
        }

        Assert.Equal(byLevel[3], byLevel[13]);
        Assert.Equal(byLevel[3], byLevel[23]);
        Assert.Equal(byLevel[4], byLevel[14]);
    }
}
