using System.Numerics;

namespace Plankway.Game.Gameplay;

/// <summary>The road's collision slab: corner vertices and three indices a triangle, each winding pointing out of the slab.</summary>
public sealed record RoadCollisionMesh(Vector3[] Vertices, int[] Triangles);
