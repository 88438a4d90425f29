/*
 * Checks how clones are handed out, taken back and forgotten by the object pools, including what
 * becomes of them when a scene is replaced. Pools are found by name, through Spawner.PoolList and
 * SpawnerBreeder, and both are static, so they are emptied before and after each test. A test
 * usually spawns from the "Coin" template, despawns some clones, then looks at the pool's list of
 * clones made and its stack of spare ones. Scene tests load the active scene again by name and
 * mostly step one frame before they look.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Tweening;
using Plankway.Game.Tests.Effects;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes is the test project's Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Pooling;

public sealed class SpawnerTests : IDisposable
{
    private readonly EffectsStage m_Stage;
    /// <summary>
    /// xUnit builds a new instance for each test, so this template is new every time while its
    /// name, the pool's key, stays the same.
    /// </summary>
    private readonly SceneObject m_Coin = SceneObject.CreateTemplate("Coin");

    public SpawnerTests()
    {
        // A "Coin" pool left by another test would hold that test's template and refuse this one,
        // and its clone numbers would not start at 0.
        Spawner.PoolList.Clear();
        SpawnerBreeder.RemoveAll();
        m_Stage = new EffectsStage(static () => { });
    }

    public void Dispose()
    {
        m_Stage.Dispose();
        Spawner.PoolList.Clear();
        SpawnerBreeder.RemoveAll();
    }

    [Fact]
    public void ClonesAreNumberedPerPoolAndTheirNameLeadsBackToIt()
    {
        var first = m_Coin.Spawn(Vector3.Zero, Quaternion.Identity);
        var second = Spawner.CreateSpawn(m_Coin, Vector3.One, Quaternion.Identity);
        Assert.Equal("Coin (0)", first.Name);
        Assert.Equal("Coin (1)", second.Name);
        Assert.Same(Spawner.PoolList["Coin"], SpawnerBreeder.Get("Coin"));
        Assert.Equal([first, second], Spawner.PoolList["Coin"].SpawnedObjects);

        // Despawned and spawned again: the same object, moved to the new place and turned.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // With the first coin still out, the second is the only spare, so the next spawn has to
        // return it.
        second.Despawn();
        Assert.False(second.ActiveSelf);
        SceneObject? seen = null;
        var again = Spawner.CreateSpawn(m_Coin, new Vector3(4f, 0f, 1f), turn, o => seen = o);
        Assert.Same(second, again);
        Assert.Same(again, seen);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(4f, 0f, 1f), again.Node.Position);
        // The dot product of two unit quaternions is 1 for the same rotation; the margin leaves
        // room for rounding.
        Assert.True(Quaternion.Dot(turn, again.Node.Rotation) > 0.9999f);
    }

    [Fact]
    public void DespawningTwicePushesOnceAndAnObjectOfNoPoolIsDestroyed()
    {
        var coin = m_Coin.Spawn(Vector3.Zero, Quaternion.Identity);
        var renamed = m_Coin.Spawn(Vector3.Zero, Quaternion.Identity);
        Spawner.Despawn(coin);
        // A second push of the same coin would let two later spawns hand out one object twice.
        Spawner.Despawn(coin);
        Assert.Single(Spawner.PoolList["Coin"].AvailableObjects);

        var rock = new SceneObject("Rock");
        // The name has the form of a clone's but there is no "Ghost" pool, so despawning has
        // nowhere to put it.
        var ghost = new SceneObject("Ghost (0)");
        // A clone finds its pool through its name, so after this it counts as a stranger and is
        // destroyed, though the "Coin" pool made it.
        renamed.Name = "Shiny";
        Spawner.Despawn(rock);
        Spawner.Despawn(ghost);
        Spawner.Despawn(renamed);
        m_Stage.Host.Step(1);
        Assert.True(rock.IsDestroyed);
        Assert.True(ghost.IsDestroyed);
        Assert.True(renamed.IsDestroyed);
        Assert.False(coin.IsDestroyed);
    }

    [Fact]
    public void PrespawningFillsThePoolWithTheLastCloneOnTop()
    {
        m_Coin.PreSpawn(3);
        var pool = Spawner.PoolList["Coin"];
        Assert.Equal(3, pool.SpawnedObjects.Count);
        Assert.All(pool.SpawnedObjects, o => Assert.False(o.ActiveSelf));
        // Clones 0, 1 and 2 are pushed in that order, so the stack offers number 2 first.
        Assert.Equal("Coin (2)", pool.AvailableObjects.Peek().Name);

        // A second prespawn re-uses what is there first.
        Spawner.Prespawn(m_Coin, 4);
        // The argument is the number of spares to have ready, not the number to add: with 3 there,
        // asking for 4 makes one clone, not four.
        Assert.Equal(4, pool.SpawnedObjects.Count);
        Assert.Equal(4, pool.AvailableObjects.Count);
    }

    [Fact]
    public void APoolTheSpawnerDoesNotListKeepsItsPrespawnedClones()
    {
        // Made with the breeder directly, so the pool is in its registry without having come
        // through Spawner.
        var pool = SpawnerBreeder.Create("Gem", SceneObject.CreateTemplate("Gem"));
        pool.Prespawn(2);
        m_Stage.Host.Step(1);
        Assert.Equal(2, pool.AvailableObjects.Count);
        Assert.All(pool.SpawnedObjects, o => Assert.False(o.IsDestroyed));
        Assert.Throws<ArgumentException>(() => SpawnerBreeder.Create("Gem", SceneObject.CreateTemplate("Gem")));
    }

    [Fact]
    public void ActiveSpawnsAreTheOnesOutAndNoneAfterDespawningAll()
    {
        var pool = Spawner.PoolFor(m_Coin);
        var a = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        var b = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        var c = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        pool.Despawn(b);
        // The clones that are out come back in the order they were spawned, with the despawned one
        // left out.
        Assert.Equal([a, c], pool.GetActiveSpawns());
        pool.DespawnAll();
        Assert.Empty(pool.GetActiveSpawns());

        // Clearing only forgets the clones: the object a lives on, and the next spawn makes a new
        // one numbered from 0 again.
        pool.ClearPool();
        Assert.Empty(pool.SpawnedObjects);
        Assert.Empty(pool.AvailableObjects);
        Assert.False(a.IsDestroyed);
        Assert.Equal("Coin (0)", pool.Spawn(Vector3.Zero, Quaternion.Identity).Name);
    }

    [Fact]
    public void ASecondTemplateWithTheSameNameIsRefusedInsteadOfGettingTheFirstOnesClones()
    {
        m_Coin.Spawn(Vector3.Zero, Quaternion.Identity);
        // The same name leads to the existing pool, but the template is another object, and that
        // is what makes the pool refuse it.
        var impostor = SceneObject.CreateTemplate("Coin");
        var e = Assert.Throws<ArgumentException>(() => impostor.Spawn(Vector3.Zero, Quaternion.Identity));
        Assert.Contains("\"Coin\"", e.Message, StringComparison.Ordinal);
        // Still one clone, so the refusal comes before anything is made for the second template.
        Assert.Single(Spawner.PoolList["Coin"].SpawnedObjects);
    }

    [Fact]
    public void AKeptPoolTakesItsClonesHomeBeforeTheSceneGoesWhereverTheLevelPutThem()
    {
        var pool = Spawner.PoolFor(m_Coin);
        pool.KeepAcrossLoads = true;
        var runner = new SceneObject("Runner");
        var carried = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        // The runner is destroyed with its scene, and a child would go with it, so the pool must
        // take this clone out from under it first.
        carried.Node.SetParent(runner.Node, keepWorld: false);
        var moving = pool.Spawn(new Vector3(3f, 0f, 0f), Quaternion.Identity);
        Tweens.LocalMoveZ(moving.Node, 10f, 1f);
        var spare = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        pool.Despawn(spare);
        m_Stage.Host.Step(5);

        m_Stage.Host.LoadScene(EngineScenes.Active.Name);
        m_Stage.Host.Step(1);
        Assert.True(runner.IsDestroyed);
        SceneObject[] all = [carried, moving, spare];
        Assert.All(all, o => Assert.False(o.IsDestroyed));
        Assert.All(all, o => Assert.False(o.ActiveSelf));
        // Two of the three were still out when the load came, so the load itself has to despawn
        // them and put them on the stack.
        Assert.Equal(3, pool.AvailableObjects.Count);

        // The tween that was moving one of them went with the old scene.
        var stoppedAt = moving.Node.Position;
        // A tween that outlived the scene would have thirty frames to move the clone on towards z
        // = 10.
        m_Stage.Host.Step(30);
        Assert.Equal(stoppedAt, moving.Node.Position);

        // The new scene spawns the same three, none made, placed where asked; a fourth is a new clone.
        var again = new HashSet<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var o = pool.Spawn(new Vector3(i, 1f, 0f), Quaternion.Identity);
            // Unlike ActiveSelf, this also needs active parents, so it would catch a clone left
            // under an inactive one.
            Assert.True(o.ActiveInHierarchy);
            Assert.Equal(new Vector3(i, 1f, 0f), o.Node.Position);
            again.Add(o);
        }

        // Compared as sets because the order in which the three come off the stack does not matter
        // here.
        Assert.Equal(new HashSet<SceneObject>(all), again);
        // A kept pool goes on counting across the load: numbers 0 to 2 are taken, so the next is
        // 3.
        Assert.Equal("Coin (3)", pool.Spawn(Vector3.Zero, Quaternion.Identity).Name);

        // A pool that is not kept loses its clones with the scene, as before.
        var gem = SceneObject.CreateTemplate("Gem");
        var lost = gem.Spawn(Vector3.Zero, Quaternion.Identity);
        m_Stage.Host.LoadScene(EngineScenes.Active.Name);
        m_Stage.Host.Step(1);
        Assert.True(lost.IsDestroyed);
        Assert.All(all, o => Assert.False(o.IsDestroyed));
    }

    [Fact]
    public void AfterASceneChangeThePoolForgetsTheObjectsThatWentWithTheOldScene()
    {
        var kept = m_Coin.Spawn(Vector3.Zero, Quaternion.Identity);
        var out1 = m_Coin.Spawn(Vector3.Zero, Quaternion.Identity);
        // One clone is spare and one is out at the load, so both the stack and the list have
        // something to forget.
        kept.Despawn();
        m_Stage.Host.LoadScene(EngineScenes.Active.Name);
        m_Stage.Host.Step(1);
        Assert.True(kept.IsDestroyed);
        Assert.True(out1.IsDestroyed);

        var fresh = m_Coin.Spawn(Vector3.One, Quaternion.Identity);
        Assert.False(fresh.IsDestroyed);
        Assert.True(fresh.ActiveInHierarchy);
        var pool = Spawner.PoolList["Coin"];
        Assert.Equal([fresh], pool.SpawnedObjects);
        Assert.Empty(pool.AvailableObjects);
        Assert.Equal("Coin (0)", fresh.Name);
    }

    [Fact]
    public void ASceneChangeEmptiesThePoolsOfTheOldScenesObjectsBeforeAnyoneSpawnsAgain()
    {
        // One pool the spawner lists, one only the breeder made: neither may keep the dead scene's objects alive.
        var listed = m_Coin.Spawn(Vector3.Zero, Quaternion.Identity);
        m_Coin.Spawn(Vector3.Zero, Quaternion.Identity);
        listed.Despawn();
        var bred = SpawnerBreeder.Create("Rock", SceneObject.CreateTemplate("Rock"));
        bred.Prespawn(2);
        // A null entry in the list must neither break the clean-up nor survive it.
        bred.SpawnedObjects.Add(null!);
        // The stack holds only the coin despawned above, so this is the same object as listed; the
        // other coin is the one that goes with the scene.
        var survivor = m_Coin.Spawn(Vector3.Zero, Quaternion.Identity);
        survivor.KeepAcrossSceneLoads();
        survivor.Despawn();

        m_Stage.Host.LoadScene(EngineScenes.Active.Name);
        m_Stage.Host.Step(1);

        var pool = Spawner.PoolList["Coin"];
        Assert.Equal([survivor], pool.SpawnedObjects);
        Assert.Equal([survivor], pool.AvailableObjects);
        Assert.Empty(bred.SpawnedObjects);
        Assert.Empty(bred.AvailableObjects);
    }

    [Fact]
    public void InALaterSceneAnotherTemplateOfTheSameNameStartsThePoolOver()
    {
        m_Coin.Spawn(Vector3.Zero, Quaternion.Identity).Despawn();
        m_Stage.Host.LoadScene(EngineScenes.Active.Name);
        // No frame is stepped after the load, so the pool must accept another template as soon as
        // LoadScene has returned. Within one scene the same thing throws.
        var gold = SceneObject.CreateTemplate("Coin");
        gold.Tag = "Gold";
        var spawned = gold.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.Equal("Gold", spawned.Tag);
        Assert.Equal("Coin (0)", spawned.Name);
        Assert.Same(gold, Spawner.PoolList["Coin"].SpawnObj);
    }

    [Fact]
    public void APoolWhoseTemplateWentWithItsSceneTakesTheNextTemplateOfThatName()
    {
        // An ordinary scene object serves as the template here, so it goes with its scene and
        // leaves the pool with a destroyed one.
        var sceneTemplate = new SceneObject("Coin");
        sceneTemplate.SetActive(false);
        sceneTemplate.Spawn(Vector3.Zero, Quaternion.Identity);
        m_Stage.Host.LoadScene(EngineScenes.Active.Name);
        m_Stage.Host.Step(1);

        var next = new SceneObject("Coin") { Tag = "Next" };
        next.SetActive(false);
        var spawned = next.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.Equal("Next", spawned.Tag);
        Assert.Same(next, Spawner.PoolList["Coin"].SpawnObj);
    }
}
