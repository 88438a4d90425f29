using System.Numerics;
using Plankway.Engine.Physics;

namespace Plankway.Game.Gameplay;

/// <summary>The road's collision slab: corner vertices and three indices a triangle, each winding pointing out of the slab.</summary>
public sealed record RoadCollisionMesh(Vector3[] Vertices, int[] Triangles)
{
    /// <summary>
    /// The slab as the road colliders of every level on this track share it: the physics' triangle mesh is built
    /// for the first and kept for the rest.
    /// </summary>
    public CollisionMesh Collision { get; } = new(Vertices, Triangles);
}
