using System.Numerics;
using Jitter2.Dynamics;
using Plankway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Plankway.Engine.Physics;

/// <summary>
/// The physics of the running game, on Jitter: one world, stepped single-threaded once per fixed step after
/// the physics-step hooks. Bodies and colliders join it when they are enabled and leave when disabled or
/// destroyed. After every step the bodies move their nodes and the contact changes of the step are handed
/// to the components: first to those on the collider's own object, then to those on its rigid body's object
/// when that is another one. Adding or removing colliders from inside a contact hook takes effect once the
/// hooks of the step have run. Each scene load empties the world; gravity stays as set.
/// </summary>
public sealed class PhysicsWorld : RuntimeService
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private const int k_MaxDispatchRounds = 8;

    private readonly PhysicsSimulation m_Sim = PhysicsSimulation.Take(DefaultGravity);
    // Room from the start for more colliders than a level holds: the lists grow no more once play begins (a coin
    // switched off in play parks its body; a pickup switched on joins the static list).
    private const int k_ColliderRoom = 2048;

    private readonly List<RigidBody> m_Bodies = new(64);
    private readonly ColliderList m_Colliders = new(k_ColliderRoom, static c => c.m_ListSlot, static (c, i) => c.m_ListSlot = i);
    private readonly ColliderList m_StaticColliders = new(k_ColliderRoom, static c => c.m_StaticSlot, static (c, i) => c.m_StaticSlot = i);
    private readonly List<PendingChange> m_Pending = new(256);
    private readonly List<Collider> m_Scratch = new(256);
    private bool m_Dispatching;
    private bool m_Shut;

    /// <summary>
    /// Makes the next world's simulation on a worker, now: its warm-up (the physics library's tables grown by a heap
    /// of bodies stepped and taken away) is about a tenth of a window's start, and nothing else waits for it there.
    /// The next world made takes it (waiting for it if it is not finished); later worlds are made as usual.
    /// </summary>
    public static void PrepareAhead() => PhysicsSimulation.BeginAhead();

    /// <summary>World gravity in units per second squared; (0, −9.81, 0) until set.</summary>
    public Vector3 Gravity
    {
        get => m_Sim.Gravity;
        set => m_Sim.Gravity = value;
    }

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => m_Bodies.Count;

    /// <summary>Colliders in the world, static ones and those on rigid bodies.</summary>
    public int ColliderCount => m_Colliders.Count;

    internal PhysicsSimulation Simulation => m_Sim;

    /// <summary>
    /// The nearest solid collider a ray meets within <paramref name="maxDistance"/>, passing through triggers and the
    /// colliders of <paramref name="ignore"/> (a body looking past itself). As of the last physics step.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore = null)
    {
        if (m_Shut || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f))
        {
            hit = default;
            return false;
        }

        return m_Sim.Raycast(origin, Vector3.Normalize(direction), maxDistance, ignore?.m_Body, out hit);
    }

    /// <summary>The physics of the current runtime, or none (see <see cref="Raycast"/>).</summary>
    public static PhysicsWorld? Current => Of();

    /// <summary>The physics of the current runtime, or none when no runtime runs (or it is closing).</summary>
    internal static PhysicsWorld? Of()
    {
        if (!Runtime.HasCurrent)
        {
            return null;
        }

        var runtime = Runtime.Current;
        if (runtime.IsDisposed)
        {
            return null;
        }

        var world = runtime.GetService<PhysicsWorld>();
        return world.m_Shut ? null : world;
    }

    internal void Register(Collider collider)
    {
        if (Defer(collider, true) || collider.m_Registered)
        {
            return;
        }

        collider.m_Registered = true;
        m_Colliders.Add(collider);
        Attach(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (Defer(collider, false) || !collider.m_Registered)
        {
            return;
        }

        if (CanPark(collider))
        {
            Park(collider);
        }
        else
        {
            Detach(collider);
        }

        m_Colliders.Remove(collider);
        collider.m_Registered = false;
    }

    internal void Register(RigidBody rigidBody)
    {
        if (Defer(rigidBody, true) || rigidBody.m_Registered)
        {
            return;
        }

        rigidBody.m_Registered = true;
        var node = rigidBody.Node;
        var body = m_Sim.CreateBody(rigidBody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic, node.Position, node.Rotation);
        body.Tag = rigidBody;
        rigidBody.m_Body = body;
        rigidBody.m_NodeVersion = node.Version;
        rigidBody.m_HasStepped = false;
        m_Bodies.Add(rigidBody);

        // Colliders already in the world on this object or below it now move with the body.
        m_Scratch.Clear();
        rigidBody.SceneObject.GetComponentsInChildren(m_Scratch);
        foreach (var collider in m_Scratch)
        {
            if (collider.m_Registered && !collider.AlwaysStatic && collider.m_AttachedTo != rigidBody && FindBody(collider) == rigidBody)
            {
                Detach(collider);
                Attach(collider);
            }
        }

        m_Scratch.Clear();
        rigidBody.ApplySettings();
    }

    internal void Unregister(RigidBody rigidBody)
    {
        if (Defer(rigidBody, false) || !rigidBody.m_Registered)
        {
            return;
        }

        rigidBody.RememberState();
        m_Scratch.Clear();
        m_Scratch.AddRange(rigidBody.m_Colliders);
        foreach (var collider in m_Scratch)
        {
            Detach(collider);
        }

        m_Sim.RemoveBody(rigidBody.m_Body!);
        rigidBody.m_Body = null;
        rigidBody.m_Registered = false;
        m_Bodies.Remove(rigidBody);

        // Colliders that stay enabled become static again (or join a body further up).
        foreach (var collider in m_Scratch)
        {
            if (collider.m_Registered)
            {
                Attach(collider);
            }
        }

        m_Scratch.Clear();
    }

    protected internal override void PhysicsStep(float dt)
    {
        ApplyPending();
        FollowStaticNodes();
        TakeNodeMoves();
        m_Sim.Step(dt);
        MoveNodes();
        Dispatch();
    }

    protected internal override void SceneUnloaded()
    {
        // What is still registered survived the load; build it again in an empty world.
        var bodies = new List<RigidBody>(m_Bodies);
        var colliders = m_Colliders.ToList();
        foreach (var rigidBody in bodies)
        {
            rigidBody.RememberState();
            rigidBody.m_Body = null;
            rigidBody.m_Registered = false;
            rigidBody.m_Colliders.Clear();
        }

        foreach (var collider in colliders)
        {
            collider.m_Info = null;
            collider.m_StaticBody = null;
            collider.m_AttachedTo = null;
            collider.m_Registered = false;
        }

        m_ParkedColliders.Compact();
        for (var i = 0; i < m_ParkedColliders.Count; i++)
        {
            var parked = m_ParkedColliders[i]!;
            parked.m_ParkedBody = null;
            parked.m_ParkedInfo = null;
            parked.m_ParkedStale = false;
        }

        m_ParkedColliders.Clear();
        m_Bodies.Clear();
        m_Colliders.Clear();
        m_StaticColliders.Clear();
        m_Pending.Clear();
        m_Sim.Clear();
        foreach (var rigidBody in bodies)
        {
            if (Component.Exists(rigidBody) && rigidBody.IsActiveAndEnabled)
            {
                Register(rigidBody);
            }
        }

        foreach (var collider in colliders)
        {
            if (Component.Exists(collider) && collider.IsActiveAndEnabled)
            {
                Register(collider);
            }
        }
    }

    protected internal override void Shutdown()
    {
        m_Shut = true;
        m_Sim.Dispose();
    }

    private bool Defer(Component component, bool add)
    {
        if (!m_Dispatching)
        {
            return false;
        }

        m_Pending.Add(new PendingChange(component, add));
        return true;
    }

    private void ApplyPending()
    {
        for (var i = 0; i < m_Pending.Count; i++)
        {
            var change = m_Pending[i];
            switch (change.Component)
            {
                case RigidBody rigidBody when change.Add:
                    if (Component.Exists(rigidBody) && rigidBody.IsActiveAndEnabled)
                    {
                        Register(rigidBody);
                    }

                    break;
                case RigidBody rigidBody:
                    Unregister(rigidBody);
                    break;
                case Collider collider when change.Add:
                    if (Component.Exists(collider) && collider.IsActiveAndEnabled)
                    {
                        Register(collider);
                    }

                    break;
                case Collider collider:
                    Unregister(collider);
                    if (collider.m_ParkedStale || collider.IsDestroyed)
                    {
                        DropParked(collider);
                    }

                    break;
            }
        }

        m_Pending.Clear();
    }

    private static RigidBody? FindBody(Collider collider)
    {
        for (var node = collider.Node; node is not null; node = node.Parent)
        {
            var rigidBody = node.SceneObject.GetComponent<RigidBody>();
            if (rigidBody is not null && rigidBody.m_Registered)
            {
                return rigidBody;
            }
        }

        return null;
    }

    // Far below anything a game builds: parked bodies are static, so they never meet each other there.
    private static readonly Vector3 s_ParkingPlace = new(0f, -100000f, 0f);

    // Parked bodies stand apart from each other, a row of places along x: bodies parked on one spot would all overlap,
    // and the broad phase would track every pair of them (a pool's worth of spares makes over a thousand pairs).
    private const float k_ParkingSpacing = 50f;
    private const int k_ParkingPlaces = 4096;
    private int m_NextParkingPlace;

    private Vector3 NextParkingPlace()
    {
        var place = m_NextParkingPlace;
        m_NextParkingPlace = (m_NextParkingPlace + 1) % k_ParkingPlaces;
        return s_ParkingPlace + new Vector3(place * k_ParkingSpacing, 0f, 0f);
    }

    private readonly ColliderList m_ParkedColliders = new(k_ColliderRoom, static c => c.m_ParkedSlot, static (c, i) => c.m_ParkedSlot = i);

    /// <summary>Colliders switched off whose bodies wait, parked, to be switched on again.</summary>
    public int ParkedColliderCount => m_ParkedColliders.Count;

    private static bool CanPark(Collider collider) =>
        !collider.IsDestroyed && !collider.m_ParkedStale && collider.m_StaticBody is not null && collider.m_AttachedTo is null &&
        collider.m_Info is { IsLive: true, Shapes.Count: 1 };

    private void Park(Collider collider)
    {
        var info = collider.m_Info!;
        var body = collider.m_StaticBody!;
        m_Sim.ParkShapes(info);
        body.Position = NextParkingPlace().ToJ();
        m_StaticColliders.Remove(collider);
        collider.m_ParkedBody = body;
        collider.m_ParkedInfo = info;
        collider.m_StaticBody = null;
        collider.m_Info = null;
        m_ParkedColliders.Add(collider);
    }

    /// <summary>Removes a parked collider's body for good (the collider is destroyed or its shape changed).</summary>
    internal void DropParked(Collider collider)
    {
        if (collider.m_ParkedBody is null)
        {
            return;
        }

        if (Defer(collider, false))
        {
            collider.m_ParkedStale = true;
            return;
        }

        m_Sim.RemoveBody(collider.m_ParkedBody);
        collider.m_ParkedBody = null;
        collider.m_ParkedInfo = null;
        collider.m_ParkedStale = false;
        m_ParkedColliders.Remove(collider);
    }

    /// <summary>
    /// Builds now what the first collider of <paramref name="mesh"/> on a node of <paramref name="scale"/> with
    /// <paramref name="center"/> would build when it enters this world: the physics' triangle mesh and one shape a
    /// triangle. A road's thousands of triangles are then made while nothing moves (a level's tap prompt), not in
    /// the frame its level loads. What was built already is kept as it is.
    /// </summary>
    public void PrepareMesh(CollisionMesh mesh, Vector3 scale, Vector3 center)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (m_Shut || mesh.TriangleCount == 0)
        {
            return;
        }

        if (mesh.For(scale, center) is { } built)
        {
            m_Sim.PrepareMeshShapes(built);
        }
    }

    /// <summary>
    /// Gives the static colliders of a switched-off object (a pool's spare, say) their bodies now, parked out of
    /// reach, so that switching the object on during play makes no body and allocates nothing. Colliders that would
    /// move with a rigid body, or that are in the world or parked already, are left as they are.
    /// </summary>
    public void Prepare(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (m_Shut)
        {
            return;
        }

        m_Scratch.Clear();
        obj.GetComponentsInChildren(m_Scratch, includeInactive: true);
        for (var i = 0; i < m_Scratch.Count; i++)
        {
            var collider = m_Scratch[i];
            if (collider.m_Registered || collider.m_ParkedBody is not null || collider.IsDestroyed || collider.m_Info is not null ||
                (!collider.AlwaysStatic && HasRigidBodyAbove(collider)) || collider.SceneObject.IsTemplate)
            {
                continue;
            }

            Attach(collider);
            if (CanPark(collider))
            {
                Park(collider);
            }
            else
            {
                Detach(collider);
            }
        }

        m_Scratch.Clear();
    }

    // Any rigid body on the way up, switched on or not: one that is off now may be on when the collider is.
    private static bool HasRigidBodyAbove(Collider collider)
    {
        for (var node = collider.Node; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<RigidBody>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private bool TryUnpark(Collider collider)
    {
        if (collider.m_ParkedBody is null)
        {
            return false;
        }

        if (collider.m_ParkedStale || (!collider.AlwaysStatic && FindBody(collider) is not null))
        {
            // It now moves with a body: the parked static body is of no more use.
            DropParked(collider);
            return false;
        }

        var body = collider.m_ParkedBody;
        var info = collider.m_ParkedInfo!;
        m_ParkedColliders.Remove(collider);
        collider.m_ParkedBody = null;
        collider.m_ParkedInfo = null;
        info.IsTrigger = collider.IsTrigger;
        m_Sim.UnparkShapes(info);
        collider.m_StaticBody = body;
        collider.m_Info = info;
        collider.FollowNode();
        m_StaticColliders.Add(collider);
        return true;
    }

    private void Attach(Collider collider)
    {
        if (TryUnpark(collider))
        {
            return;
        }

        var rigidBody = collider.AlwaysStatic ? null : FindBody(collider);
        if (rigidBody is not null)
        {
            var frame = rigidBody.Node;
            collider.m_Info = collider.AddShapes(m_Sim, rigidBody.m_Body!, frame.Position, frame.Rotation);
            collider.m_AttachedTo = rigidBody;
            rigidBody.m_Colliders.Add(collider);
            rigidBody.UpdateMass();
            collider.m_ParkedStale = false;
            return;
        }

        var node = collider.Node;
        var body = m_Sim.CreateBody(MotionType.Static, node.Position, node.Rotation);
        body.Tag = collider;
        collider.m_StaticBody = body;
        collider.m_Info = collider.AddShapes(m_Sim, body, node.Position, node.Rotation);
        collider.m_NodeVersion = node.Version;
        m_StaticColliders.Add(collider);
        collider.m_ParkedStale = false;
    }

    private void Detach(Collider collider)
    {
        if (collider.m_Info is not null)
        {
            if (collider.m_StaticBody is not null && ReferenceEquals(collider.m_Info.Body, collider.m_StaticBody))
            {
                // The body is the collider's own and goes next with its shapes on: taking a road's thousands of
                // triangles off it first would build a set of their ids at every unload.
                m_Sim.ForgetShapes(collider.m_Info);
            }
            else
            {
                m_Sim.RemoveShapes(collider.m_Info);
            }

            collider.m_Info = null;
        }

        if (collider.m_StaticBody is not null)
        {
            m_Sim.RemoveBody(collider.m_StaticBody);
            collider.m_StaticBody = null;
            m_StaticColliders.Remove(collider);
        }

        var rigidBody = collider.m_AttachedTo;
        if (rigidBody is not null)
        {
            rigidBody.m_Colliders.Remove(collider);
            rigidBody.UpdateMass();
            collider.m_AttachedTo = null;
        }
    }

    private void FollowStaticNodes()
    {
        m_StaticColliders.Compact();
        for (var i = 0; i < m_StaticColliders.Count; i++)
        {
            var collider = m_StaticColliders[i];
            if (collider != null && collider.Node.Version != collider.m_NodeVersion)
            {
                collider.FollowNode();
            }
        }
    }

    /// <summary>Game code placed some bodies' nodes since the last step: carry the bodies there.</summary>
    private void TakeNodeMoves()
    {
        for (var i = 0; i < m_Bodies.Count; i++)
        {
            var rigidBody = m_Bodies[i];
            var body = rigidBody.m_Body!;
            if (rigidBody.m_HasMoveTarget)
            {
                rigidBody.m_HasMoveTarget = false;
                m_Sim.Drive(body, rigidBody.m_MoveTarget, true);
                continue;
            }

            var node = rigidBody.Node;
            if (node.Version == rigidBody.m_NodeVersion)
            {
                continue;
            }

            var rotation = node.Rotation;
            if (MathF.Abs(Quaternion.Dot(rotation, body.Orientation.ToNumerics())) < 0.9999999f)
            {
                body.Orientation = rotation.ToJ();
            }

            var target = node.Position;
            var delta = target - body.Position.ToNumerics();
            if (delta.LengthSquared() < 1e-12f)
            {
                continue;
            }

            if (!rigidBody.m_HasStepped || delta.Length() > RigidBody.TeleportDistance)
            {
                // Placed before its first step (set up after being added), or moved far: put it there.
                body.Position = target.ToJ();
            }
            else
            {
                m_Sim.Drive(body, target, rigidBody.IsKinematic || MathF.Abs(delta.Y) > 1e-4f);
            }
        }
    }

    private void MoveNodes()
    {
        for (var i = 0; i < m_Bodies.Count; i++)
        {
            var rigidBody = m_Bodies[i];
            var body = rigidBody.m_Body!;
            var node = rigidBody.Node;
            node.Position = body.Position.ToNumerics();
            node.Rotation = body.Orientation.ToNumerics();
            rigidBody.m_NodeVersion = node.Version;
            rigidBody.m_HasStepped = true;
        }
    }

    private void Dispatch()
    {
        for (var round = 0; round < k_MaxDispatchRounds && m_Sim.Events.Count > 0; round++)
        {
            m_Dispatching = true;
            try
            {
                var events = m_Sim.Events;
                for (var i = 0; i < events.Count; i++)
                {
                    Deliver(events[i]);
                }
            }
            finally
            {
                m_Dispatching = false;
                m_Sim.ClearEvents();
            }

            // Changes made by the hooks; removals raise the ends they owe, handed out in the next round.
            ApplyPending();
        }

        if (m_Sim.Events.Count > 0)
        {
            // Contact hooks that keep adding and removing colliders would otherwise hold the step forever.
            Runtime.WarnCapReached(nameof(k_MaxDispatchRounds), $"{m_Sim.Events.Count} contact events wait for the next step");
        }
    }

    private void Deliver(in ContactEvent e)
    {
        if (e.A.Owner is not Collider a || e.B.Owner is not Collider b)
        {
            return;
        }

        // A hook earlier in this hand-out may have switched one side off (a coin taken through the runner's
        // first collider is still in this step's list for its second one): a begin or stay for it is no news to
        // anyone any more. Ends are still owed for what was begun.
        var bothOn = StillOn(a) && StillOn(b);
        switch (e.Kind)
        {
            case ContactEventKind.TriggerBegin:
                if (!bothOn)
                {
                    m_Sim.ForgetOverlap(e.A, e.B);
                    break;
                }

                SendTrigger(a, e.A, SceneObject.ContactHook.TriggerBegin, b);
                SendTrigger(b, e.B, SceneObject.ContactHook.TriggerBegin, a);
                break;
            case ContactEventKind.TriggerStay:
                if (!bothOn)
                {
                    break;
                }

                SendTrigger(a, e.A, SceneObject.ContactHook.TriggerStay, b);
                SendTrigger(b, e.B, SceneObject.ContactHook.TriggerStay, a);
                break;
            case ContactEventKind.TriggerEnd:
                SendTrigger(a, e.A, SceneObject.ContactHook.TriggerEnd, b);
                SendTrigger(b, e.B, SceneObject.ContactHook.TriggerEnd, a);
                break;
            case ContactEventKind.ContactBegin:
                if (!bothOn)
                {
                    m_Sim.ForgetTouch(e.A, e.B);
                    break;
                }

                SendContact(a, e.A, SceneObject.ContactHook.ContactBegin, new Contact(b, e.Point, -e.Normal, e.RelativeVelocity));
                SendContact(b, e.B, SceneObject.ContactHook.ContactBegin, new Contact(a, e.Point, e.Normal, -e.RelativeVelocity));
                break;
            default:
                SendContact(a, e.A, SceneObject.ContactHook.ContactEnd, new Contact(b, e.Point, -e.Normal, e.RelativeVelocity));
                SendContact(b, e.B, SceneObject.ContactHook.ContactEnd, new Contact(a, e.Point, e.Normal, -e.RelativeVelocity));
                break;
        }
    }

    private static bool StillOn(Collider collider) => Component.Exists(collider) && collider.IsActiveAndEnabled;

    private static void SendTrigger(Collider self, ShapeInfo info, SceneObject.ContactHook hook, Collider other)
    {
        var own = Receiver(self);
        own?.RaiseTrigger(hook, other);
        var bodyObject = BodyReceiver(info, own);
        bodyObject?.RaiseTrigger(hook, other);
    }

    private static void SendContact(Collider self, ShapeInfo info, SceneObject.ContactHook hook, Contact contact)
    {
        var own = Receiver(self);
        own?.RaiseContact(hook, contact);
        var bodyObject = BodyReceiver(info, own);
        bodyObject?.RaiseContact(hook, contact);
    }

    private static SceneObject? Receiver(Collider collider) =>
        Component.Exists(collider) && SceneObject.Exists(collider.SceneObject) ? collider.SceneObject : null;

    private static SceneObject? BodyReceiver(ShapeInfo info, SceneObject? own)
    {
        if (info.Body.Tag is RigidBody rigidBody && Component.Exists(rigidBody))
        {
            var target = rigidBody.SceneObject;
            if (!ReferenceEquals(target, own) && SceneObject.Exists(target))
            {
                return target;
            }
        }

        return null;
    }

    private readonly record struct PendingChange(Component Component, bool Add);
}
