using System.Globalization;
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Tweening;

namespace TarvelSDKSlim;

/// <summary>
/// One pool of clones of a template, re-used last in, first out. Clones are named "{pool name} ({n})" so that
/// <see cref="Spawner.Despawn"/> finds the pool again from an object's name.
/// </summary>
public class SpawnerPool
{
    public string PoolName = string.Empty;

    public SceneObject? SpawnObj;

    /// <summary>Despawned objects, switched off, ready for re-use.</summary>
    public Stack<SceneObject> AvailableObjects = new();

    /// <summary>Every object this pool cloned, in order of creation, out or despawned.</summary>
    public List<SceneObject> SpawnedObjects = new();

    [NonSerialized]
    private SceneObject? m_Home;

    // The scene the pool's objects were last handed out in: after a scene change the objects that went with the
    // old scene are forgotten before the pool is used again.
    [NonSerialized]
    private Scene? m_Scene;

    public SpawnerPool(string poolName, SceneObject objToSpawn)
    {
        PoolName = poolName ?? string.Empty;
        SpawnObj = objToSpawn;
    }

    /// <summary>
    /// Whether the pool's clones outlive the scene they were spawned in. Before a scene goes, every clone of such a
    /// pool, wherever the level had put it, is taken back: its tweens stopped, switched off, moved under the pool's
    /// own object (kept across loads) and made available again, so the next level spawns them instead of making new
    /// ones. A spawn sets what the clone shows (place, parent, scale) as it would for a fresh one.
    /// </summary>
    public bool KeepAcrossLoads
    {
        get => m_KeepAcrossLoads;
        set
        {
            m_KeepAcrossLoads = value;
            if (value && !SceneObject.Exists(m_Home))
            {
                m_Home = new SceneObject(PoolName + " Pool");
                m_Home.KeepAcrossSceneLoads();
            }
        }
    }

    [NonSerialized]
    private bool m_KeepAcrossLoads;

    public SceneObject Spawn(Vector3 position, Quaternion rotation) => Spawn(position, rotation, null);

    public SceneObject Spawn(Vector3 position, Quaternion rotation, Action<SceneObject>? spawnedAction)
    {
        ForgetStale();
        SceneObject? obj = null;
        while (AvailableObjects.Count > 0 && obj is null)
        {
            var candidate = AvailableObjects.Pop();
            if (!candidate.IsDestroyed)
            {
                obj = candidate;
            }
        }

        if (obj is not null)
        {
            obj.Node.Position = position;
            obj.Node.Rotation = rotation;
        }
        else
        {
            obj = SceneObject.Clone(SpawnObj!, position, rotation);
            obj.Name = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", PoolName, SpawnedObjects.Count);
            SpawnedObjects.Add(obj);
        }

        obj.SetActive(true);
        spawnedAction?.Invoke(obj);
        return obj;
    }

    /// <summary>Fills the pool to at least <paramref name="count"/> objects, all despawned afterwards (the last spawned on top).</summary>
    public void Prespawn(int count)
    {
        if (count <= 0)
        {
            return;
        }

        var spawned = new List<SceneObject>(count);
        for (var i = 0; i < count; i++)
        {
            spawned.Add(Spawn(Vector3.Zero, Quaternion.Identity));
        }

        // Straight back into this pool: a pool the spawner does not list (made by the breeder alone) keeps its
        // clones too, rather than having them destroyed as objects of no pool.
        foreach (var obj in spawned)
        {
            Despawn(obj);
        }
    }

    /// <summary>Switches the object off and keeps it for re-use; it is not moved.</summary>
    public void Despawn(SceneObject? go)
    {
        if (go is null || go.IsDestroyed || AvailableObjects.Contains(go))
        {
            return;
        }

        AvailableObjects.Push(go);
        go.SetActive(false);
    }

    public void DespawnList(List<SceneObject>? goObjList)
    {
        if (goObjList is null)
        {
            return;
        }

        foreach (var go in goObjList)
        {
            Despawn(go);
        }
    }

    public void DespawnAll()
    {
        foreach (var go in SpawnedObjects)
        {
            Despawn(go);
        }
    }

    /// <summary>Despawns everything, then forgets it: the objects stay in the scene, switched off.</summary>
    public void ClearPool()
    {
        DespawnAll();
        AvailableObjects.Clear();
        SpawnedObjects.Clear();
    }

    /// <summary>The pool's objects that exist and are switched on themselves, in order of creation.</summary>
    public List<SceneObject> GetActiveSpawns()
    {
        var result = new List<SceneObject>();
        foreach (var go in SpawnedObjects)
        {
            if (SceneObject.Exists(go) && go.ActiveSelf)
            {
                result.Add(go);
            }
        }

        return result;
    }

    /// <summary>Drops the entries of objects that no longer exist (those of an unloaded scene, for one).</summary>
    public void ForgetDestroyed()
    {
        // Runs inside a scene load, so an entry a caller set to none is dropped too rather than failing the load.
        SpawnedObjects.RemoveAll(static o => o is null || o.IsDestroyed);
        if (AvailableObjects.Count == 0)
        {
            return;
        }

        var keep = AvailableObjects.ToArray();
        AvailableObjects.Clear();
        for (var i = keep.Length - 1; i >= 0; i--)
        {
            if (keep[i] is not null && !keep[i].IsDestroyed)
            {
                AvailableObjects.Push(keep[i]);
            }
        }
    }

    /// <summary>
    /// For a pool kept across loads: brings every clone home, off and available (see <see cref="KeepAcrossLoads"/>).
    /// Called as a scene begins to unload, before its objects are destroyed.
    /// </summary>
    public void TakeBackBeforeUnload()
    {
        if (!m_KeepAcrossLoads)
        {
            return;
        }

        if (!SceneObject.Exists(m_Home))
        {
            // The home went with a runtime that ended: the clones went with it too.
            m_Home = null;
            return;
        }

        var home = m_Home!.Node;
        for (var i = 0; i < SpawnedObjects.Count; i++)
        {
            var go = SpawnedObjects[i];
            if (!SceneObject.Exists(go))
            {
                continue;
            }

            Tweens.KillTarget(go.Node);
            go.SetActive(false);
            if (go.Node.Parent != home)
            {
                go.Node.SetParent(home, keepWorld: false);
            }

            if (!AvailableObjects.Contains(go))
            {
                AvailableObjects.Push(go);
            }
        }
    }

    /// <summary>Whether the pool has objects in the scene that is loaded now.</summary>
    public bool HasObjectsInActiveScene
    {
        get
        {
            var scene = Scenes.HasActive ? Scenes.Active : null;
            if (scene is null || !ReferenceEquals(scene, m_Scene))
            {
                return false;
            }

            foreach (var o in SpawnedObjects)
            {
                if (!o.IsDestroyed)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Forgets every object (they stay in the scene as they are) and clones <paramref name="template"/> from now on.</summary>
    public void Rebind(SceneObject template)
    {
        AvailableObjects.Clear();
        SpawnedObjects.Clear();
        SpawnObj = template;
    }

    private void ForgetStale()
    {
        var scene = Scenes.HasActive ? Scenes.Active : null;
        if (!ReferenceEquals(scene, m_Scene))
        {
            m_Scene = scene;
            ForgetDestroyed();
        }
    }
}
