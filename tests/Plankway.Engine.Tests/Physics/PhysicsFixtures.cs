/*
 * Builds what the physics tests share: a small cube-shaped body, plain or trigger boxes, a mesh
 * road, and components that log contact hooks or steer a node along a path. The factories create a
 * SceneObject, place its node, then add and set up the components, and return the component a test
 * needs most. Road first turns a path into four vertices per cross-section. Only then can Quad and
 * Add join neighbouring sections into triangles, because they read vertex positions to choose each
 * winding.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Physics;

namespace Plankway.Engine.Tests.Physics;

/// <summary>Records every contact hook its object receives.</summary>
public sealed class ContactRecorder : Component
{
    public List<string> Log { get; } = new();

    public List<Contact> Begins { get; } = new();

    public int TriggerStays { get; private set; }

    public Action<Collider>? OnBegin { get; set; }

    /// <summary>
    /// Runs after the contact has been logged and stored, so a callback that destroys an object
    /// still leaves the record behind.
    /// </summary>
    public Action<Contact>? OnSolidBegin { get; set; }

    public int Count(string prefix) => Log.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    protected override void OnTriggerBegin(Collider other)
    {
        Log.Add("trigger-begin " + other.SceneObject.Name);
        OnBegin?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other) => TriggerStays++;

    protected override void OnTriggerEnd(Collider other) => Log.Add("trigger-end " + other.SceneObject.Name);

    protected override void OnContactBegin(Contact contact)
    {
        Log.Add("contact-begin " + contact.OtherTag);
        Begins.Add(contact);
        OnSolidBegin?.Invoke(contact);
    }

    protected override void OnContactEnd(Contact contact) => Log.Add("contact-end " + contact.OtherTag);
}

/// <summary>Sets its node's x and z every frame, leaving y to physics, the way a path follower does.</summary>
public sealed class PathMover : Component
{
    public Func<float, Vector2> Path { get; set; } = _ => Vector2.Zero;

    public float Distance { get; set; }

    public float Speed { get; set; } = 1.25f;

    public float LowestY { get; private set; } = float.MaxValue;

    public float HighestY { get; private set; } = float.MinValue;

    /// <summary>
    /// Switched on once the body has settled, because the extremes are never reset and would
    /// otherwise keep the initial drop.
    /// </summary>
    public bool Recording { get; set; }

    protected override void OnFrame()
    {
        Distance += Speed * Clock.DeltaTime;
        var p = Path(Distance);
        var ahead = Path(Distance + 0.01f);
        // The height is read before the node is written and goes back unchanged, so the recorded
        // extremes are the ones physics produced.
        var position = Node.Position;
        if (Recording)
        {
            LowestY = MathF.Min(LowestY, position.Y);
            HighestY = MathF.Max(HighestY, position.Y);
        }

        Node.Position = new Vector3(p.X, position.Y, p.Y);
        // The heading comes from a point 0.01 further along. Atan2 takes x first so that yaw 0
        // faces +Z: a step of (0, 0.01) gives 0 and a step of (0.01, 0) gives a quarter turn.
        var yaw = MathF.Atan2(ahead.X - p.X, ahead.Y - p.Y);
        Node.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0, 0);
    }
}

internal static class PhysicsFixtures
{
    public static RigidBody Runner(Vector3 position, string name = "runner")
    {
        var obj = new SceneObject(name) { Tag = "Player" };
        obj.Node.Position = position;
        // A cube of 0.3 has its centre 0.15 above whatever it rests on, which is where the 0.14 to
        // 0.16 ranges in the tests come from.
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        var body = obj.AddComponent<RigidBody>();
        body.FreezeRotation = true;
        body.ContinuousCollision = true;
        return body;
    }

    /// <summary>
    /// Adds no RigidBody, so the box is a static collider that moves only when its node is moved.
    /// </summary>
    public static BoxCollider Box(string name, string tag, Vector3 position, Vector3 size, bool trigger = false)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Node.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// A road ribbon of half-width 0.4 and depth 0.15 laid along <paramref name="path"/> (x, z on the ground),
    /// built the way the game's road is: top, underside and sides, each facing out of the slab.
    /// </summary>
    public static MeshCollider Road(Func<float, Vector2> path, float length, float spacing = 0.1f)
    {
        // One section at each end of every interval: length 40 at spacing 0.1 gives 400 intervals
        // and 401 sections. The cast drops any remainder, so the road may stop just short of the
        // length.
        var n = (int)(length / spacing) + 1;
        var vertices = new Vector3[4 * n];
        var triangles = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var d = i * spacing;
            var p = path(d);
            var q = path(d + 0.01f) - p;
            var forward = Vector3.Normalize(new Vector3(q.X, 0, q.Y));
            // Up cross forward: for a road heading +Z this is +X. Each section is therefore stored
            // as top left, top right, bottom left, bottom right.
            var right = Vector3.Cross(Vector3.UnitY, forward);
            var centre = new Vector3(p.X, 0, p.Y);
            vertices[4 * i] = centre - (right * 0.4f);
            vertices[(4 * i) + 1] = centre + (right * 0.4f);
            vertices[(4 * i) + 2] = vertices[4 * i] - (Vector3.UnitY * 0.15f);
            vertices[(4 * i) + 3] = vertices[(4 * i) + 1] - (Vector3.UnitY * 0.15f);
        }

        for (var i = 0; i < n - 1; i++)
        {
            var a = 4 * i;
            var b = a + 4;
            Quad(triangles, vertices, a, b, a + 1, b + 1, Vector3.UnitY); // top
            Quad(triangles, vertices, a + 2, b + 2, a + 3, b + 3, -Vector3.UnitY); // underside
            Quad(triangles, vertices, a, b, a + 2, b + 2, null); // left side
            Quad(triangles, vertices, a + 1, b + 1, a + 3, b + 3, null); // right side
        }

        var obj = new SceneObject("Road Mesh Holder") { Tag = "Path" };
        var mesh = obj.AddComponent<MeshCollider>();
        mesh.SetMesh(vertices, triangles.ToArray());
        return mesh;
    }

    /// <summary>Two triangles over a quad, wound to face away from the slab's centre line (or <paramref name="facing"/>).</summary>
    private static void Quad(List<int> triangles, Vector3[] v, int a, int b, int c, int d, Vector3? facing)
    {
        var mid = (v[a] + v[b] + v[c] + v[d]) / 4;
        // For a side wall, the offset from the section's centre is mostly sideways (0.4) with half
        // a spacing of forward drift, which is too little to change the sign that Add tests.
        var outward = facing ?? Vector3.Normalize(mid - Centre(v, a));
        Add(triangles, v, a, b, c, outward);
        Add(triangles, v, c, b, d, outward);
    }

    private static Vector3 Centre(Vector3[] v, int a)
    {
        // Rounds down to the section's first vertex: index 7 gives 4, so vertices 4 to 7 are
        // averaged.
        var first = a - (a % 4);
        return (v[first] + v[first + 1] + v[first + 2] + v[first + 3]) / 4;
    }

    private static void Add(List<int> triangles, Vector3[] v, int a, int b, int c, Vector3 outward)
    {
        // Swapping the last two corners reverses the cross product, so the stored triangle faces
        // outward whichever order the caller passed.
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(n, outward) >= 0)
        {
            triangles.AddRange(new[] { a, b, c });
        }
        else
        {
            triangles.AddRange(new[] { a, c, b });
        }
    }
}
