using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>Makes spawner pools and keeps a registry of them by name. Every operation is static.</summary>
public class SpawnerBreeder : MonoSingletonExt<SpawnerBreeder>
{
    public static Dictionary<string, SpawnerPool> SpawnPoolDict
    {
        get
        {
            Spawner.ListenToSceneLoads();
            return s_SpawnPoolDict.Value;
        }

        set
        {
            Spawner.ListenToSceneLoads();
            s_SpawnPoolDict.Value = value;
        }
    }

    private static readonly RunLocal<Dictionary<string, SpawnerPool>> s_SpawnPoolDict = new(static () => new(StringComparer.Ordinal));

    /// <summary>Makes and registers a pool; a name already registered is refused.</summary>
    public static SpawnerPool Create(string poolName, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        if (SpawnPoolDict.ContainsKey(poolName))
        {
            throw new ArgumentException($"SpawnerBreeder: a pool named \"{poolName}\" is already registered.", nameof(poolName));
        }

        var pool = new SpawnerPool(poolName, obj);
        SpawnPoolDict.Add(poolName, pool);
        return pool;
    }

    public static SpawnerPool? Get(string poolName) =>
        poolName is not null && SpawnPoolDict.TryGetValue(poolName, out var pool) ? pool : null;

    /// <summary>Forgets the pool's name here only: the pool, its objects and the spawner's entry stay.</summary>
    public static void Remove(string poolName)
    {
        if (poolName is not null)
        {
            SpawnPoolDict.Remove(poolName);
        }
    }

    public static void RemoveAll() => SpawnPoolDict.Clear();
}
