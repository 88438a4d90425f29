using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Plankway.Engine.Physics;

/// <summary>
/// The engine's layer over one Jitter world: bodies and collider shapes, single-threaded stepping, and the
/// bookkeeping that turns Jitter's per-shape contacts into trigger begin / stay / end per collider pair and
/// solid contact begin / end per body pair. Found events collect in <see cref="Events"/> until the owner
/// has handed them out and calls <see cref="ClearEvents"/>. Nothing here allocates per step once the
/// collections have grown to the scene's size.
/// </summary>
internal sealed class PhysicsSimulation : IDisposable
{
    /// <summary>A solid contact ends once its pair has been apart for this many steps in a row.</summary>
    private const int k_TouchEndSteps = 3;

    /// <summary>Room for this many pairs from the start, so a level's first contacts do not grow the tables.</summary>
    private const int k_InitialPairCapacity = 64;

    private readonly World m_World;
    private Dictionary<PairKey, OverlapRecord> m_Overlaps = new(k_InitialPairCapacity);
    private Dictionary<PairKey, OverlapRecord> m_LastOverlaps = new(k_InitialPairCapacity);
    private Dictionary<PairKey, TouchRecord> m_Touches = new(k_InitialPairCapacity);
    private Dictionary<PairKey, TouchRecord> m_LastTouches = new(k_InitialPairCapacity);
    private readonly Dictionary<ulong, ShapeInfo> m_InfoByShapeId = new();

    // Keyed weakly: a mesh nothing uses any more (a track edited and built again) takes its shapes with it.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TriangleMesh, OwnedTriangleShape[]> m_MeshShapes = new();

    private readonly List<JBody> m_MovingBodies = new();
    private readonly List<PairKey> m_ScratchKeys = new(k_InitialPairCapacity);
    private readonly List<PairKey> m_SortedKeys = new(k_InitialPairCapacity);
    private readonly List<ContactEvent> m_Events = new(k_InitialPairCapacity);
    private readonly List<DriveRequest> m_Drives = new(16);
    private readonly List<SweepGate> m_SweepGates = new(4);
    private ulong m_NextInfoId = 1;
    private bool m_Stepping;

    public PhysicsSimulation()
    {
        // Deactivation lets the thousands of road and prop shapes rest: nothing recomputes their bounds each
        // step. A sleeping body would get no collision checks (false trigger ends, a runner falling asleep on
        // the road), so every dynamic or kinematic body is kept awake; only static bodies rest. A static body
        // moved by game code (a spinning hazard) is still tested against the awake bodies around it.
        m_World = new World
        {
            AllowDeactivation = true,
        };
        m_World.NarrowPhaseFilter = new TriggerAwareFilter(this, m_World.NarrowPhaseFilter);
        WarmUp();
    }

    // One simulation made ahead on a worker (PhysicsWorld.PrepareAhead), for the next world to take.
    private static Task<PhysicsSimulation>? s_Ahead;

    /// <summary>Starts making a simulation on a worker, unless one is being made already.</summary>
    internal static void BeginAhead()
    {
        var ahead = new Task<PhysicsSimulation>(() => new PhysicsSimulation());
        if (Interlocked.CompareExchange(ref s_Ahead, ahead, null) is null)
        {
            ahead.Start(TaskScheduler.Default);
        }
    }

    /// <summary>Whether a simulation made ahead waits for the next world.</summary>
    internal static bool IsMadeAhead => Volatile.Read(ref s_Ahead) is not null;

    /// <summary>The simulation made ahead (waited for if it is still being made), or a new one; with <paramref name="gravity"/>.</summary>
    internal static PhysicsSimulation Take(Vector3 gravity)
    {
        var sim = Interlocked.Exchange(ref s_Ahead, null) is { } ahead ? ahead.GetAwaiter().GetResult() : new PhysicsSimulation();
        sim.Gravity = gravity;
        return sim;
    }

