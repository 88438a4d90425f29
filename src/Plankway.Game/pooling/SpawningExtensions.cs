/*
 * Puts the static Spawner behind calls on a scene object: spawning and prespawning take the
 * template as receiver, despawning takes the clone, and Spawner finds the pool from the receiver's
 * name in both cases.
 */
using System.Numerics;
using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>Spawner shortcuts on scene objects.</summary>
public static class SpawningExtensions
{
    public static SceneObject Spawn(this SceneObject go, Vector3 position, Quaternion rotation) =>
        Spawner.CreateSpawn(go, position, rotation);

    public static SceneObject Spawn(this SceneObject go, Vector3 position, Quaternion rotation, Action<SceneObject>? spawnedAction) =>
        Spawner.CreateSpawn(go, position, rotation, spawnedAction);

    public static void Despawn(this SceneObject go) => Spawner.Despawn(go);

    public static void PreSpawn(this SceneObject go, int count) => Spawner.Prespawn(go, count);
}
