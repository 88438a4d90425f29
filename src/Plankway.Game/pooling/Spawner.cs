using System.Numerics;
using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// Spawning from name-keyed pools made on demand, one per template. Every operation is static. A clone is
/// handed back by <see cref="Despawn"/>, which finds its pool from the clone's name ("Coin (3)" belongs to the
/// pool "Coin"); an object whose name leads to no pool is destroyed instead.
/// </summary>
public class Spawner : MonoSingletonExt<Spawner>
{
    /// <summary>The pools used for spawning and despawning, by pool name.</summary>
    public static Dictionary<string, SpawnerPool> PoolList
    {
        get
        {
            ListenToSceneLoads();
            return s_PoolList.Value;
        }

        set
        {
            ListenToSceneLoads();
            s_PoolList.Value = value;
        }
    }

    private static readonly RunLocal<Dictionary<string, SpawnerPool>> s_PoolList = new(static () => new(StringComparer.Ordinal));

    private static readonly Action<Scene> s_OnSceneLoaded = OnSceneLoaded;

    private static readonly Action<Scene> s_OnSceneUnloading = OnSceneUnloading;

    // The registries live for the whole run, but the clones die with their scene: once a new scene is in, every
    // pool lets go of the objects that went with the old one, so nothing of an unloaded scene stays referenced
    // (also in pools that are never spawned from again). Objects kept across loads stay pooled.
    // Each run listens for its own loads, from the first time either registry is touched in it.
    private static readonly RunLocal<bool> s_Listening = new();

    internal static void ListenToSceneLoads()
    {
        ref var listening = ref s_Listening.Value;
        if (!listening)
        {
            listening = true;
            Scenes.Loaded += s_OnSceneLoaded;
            Scenes.Unloading += s_OnSceneUnloading;
        }
    }

    // A pool kept across loads takes its clones home before the scene's objects go, wherever the level put them.
    private static void OnSceneUnloading(Scene i_Scene)
    {
        foreach (var pool in SpawnerBreeder.SpawnPoolDict.Values)
        {
            pool.TakeBackBeforeUnload();
        }

        // The spawner's pools are the breeder's too, unless the breeder has since forgotten one.
        foreach (var pool in PoolList.Values)
        {
            if (!ReferenceEquals(SpawnerBreeder.Get(pool.PoolName), pool))
            {
                pool.TakeBackBeforeUnload();
            }
        }
    }

    private static void OnSceneLoaded(Scene i_Scene)
    {
        foreach (var pool in PoolList.Values)
        {
            pool.ForgetDestroyed();
        }

        foreach (var pool in SpawnerBreeder.SpawnPoolDict.Values)
        {
            pool.ForgetDestroyed();
        }
    }

    public static SceneObject CreateSpawn(SceneObject go, Vector3 position, Quaternion rotation) =>
        PoolFor(go).Spawn(position, rotation, null);

    public static SceneObject CreateSpawn(SceneObject go, Vector3 position, Quaternion rotation, Action<SceneObject>? spawnedAction) =>
        PoolFor(go).Spawn(position, rotation, spawnedAction);

    /// <summary>Hands an object back to its pool, or destroys it (at the end of the frame) when it has none.</summary>
    public static void Despawn(SceneObject? go)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        // The name up to the blank before the last "(": looked up as a span, so despawning makes no garbage.
        var name = go.Name.AsSpan();
        var open = name.LastIndexOf('(');
        if (open >= 1 && FindPool(name[..(open - 1)], out var pool))
        {
            pool.Despawn(go);
            return;
        }

        SceneObject.Destroy(go);
    }

    private static bool FindPool(ReadOnlySpan<char> key, out SpawnerPool pool)
    {
        if (PoolList.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup))
        {
            return lookup.TryGetValue(key, out pool!);
        }

        // A registry replaced by one whose comparer cannot look up spans.
        return PoolList.TryGetValue(key.ToString(), out pool!);
    }

    /// <summary>Fills the template's pool to at least <paramref name="count"/> despawned objects.</summary>
    public static void Prespawn(SceneObject go, int count) => PoolFor(go).Prespawn(count);

    /// <summary>
    /// The pool for a template, made (and registered with both registries) on first use. A pool belongs to one
    /// template: while it has objects in the loaded scene, a second, different template with the same name is
    /// refused, since its spawns would be clones of the first. A pool left from an earlier scene takes the new
    /// template and starts over.
    /// </summary>
    public static SpawnerPool PoolFor(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var key = go.Name;
        if (!PoolList.TryGetValue(key, out var pool))
        {
            pool = SpawnerBreeder.Get(key) ?? SpawnerBreeder.Create(key, go);
            PoolList[key] = pool;
        }

        if (!ReferenceEquals(pool.SpawnObj, go))
        {
            if (SceneObject.Exists(pool.SpawnObj) && pool.HasObjectsInActiveScene)
            {
                throw new ArgumentException(
                    $"Spawner: another template is already pooled under the name \"{key}\"; give each template its own name.", nameof(go));
            }

            // The pool's template and objects belong to an earlier scene: the pool starts over with this one.
            pool.Rebind(go);
        }

        return pool;
    }
}