    // The physics library's own lists and tables (overlapping pairs, contacts, islands) grow as a level brings more
    // at once; a first level would grow them in play. A heap of bodies stepped once and taken away, far below
    // anything a game builds, grows them to more than a level needs while the world is made.
    private void WarmUp()
    {
        const int statics = 72;
        const int movers = 8;
        const int ccdMovers = 4;
        var heap = new List<JBody>(statics + movers + ccdMovers);
        var at = new JVector(0f, -200000f, 0f);
        for (var i = 0; i < statics + movers; i++)
        {
            var body = m_World.CreateRigidBody();
            body.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Update);
            body.Position = at + new JVector(0.1f * (i % 9), 0.1f * (i / 9), 0f);
            body.MotionType = i < statics ? MotionType.Static : MotionType.Dynamic;
            body.AffectedByGravity = false;
            heap.Add(body);
        }

        // Swept (continuous) collision keeps lists of its own, grown only by a swept body moving fast through other
        // shapes: a few such bodies fall through the heap so those lists are grown here too.
        for (var i = 0; i < ccdMovers; i++)
        {
            var body = m_World.CreateRigidBody();
            body.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Update);
            body.Position = at + new JVector(0.3f * i, 6f, 0f);
            body.AffectedByGravity = false;
            body.EnableCcd = true;
            body.Velocity = new JVector(0f, -240f, 0f);
            heap.Add(body);
        }

        // Some of the heap stands in for triggers: pairs the filter turns down take a way of their own through the
        // library's narrow phase, which a level first takes when the runner reaches its first pickup.
        var filter = m_World.NarrowPhaseFilter;
        var declined = new HashSet<RigidBodyShape>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < 8; i++)
        {
            declined.Add(heap[i].Shapes[0]);
        }

        m_World.NarrowPhaseFilter = new DecliningFilter(declined, filter);
        try
        {
            for (var i = 0; i < 4; i++)
            {
                m_World.Step(1f / 60f, false);
            }
        }
        finally
        {
            m_World.NarrowPhaseFilter = filter;
        }

        foreach (var body in heap)
        {
            m_World.Remove(body);
        }

        m_World.Step(1f / 60f, false);

        // The first sort of two or more pairs sets up the runtime's sorting code for pair keys, a few bytes made once.
        m_SortedKeys.Add(new PairKey(2, 3));
        m_SortedKeys.Add(new PairKey(0, 1));
        m_SortedKeys.Sort(PairKey.Order);
        m_SortedKeys.Clear();
    }

    /// <summary>Turns down every pair with one of the given shapes, as the engine's filter does for triggers.</summary>
    private sealed class DecliningFilter(HashSet<RigidBodyShape> declined, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !declined.Contains(shapeA) && !declined.Contains(shapeB) &&
            (inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration));
    }

    public World World => m_World;

    public Vector3 Gravity
    {
        get => m_World.Gravity.ToNumerics();
        set => m_World.Gravity = value.ToJ();
    }

    /// <summary>Contact changes found since the last <see cref="ClearEvents"/>, in the order they were found.</summary>
    public IReadOnlyList<ContactEvent> Events => m_Events;

    public int TrackedOverlapCount => m_LastOverlaps.Count;

    /// <summary>Bodies in the Jitter world, static ones and the world's own null body included.</summary>
    public int BodyCount => m_World.RigidBodies.Count;

    public int TrackedTouchCount => m_LastTouches.Count;

    public void ClearEvents() => m_Events.Clear();

    /// <summary>
    /// Drops a trigger pair whose begin was never handed out, so its removal raises no end for a begin nobody saw.
    /// </summary>
    public void ForgetOverlap(ShapeInfo a, ShapeInfo b) => m_LastOverlaps.Remove(new PairKey(a.Id, b.Id));

    /// <summary>The same for a solid contact whose begin was never handed out.</summary>
    public void ForgetTouch(ShapeInfo a, ShapeInfo b) =>
        m_LastTouches.Remove(new PairKey(a.Body.RigidBodyId, b.Body.RigidBodyId));

    public JBody CreateBody(MotionType motionType, Vector3 position, Quaternion orientation)
    {
        var body = m_World.CreateRigidBody();
        body.Position = position.ToJ();
        body.Orientation = orientation.ToJ();
        body.MotionType = motionType;

        // No drag unless a body asks for it: a falling body covers the distance its gravity says.
        body.Damping = (0f, 0f);
        if (motionType != MotionType.Static)
        {
            KeepAwake(body);
            m_MovingBodies.Add(body);
            RoomForContacts(body, k_MovingBodyContacts);
        }

        return body;
    }

    /// <summary>Room for the shape pairs a moving body touches at once: road triangles, steps, planks, hazards.</summary>
    private const int k_MovingBodyContacts = 64;

    /// <summary>Room a road mesh keeps for the triangles moving bodies stand on at once.</summary>
    private const int k_MeshContacts = 64;

    // Jitter keeps each body's touching shape pairs in a set that starts empty and grows on the body's first contacts:
    // every new level's runner and road would grow theirs in play. Its public surface has no way to size the set, so
    // it is reached by name and sized when the body or its collider is made. The set is walked in the order pairs
    // were added, whatever its size, so sizing it changes nothing in what the simulation does.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSet(JBody body);

    private static bool s_NoContactSet;

    private static void RoomForContacts(JBody body, int count)
    {
        if (s_NoContactSet)
        {
            return;
        }

        try
        {
            ContactSet(body).EnsureCapacity(count);
        }
        catch (MissingFieldException)
        {
            // Another version of the library: the sets grow on their own, as they would anyway.
            s_NoContactSet = true;
        }
    }

    // A body's shape list also starts small: a road's thousands of triangles would grow it a dozen times, a copy each
    // time, at every level load. It is sized to the shapes about to join it.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> ShapeList(JBody body);

    private static bool s_NoShapeList;

    private static void RoomForShapes(JBody body, int count)
    {
        if (s_NoShapeList)
        {
            return;
        }

        try
        {
            var list = ShapeList(body);
            if (list.Capacity < count)
            {
                list.Capacity = count;
            }
        }
        catch (MissingFieldException)
        {
            // Another version of the library: the list grows on its own, as it would anyway.
            s_NoShapeList = true;
        }
    }

    /// <summary>Switches a body between dynamic, kinematic and static, keeping the contact scan list right.</summary>
    public void SetMotionType(JBody body, MotionType motionType)
    {
        if (body.MotionType == motionType)
        {
            return;
        }

        body.MotionType = motionType;
        var listed = m_MovingBodies.Contains(body);
        if (motionType == MotionType.Static && listed)
        {
            m_MovingBodies.Remove(body);
        }
        else if (motionType != MotionType.Static && !listed)
        {
            KeepAwake(body);
            m_MovingBodies.Add(body);
        }
    }

    private static void KeepAwake(JBody body)
    {
        body.DeactivationTime = TimeSpan.MaxValue;
        body.SetActivationState(true);
    }

    /// <summary>Adds a convex collider shape to a body, offset, turned and scaled within the body's frame.</summary>
    public ShapeInfo AddConvex(JBody body, RigidBodyShape shape, Vector3 offset, Quaternion rotation, object? owner, bool isTrigger, Vector3? scale = null)
    {
        var info = new ShapeInfo(m_NextInfoId++, body, owner, isTrigger);
        var owned = new OwnedShape(shape, offset.ToJ(), JitterMath.ShapeTransform(rotation, scale ?? Vector3.One), info);
        info.Shapes.Add(owned);
        m_InfoByShapeId[owned.ShapeId] = info;
        body.AddShape(owned, MassInertiaUpdateMode.Preserve);
        if (!isTrigger && body.MotionType == MotionType.Static)
        {
            // Its first contact then finds room (a trigger never makes one).
            RoomForContacts(body, body.Shapes.Count);
        }

        return info;
    }

    /// <summary>
    /// Adds a triangle mesh collider to a body. Triangles face the side from which (B−A)×(C−A) points;
    /// contacts from behind a triangle are dropped, so the winding must point out of the solid.
    /// Degenerate triangles are skipped.
    /// </summary>
    public ShapeInfo AddMesh(JBody body, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, object? owner, bool isTrigger)
    {
        var info = new ShapeInfo(m_NextInfoId++, body, owner, isTrigger);
        var count = triangles.Length / 3;
        if (count == 0)
        {
            return info;
        }

        var kept = new List<JTriangle>(count);
        for (var t = 0; t < count; t++)
        {
            var ia = triangles[3 * t];
            var ib = triangles[(3 * t) + 1];
            var ic = triangles[(3 * t) + 2];
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Triangle {t} refers to a vertex outside the {vertices.Length} given.");
            }

            var a = vertices[ia];
            var b = vertices[ib];
            var c = vertices[ic];
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f)
            {
                continue;
            }

            kept.Add(new JTriangle(a.ToJ(), b.ToJ(), c.ToJ()));
        }

        if (kept.Count == 0)
        {
            return info;
        }

        var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(kept), true);
        return AddMesh(body, mesh, info);
    }

    /// <summary>Adds one shape per triangle of a triangle mesh built before (and kept for other bodies).</summary>
    internal ShapeInfo AddMesh(JBody body, TriangleMesh? mesh, object? owner, bool isTrigger) =>
        AddMesh(body, mesh, new ShapeInfo(m_NextInfoId++, body, owner, isTrigger));

    private ShapeInfo AddMesh(JBody body, TriangleMesh? mesh, ShapeInfo info)
    {
        if (mesh is null || mesh.Indices.Length == 0)
        {
            return info;
        }

        // A road has a thousand triangles or more: the collider's own list, made to size, is the one handed over.
        var count = mesh.Indices.Length;
        var shapes = info.Shapes;
        if (TakeMeshShapes(mesh) is { } kept)
        {
            // The same mesh's triangles from an earlier body that has left the world (the level before on this
            // track): they join this body as they are, so a reload makes no shape.
            shapes.Capacity = count;
            for (var i = 0; i < count; i++)
            {
                var shape = kept[i];
                shape.Info = info;
                shapes.Add(shape);
                m_InfoByShapeId[shape.ShapeId] = info;
            }
        }
        else
        {
            var made = new OwnedTriangleShape[count];
            shapes.Capacity = count;
            for (var i = 0; i < count; i++)
            {
                var shape = new OwnedTriangleShape(mesh, i, info);
                made[i] = shape;
                shapes.Add(shape);
                m_InfoByShapeId[shape.ShapeId] = info;
            }

            if (!m_MeshShapes.TryGetValue(mesh, out _))
            {
                m_MeshShapes.Add(mesh, made);
            }
        }

        RoomForShapes(body, body.Shapes.Count + count);
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        if (!info.IsTrigger && body.MotionType == MotionType.Static)
        {
            RoomForContacts(body, Math.Min(count, k_MeshContacts));
        }

        return info;
    }

    // One set of triangle shapes per mesh, kept while the mesh lives: the mesh's shapes when no body holds them
    // now (a shape belongs to one body at a time), otherwise none and the caller makes a set of its own.
    // What the triangles made ahead of any body point back to until a collider takes them.
    private static readonly ShapeInfo s_NotTaken = new(0, null!, null, false) { IsLive = false };

    /// <summary>
    /// Makes the shapes of a triangle mesh's triangles now, outside the world, for the first body that adds the mesh
    /// to take as they are (see <see cref="AddMesh(JBody, TriangleMesh?, object?, bool)"/>). A mesh that has its
    /// shapes already is left alone.
    /// </summary>
    internal void PrepareMeshShapes(TriangleMesh mesh)
    {
        if (mesh.Indices.Length == 0 || m_MeshShapes.TryGetValue(mesh, out _))
        {
            return;
        }

        var made = new OwnedTriangleShape[mesh.Indices.Length];
        for (var i = 0; i < made.Length; i++)
        {
            made[i] = new OwnedTriangleShape(mesh, i, s_NotTaken);
        }

        m_MeshShapes.Add(mesh, made);
    }

    /// <summary>The shapes kept for a triangle mesh (made ahead or left by an earlier body), or null.</summary>
    internal OwnedTriangleShape[]? PreparedShapes(TriangleMesh mesh) => m_MeshShapes.TryGetValue(mesh, out var kept) ? kept : null;

    private OwnedTriangleShape[]? TakeMeshShapes(TriangleMesh mesh)
    {
        if (!m_MeshShapes.TryGetValue(mesh, out var kept) || kept.Length != mesh.Indices.Length)
        {
            return null;
        }

        for (var i = 0; i < kept.Length; i++)
        {
            if (kept[i].RigidBody is not null)
            {
                return null;
            }
        }

        return kept;
    }

    /// <summary>
    /// Takes a collider's shapes out of its body, raising the trigger and contact ends it still owes.
    /// The body stays in the world.
    /// </summary>
    public void RemoveShapes(ShapeInfo info)
    {
        ThrowIfStepping();
        if (!info.IsLive)
        {
            return;
        }

        EndOverlapsOf(info);
        EndTouchesOf(info.Body, info);
        info.IsLive = false;
        foreach (var shape in info.Shapes)
        {
            m_InfoByShapeId.Remove(shape.ShapeId);
        }

        if (info.Shapes.Count == 1)
        {
            // One shape (every convex collider) goes without the enumerator the list overload boxes.
            info.Body.RemoveShape(info.Shapes[0], MassInertiaUpdateMode.Preserve);
        }
        else if (info.Shapes.Count > 0)
        {
            info.Body.RemoveShapes(info.Shapes, MassInertiaUpdateMode.Preserve);
        }

        info.Shapes.Clear();
    }

    /// <summary>
    /// Takes a collider's shapes out of play without removing them from their body: the ends they owe are raised
    /// and no event is reported for them until <see cref="UnparkShapes"/>. The caller moves the body out of reach.
    /// </summary>
    public void ParkShapes(ShapeInfo info)
    {
        ThrowIfStepping();
        if (!info.IsLive)
        {
            return;
        }

        EndOverlapsOf(info);
        EndTouchesOf(info.Body, info);
        info.IsLive = false;
        foreach (var shape in info.Shapes)
        {
            m_InfoByShapeId.Remove(shape.ShapeId);
        }
    }

    /// <summary>
    /// Takes a collider's shapes out of play, raising the ends they owe, and leaves them on their body, which the
    /// caller removes next (a body leaving the world takes its shapes with it).
    /// </summary>
    public void ForgetShapes(ShapeInfo info)
    {
        ParkShapes(info);
        info.Shapes.Clear();
    }

    /// <summary>Puts parked shapes back into play.</summary>
    public void UnparkShapes(ShapeInfo info)
    {
        ThrowIfStepping();
        info.IsLive = true;
        foreach (var shape in info.Shapes)
        {
            m_InfoByShapeId[shape.ShapeId] = info;
        }
    }

    /// <summary>Removes a body and every collider on it from the world, raising the ends they owe.</summary>
    public void RemoveBody(JBody body)
    {
        ThrowIfStepping();
        if (body.World != m_World || !m_World.RigidBodies.Contains(body))
        {
            return;
        }

        EndTouchesOf(body, null);
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape is IOwnedShape owned && owned.Info.IsLive)
            {
                EndOverlapsOf(owned.Info);
                owned.Info.IsLive = false;
                m_InfoByShapeId.Remove(shape.ShapeId);
            }
        }

        m_MovingBodies.Remove(body);
        SetSweepGate(body, 0f, 0f);
        for (var i = m_Drives.Count - 1; i >= 0; i--)
        {
            if (m_Drives[i].Body == body)
            {
                m_Drives.RemoveAt(i);
            }
        }

        m_World.Remove(body);
    }

    /// <summary>
    /// Moves a body to <paramref name="target"/> over the next step by giving it the velocity that gets it
    /// there, instead of placing it: a placed body loses its resting contacts and sinks into what it stands
    /// on. Only x and z are driven unless <paramref name="driveY"/>; the other axes keep the body's own
    /// velocity. After the step the driven axes get their earlier velocity back, so the move leaves no drift.
    /// </summary>
    public void Drive(JBody body, Vector3 target, bool driveY)
    {
        for (var i = 0; i < m_Drives.Count; i++)
        {
            if (m_Drives[i].Body == body)
            {
                m_Drives[i] = new DriveRequest(body, target, driveY || m_Drives[i].DriveY);
                return;
            }
        }

        m_Drives.Add(new DriveRequest(body, target, driveY));
    }

    /// <summary>
    /// Sweeps <paramref name="body"/> only on steps that could carry it through something: a step is swept when it may
    /// cover more than <paramref name="horizontal"/> across the ground or more than <paramref name="vertical"/> up or
    /// down (gravity's pull over the step included). A sweep costs a good part of a step, and a body that covers only
    /// a little of the thinnest thing it meets cannot pass through it. Both zero: the body keeps the sweep it has.
    /// </summary>
    public void SetSweepGate(JBody body, float horizontal, float vertical)
    {
        for (var i = m_SweepGates.Count - 1; i >= 0; i--)
        {
            if (m_SweepGates[i].Body == body)
            {
                m_SweepGates.RemoveAt(i);
            }
        }

        if (horizontal > 0f || vertical > 0f)
        {
            m_SweepGates.Add(new SweepGate(body, horizontal, vertical));
        }
    }

    /// <summary>Whether the body is swept on the step about to run; set by its gate, if it has one.</summary>
    internal static bool NeedsSweep(JVector velocity, JVector gravity, float dt, float horizontal, float vertical)
    {
        var across = MathF.Sqrt((velocity.X * velocity.X) + (velocity.Z * velocity.Z)) * dt;
        var up = (MathF.Abs(velocity.Y) + (MathF.Abs(gravity.Y) * dt)) * dt;
        return (horizontal > 0f && across > horizontal) || (vertical > 0f && up > vertical);
    }

    /// <summary>One fixed step, single-threaded; then the contact changes of the step are added to <see cref="Events"/>.</summary>
    public void Step(float dt)
    {
        m_Overlaps.Clear();
        var drives = m_Drives.Count;
        for (var i = 0; i < drives; i++)
        {
            var d = m_Drives[i];
            var own = d.Body.Velocity;
            var position = d.Body.Position;
            var inv = dt > 0 ? 1f / dt : 0f;
            var velocity = new JVector(
                (d.Target.X - position.X) * inv,
                d.DriveY ? (d.Target.Y - position.Y) * inv : own.Y,
                (d.Target.Z - position.Z) * inv);
            d.Body.Velocity = velocity;
            m_Drives[i] = d with { Saved = own };
        }

        // After the drives: the velocity a gate judges is the one the step moves the body by.
        var gravity = m_World.Gravity;
        for (var i = 0; i < m_SweepGates.Count; i++)
        {
            var gate = m_SweepGates[i];
            var body = gate.Body;
            var sweep = body.AffectedByGravity
                ? NeedsSweep(body.Velocity, gravity, dt, gate.Horizontal, gate.Vertical)
                : NeedsSweep(body.Velocity, JVector.Zero, dt, gate.Horizontal, gate.Vertical);
            if (body.EnableCcd != sweep)
            {
                body.EnableCcd = sweep;
            }
        }

        m_Stepping = true;
        try
        {
            m_World.Step(dt, false);
        }
        finally
        {
            m_Stepping = false;
        }

        for (var i = 0; i < drives; i++)
        {
            var d = m_Drives[i];
            if (d.Body.World == m_World)
            {
                // Written straight into the body's data: the property would also redo the body's place in the broad
                // phase's tree, which the next step does anyway from the velocity it steps with.
                ref var data = ref d.Body.Data;
                data.Velocity = new JVector(d.Saved.X, d.DriveY ? d.Saved.Y : data.Velocity.Y, d.Saved.Z);
            }
        }

        m_Drives.Clear();

        CollectTouches();
        RaiseOverlapChanges();
        RaiseTouchChanges();
    }

    /// <summary>Empties the world (gravity and filter stay) and forgets every tracked pair without raising ends.</summary>
    public void Clear()
    {
        ThrowIfStepping();
        m_World.Clear();
        m_Overlaps.Clear();
        m_LastOverlaps.Clear();
        m_Touches.Clear();
        m_LastTouches.Clear();
        m_InfoByShapeId.Clear();
        m_MovingBodies.Clear();
        m_Drives.Clear();
        m_SweepGates.Clear();
        m_Events.Clear();
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>Called by the filter during the step for every overlapping pair that involves a trigger.</summary>
    internal void RecordOverlap(ShapeInfo a, ShapeInfo b, JVector point)
    {
        if (!a.IsLive || !b.IsLive)
        {
            return;
        }

        var key = new PairKey(a.Id, b.Id);
        if (!m_Overlaps.ContainsKey(key))
        {
            m_Overlaps.Add(key, new OverlapRecord(a, b, point.ToNumerics()));
        }
    }

    private void ThrowIfStepping()
    {
        if (m_Stepping)
        {
            throw new InvalidOperationException("The physics world cannot be changed while it steps.");
        }
    }

    private void CollectTouches()
    {
        m_Touches.Clear();
        for (var i = 0; i < m_MovingBodies.Count; i++)
        {
            foreach (var arbiter in m_MovingBodies[i].Contacts)
            {
                var key = new PairKey(arbiter.Body1.RigidBodyId, arbiter.Body2.RigidBodyId);
                if (m_Touches.ContainsKey(key))
                {
                    continue;
                }

                ref var data = ref arbiter.Handle.Data;
                if (!m_InfoByShapeId.TryGetValue(data.Key.Key1, out var first) ||
                    !m_InfoByShapeId.TryGetValue(data.Key.Key2, out var second))
                {
                    continue;
                }

                // Key1 is the shape on Body1 in Jitter's arbiters; check rather than rely on it.
                if (first.Body != arbiter.Body1)
                {
                    (first, second) = (second, first);
                }

                // An arbiter lives on while the bounds meet, also when it holds no contact point at all: a contact
                // begins only once there is one, so a near miss is not reported as a hit. Once begun it lasts as long
                // as the arbiter does.
                if (!m_LastTouches.ContainsKey(key) && (data.UsageMask & ContactData.MaskContactAll) == 0)
                {
                    continue;
                }

                ReadContact(ref data, arbiter.Body1, out var point, out var normal);
                var relative = (arbiter.Body1.Velocity - arbiter.Body2.Velocity).ToNumerics();
                m_Touches.Add(key, new TouchRecord(first, second, point, normal, relative));
            }
        }
    }

    private static void ReadContact(ref ContactData data, JBody body1, out Vector3 point, out Vector3 normal)
    {
        var mask = data.UsageMask;
        ref var c = ref data.Contact0;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0)
            {
                c = ref data.Contact1;
            }
            else if ((mask & ContactData.MaskContact2) != 0)
            {
                c = ref data.Contact2;
            }
            else if ((mask & ContactData.MaskContact3) != 0)
            {
                c = ref data.Contact3;
            }
        }

        point = (body1.Position + c.RelativePosition1).ToNumerics();
        normal = c.Normal.ToNumerics();
    }

    // Contacts are raised in the order of their ids, not in the order the physics library happens to hold them (its
    // hash sets are seeded differently in every process): a run with the same input then plays the same way every
    // time, which replays rely on. The ids come from creation order, so the order is the same from run to run.
    private void SortedKeys<T>(Dictionary<PairKey, T> pairs)
    {
        m_SortedKeys.Clear();
        foreach (var pair in pairs)
        {
            m_SortedKeys.Add(pair.Key);
        }

        if (m_SortedKeys.Count > 1)
        {
            m_SortedKeys.Sort(PairKey.Order);
        }
    }

    private void RaiseOverlapChanges()
    {
        SortedKeys(m_Overlaps);
        foreach (var key in m_SortedKeys)
        {
            var r = m_Overlaps[key];
            var kind = m_LastOverlaps.ContainsKey(key) ? ContactEventKind.TriggerStay : ContactEventKind.TriggerBegin;
            m_Events.Add(new ContactEvent(kind, r.A, r.B, r.Point, Vector3.Zero, RelativeVelocity(r.A, r.B)));
        }

        SortedKeys(m_LastOverlaps);
        foreach (var key in m_SortedKeys)
        {
            if (!m_Overlaps.ContainsKey(key))
            {
                var r = m_LastOverlaps[key];
                m_Events.Add(new ContactEvent(ContactEventKind.TriggerEnd, r.A, r.B, r.Point, Vector3.Zero, RelativeVelocity(r.A, r.B)));
            }
        }

        (m_LastOverlaps, m_Overlaps) = (m_Overlaps, m_LastOverlaps);
        m_Overlaps.Clear();
    }

    private void RaiseTouchChanges()
    {
        SortedKeys(m_Touches);
        foreach (var key in m_SortedKeys)
        {
            if (!m_LastTouches.ContainsKey(key))
            {
                var r = m_Touches[key];
                m_Events.Add(new ContactEvent(ContactEventKind.ContactBegin, r.A, r.B, r.Point, r.Normal, r.RelativeVelocity));
            }
        }

        SortedKeys(m_LastTouches);
        foreach (var key in m_SortedKeys)
        {
            if (!m_Touches.ContainsKey(key))
            {
                var r = m_LastTouches[key];
                if (r.MissedSteps + 1 < k_TouchEndSteps && r.A.IsLive && r.B.IsLive)
                {
                    // Jitter drops a contact it predicted for a fast body once the body stops just short,
                    // and makes a new one a step later: hold the pair through such gaps.
                    m_Touches.Add(key, r with { MissedSteps = r.MissedSteps + 1 });
                }
                else
                {
                    m_Events.Add(new ContactEvent(ContactEventKind.ContactEnd, r.A, r.B, r.Point, r.Normal, r.RelativeVelocity));
                }
            }
        }

        (m_LastTouches, m_Touches) = (m_Touches, m_LastTouches);
        m_Touches.Clear();
    }

    private void EndOverlapsOf(ShapeInfo info)
    {
        m_ScratchKeys.Clear();
        foreach (var pair in m_LastOverlaps)
        {
            if (pair.Key.Involves(info.Id))
            {
                m_ScratchKeys.Add(pair.Key);
            }
        }

        foreach (var key in m_ScratchKeys)
        {
            var r = m_LastOverlaps[key];
            m_LastOverlaps.Remove(key);
            m_Events.Add(new ContactEvent(ContactEventKind.TriggerEnd, r.A, r.B, r.Point, Vector3.Zero, Vector3.Zero));
        }
    }

    /// <summary>Ends the solid contacts of a body; with <paramref name="only"/>, just those made through that collider.</summary>
    private void EndTouchesOf(JBody body, ShapeInfo? only)
    {
        m_ScratchKeys.Clear();
        foreach (var pair in m_LastTouches)
        {
            var r = pair.Value;
            var hit = only is null
                ? pair.Key.Involves(body.RigidBodyId)
                : r.A == only || r.B == only;
            if (hit)
            {
                m_ScratchKeys.Add(pair.Key);
            }
        }

        foreach (var key in m_ScratchKeys)
        {
            var r = m_LastTouches[key];
            m_LastTouches.Remove(key);
            m_Events.Add(new ContactEvent(ContactEventKind.ContactEnd, r.A, r.B, r.Point, r.Normal, r.RelativeVelocity));
        }
    }

    private static Vector3 RelativeVelocity(ShapeInfo a, ShapeInfo b) => (a.Body.Velocity - b.Body.Velocity).ToNumerics();

    private readonly record struct SweepGate(JBody Body, float Horizontal, float Vertical);

    private readonly record struct DriveRequest(JBody Body, Vector3 Target, bool DriveY)
    {
        public JVector Saved { get; init; }
    }

    private readonly record struct OverlapRecord(ShapeInfo A, ShapeInfo B, Vector3 Point);

    private readonly record struct TouchRecord(ShapeInfo A, ShapeInfo B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
    {
        public int MissedSteps { get; init; }
    }

    private JBody? m_RayIgnore;
    private Jitter2.Collision.DynamicTree.RayCastFilterPre? m_RayFilter;

    /// <summary>
    /// The nearest solid shape along a ray within <paramref name="maxDistance"/> (triggers and the shapes of
    /// <paramref name="ignore"/> are passed through); <paramref name="direction"/> must be of unit length.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, JBody? ignore, out RaycastHit hit)
    {
        m_RayIgnore = ignore;
        m_RayFilter ??= proxy => proxy is IOwnedShape { Info: { IsTrigger: false, IsLive: true } info } && !ReferenceEquals(info.Body, m_RayIgnore);
        var found = m_World.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, m_RayFilter, null, out var proxy, out var normal, out var lambda);
        m_RayIgnore = null;
        if (!found)
        {
            hit = default;
            return false;
        }

        hit = new RaycastHit(origin + (direction * lambda), normal.ToNumerics(), lambda, (proxy as IOwnedShape)?.Info.Owner as Collider);
        return true;
    }
}
