using System.Numerics;
using Jitter2.Collision.Shapes;
using Plankway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Plankway.Engine.Physics;

/// <summary>
/// Base of every collider. A collider belongs to the nearest enabled <see cref="RigidBody"/> on its object or
/// its parents; without one it is static and follows its node when the node is moved (a tween sliding a
/// platform moves its collider too). A trigger senses overlaps and reports them without pushing anything.
/// </summary>
public abstract class Collider : Component
{
    private bool m_IsTrigger;
    private Vector3 m_Center;

    [NonSerialized] internal ShapeInfo? m_Info;
    [NonSerialized] internal JBody? m_StaticBody;
    [NonSerialized] internal RigidBody? m_AttachedTo;
    [NonSerialized] internal long m_NodeVersion = -1;
    [NonSerialized] internal bool m_Registered;

    // Places in the world's lists of colliders: every registered one, the static ones, the parked ones.
    [NonSerialized] internal int m_ListSlot = -1;
    [NonSerialized] internal int m_StaticSlot = -1;
    [NonSerialized] internal int m_ParkedSlot = -1;

    // A static collider switched off keeps its body, parked out of reach, so that switching it on again (a
    // pooled object taken out) costs no new body. Changing its shape drops the parked body.
    [NonSerialized] internal JBody? m_ParkedBody;
    [NonSerialized] internal ShapeInfo? m_ParkedInfo;
    [NonSerialized] internal bool m_ParkedStale;

    /// <summary>A trigger reports overlaps through the trigger hooks and gives no collision response.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set
        {
            m_IsTrigger = value;
            if (m_Info is not null)
            {
                m_Info.IsTrigger = value;
            }
        }
    }

    /// <summary>The centre of the shape in the node's local space.</summary>
    public Vector3 Center
    {
        get => m_Center;
        set
        {
            m_Center = value;
            Rebuild();
        }
    }

    /// <summary>The rigid body this collider moves with, or none for a static collider.</summary>
    public RigidBody? AttachedRigidBody => m_AttachedTo;

    /// <summary>Whether the collider is in the physics world now.</summary>
    public bool IsInWorld => m_Info is not null && m_Info.IsLive;

    internal virtual bool AlwaysStatic => false;

    /// <summary>The shape at unit scale, centred on the origin of its own frame.</summary>
    internal abstract RigidBodyShape? CreateShape();

    protected override void OnEnabled() => PhysicsWorld.Of()?.Register(this);

    protected override void OnDisabled() => PhysicsWorld.Of()?.Unregister(this);

    protected override void OnDestroyed()
    {
        var world = PhysicsWorld.Of();
        world?.Unregister(this);
        world?.DropParked(this);
    }

    /// <summary>Rebuilds the collider's shapes after its size or centre changed.</summary>
    protected void Rebuild()
    {
        var world = PhysicsWorld.Of();
        if (m_ParkedBody is not null)
        {
            world?.DropParked(this);
        }

        if (m_Registered)
        {
            // The old shapes are of no more use: they are removed, not parked.
            m_ParkedStale = true;
            world?.Unregister(this);
            world?.Register(this);
        }
    }

    /// <summary>
    /// Adds this collider's shapes to <paramref name="body"/>, whose frame is the world placement
    /// (<paramref name="framePosition"/>, <paramref name="frameRotation"/>).
    /// </summary>
    internal virtual ShapeInfo? AddShapes(PhysicsSimulation sim, JBody body, Vector3 framePosition, Quaternion frameRotation)
    {
        var shape = CreateShape();
        if (shape is null)
        {
            return null;
        }

        var node = Node;
        var inverse = Quaternion.Inverse(frameRotation);
        var offset = Vector3.Transform(node.TransformPoint(m_Center) - framePosition, inverse);
        var relative = Quaternion.Normalize(inverse * node.Rotation);
        return sim.AddConvex(body, shape, offset, relative, this, m_IsTrigger, node.LossyScale);
    }

    /// <summary>Keeps a static collider's body on its node; called each step when the node has moved.</summary>
    internal virtual void FollowNode()
    {
        if (m_StaticBody is null || m_Info is null)
        {
            return;
        }

        // Each write to the body re-sorts its shapes in the physics' tree, so what did not change is not written again:
        // a spinning hazard only turns. The body is still moved once, as before, which also drops its cached contacts.
        var node = Node;
        var body = m_StaticBody;
        var position = node.Position;
        var rotation = node.Rotation;
        var moved = body.Position.ToNumerics() != position;
        var turned = body.Orientation.ToNumerics() != rotation;
        if (moved || !turned)
        {
            body.Position = position.ToJ();
        }

        if (turned)
        {
            body.Orientation = rotation.ToJ();
        }

        if (m_Info.Shapes.Count == 1 && m_Info.Shapes[0] is TransformedShape shape)
        {
            // Centre offsets scale with the node.
            var translation = Vector3.Transform(node.TransformPoint(m_Center) - position, Quaternion.Inverse(rotation));
            if (shape.Translation.ToNumerics() != translation)
            {
                shape.Translation = translation.ToJ();
            }

            var transformation = JitterMath.ShapeTransform(Quaternion.Identity, node.LossyScale);
            if (!JitterMath.Same(shape.Transformation, transformation))
            {
                shape.Transformation = transformation;
            }
        }

        m_NodeVersion = node.Version;
    }
}
