using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plankway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Plankway.Engine.Physics;

/// <summary>
/// Makes its object a moving physics body. The colliders on the object and its children (down to the next
/// rigid body) become its shapes. The body moves its node after every physics step. Game code may still
/// place the node: a dynamic body is then carried there by velocity over the next step (x and z, or all
/// three axes when the height was changed too), so it keeps standing on what it stood on; a move longer
/// than <see cref="TeleportDistance"/> places it outright.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Moves of a dynamic body's node longer than this place the body instead of carrying it.</summary>
    public const float TeleportDistance = 0.5f;

    private float m_Mass = 1f;
    private bool m_UseGravity = true;
    private bool m_IsKinematic;
    private bool m_FreezeRotation;
    private bool m_ContinuousCollision;
    private float m_SweepAcrossBeyond;
    private float m_SweepVerticalBeyond;
    private float m_Drag;
    private float m_AngularDrag = 0.05f;
    private Vector3 m_Velocity;
    private Vector3 m_AngularVelocity;

    [NonSerialized] internal JBody? m_Body;
    [NonSerialized] internal long m_NodeVersion = -1;
    [NonSerialized] internal bool m_Registered;
    [NonSerialized] internal readonly List<Collider> m_Colliders = new();
    [NonSerialized] internal bool m_HasStepped;
    [NonSerialized] internal bool m_HasMoveTarget;
    [NonSerialized] internal Vector3 m_MoveTarget;

    public float Mass
    {
        get => m_Mass;
        set
        {
            m_Mass = MathF.Max(value, 1e-6f);
            UpdateMass();
        }
    }

    public bool UseGravity
    {
        get => m_UseGravity;
        set
        {
            m_UseGravity = value;
            if (m_Body is not null)
            {
                m_Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>A kinematic body is moved only by game code and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => m_IsKinematic;
        set
        {
            m_IsKinematic = value;
            if (m_Body is not null)
            {
                PhysicsWorld.Of()?.Simulation.SetMotionType(m_Body, value ? MotionType.Kinematic : MotionType.Dynamic);
                if (value)
                {
                    m_Body.Velocity = JVector.Zero;
                    m_Body.AngularVelocity = JVector.Zero;
                }
                else
                {
                    UpdateMass();
                }
            }
        }
    }

    /// <summary>Keeps the body upright: collisions and torques do not turn it; game code still may.</summary>
    public bool FreezeRotation
    {
        get => m_FreezeRotation;
        set
        {
            m_FreezeRotation = value;
            if (m_Body is not null)
            {
                m_Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
                if (value)
                {
                    m_Body.AngularVelocity = JVector.Zero;
                }
            }
        }
    }

    /// <summary>Sweeps fast or thin-contact motion so the body does not sink into thin colliders.</summary>
    public bool ContinuousCollision
    {
        get => m_ContinuousCollision;
        set
        {
            m_ContinuousCollision = value;
            if (m_Body is not null)
            {
                m_Body.EnableCcd = value;
                ApplySweepGate();
            }
        }
    }

    /// <summary>
    /// With <see cref="ContinuousCollision"/>: only a step that may cover more than this across the ground is swept
    /// (unless <see cref="SweepVerticalBeyond"/> asks for it). Zero, with <see cref="SweepVerticalBeyond"/> zero too:
    /// every step is swept.
    /// </summary>
    public float SweepAcrossBeyond
    {
        get => m_SweepAcrossBeyond;
        set
        {
            m_SweepAcrossBeyond = MathF.Max(value, 0f);
            ApplySweepGate();
        }
    }

    /// <summary>The same for what a step may cover up or down, gravity's pull over the step included.</summary>
    public float SweepVerticalBeyond
    {
        get => m_SweepVerticalBeyond;
        set
        {
            m_SweepVerticalBeyond = MathF.Max(value, 0f);
            ApplySweepGate();
        }
    }

    private void ApplySweepGate()
    {
        if (m_Body is not null && PhysicsWorld.Of() is { } world)
        {
            // A gate taken away leaves the body as its own setting says, not as the gate last left it.
            var gated = m_ContinuousCollision;
            world.Simulation.SetSweepGate(m_Body, gated ? m_SweepAcrossBeyond : 0f, gated ? m_SweepVerticalBeyond : 0f);
            if (m_SweepAcrossBeyond <= 0f && m_SweepVerticalBeyond <= 0f)
            {
                m_Body.EnableCcd = m_ContinuousCollision;
            }
        }
    }

    /// <summary>Linear damping, 0 (none) and up.</summary>
    public float Drag
    {
        get => m_Drag;
        set
        {
            m_Drag = MathF.Max(value, 0f);
            ApplyDamping();
        }
    }

    /// <summary>Angular damping, 0 (none) and up.</summary>
    public float AngularDrag
    {
        get => m_AngularDrag;
        set
        {
            m_AngularDrag = MathF.Max(value, 0f);
            ApplyDamping();
        }
    }

    public Vector3 Velocity
    {
        get => m_Body is null ? m_Velocity : m_Body.Velocity.ToNumerics();
        set
        {
            m_Velocity = value;
            if (m_Body is not null && !m_IsKinematic)
            {
                m_Body.Velocity = value.ToJ();
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => m_Body is null ? m_AngularVelocity : m_Body.AngularVelocity.ToNumerics();
        set
        {
            m_AngularVelocity = value;
            if (m_Body is not null && !m_IsKinematic)
            {
                m_Body.AngularVelocity = value.ToJ();
            }
        }
    }

    /// <summary>
    /// The body's world position: its node's when game code has placed the node since the last step (the body
    /// follows at the next step) or while it is outside the world.
    /// </summary>
    public Vector3 Position => m_Body is null || NodeMovedByGame ? Node.Position : m_Body.Position.ToNumerics();

    public Quaternion Rotation => m_Body is null || NodeMovedByGame ? Node.Rotation : m_Body.Orientation.ToNumerics();

    public bool IsInWorld => m_Body is not null;

    /// <summary>A force (mass × acceleration) applied during the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (CanPush())
        {
            var f = force.ToJ();
            m_Body!.AddForce(in f, true);
        }
    }

    /// <summary>A force applied at a world point for the next step; off-centre it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point)
    {
        if (CanPush())
        {
            var f = force.ToJ();
            var p = point.ToJ();
            m_Body!.AddForce(in f, in p, true);
        }
    }

    /// <summary>An instant change of momentum: lighter bodies gain more speed.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (CanPush())
        {
            var i = impulse.ToJ();
            m_Body!.ApplyImpulse(in i, true);
        }
        else if (m_Body is null && !m_IsKinematic)
        {
            m_Velocity += impulse / m_Mass;
        }
    }

    /// <summary>An impulse applied at a world point; off-centre it also sets the body spinning.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 point)
    {
        if (CanPush())
        {
            var i = impulse.ToJ();
            var p = point.ToJ();
            m_Body!.ApplyImpulse(in i, in p, true);
        }
    }

    /// <summary>An instant change of angular momentum about world axes.</summary>
    public void AddTorqueImpulse(Vector3 torqueImpulse)
    {
        if (!CanPush() || m_FreezeRotation)
        {
            return;
        }

        var torque = torqueImpulse.ToJ();
        var change = JVector.Transform(in torque, in m_Body!.Data.InverseInertiaWorld);
        m_Body.AngularVelocity += change;
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/> with an impulse of <paramref name="magnitude"/> that
    /// falls off linearly to nothing at <paramref name="radius"/> (a radius of 0 or less reaches everywhere at
    /// full strength). The push is aimed from a point <paramref name="upwardModifier"/> below the centre, so a
    /// positive modifier lifts the body as well.
    /// </summary>
    public void AddExplosionImpulse(float magnitude, Vector3 centre, float radius, float upwardModifier = 0f)
    {
        var position = Position;
        var distance = Vector3.Distance(position, centre);
        var falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius)
            {
                return;
            }

            falloff = 1f - (distance / radius);
        }

        var from = centre - (Vector3.UnitY * upwardModifier);
        var direction = position - from;
        direction = direction.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(direction);
        AddImpulse(direction * (magnitude * falloff));
    }

    /// <summary>Carries the body to a world position over the next step (a kinematic body pushes on its way).</summary>
    public void MovePosition(Vector3 position)
    {
        m_MoveTarget = position;
        m_HasMoveTarget = true;
    }

    /// <summary>Turns the body to a world rotation now.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        Node.Rotation = rotation;
        if (m_Body is not null)
        {
            m_Body.Orientation = rotation.ToJ();
        }
    }

    protected override void OnEnabled() => PhysicsWorld.Of()?.Register(this);

    protected override void OnDisabled() => PhysicsWorld.Of()?.Unregister(this);

    protected override void OnDestroyed() => PhysicsWorld.Of()?.Unregister(this);

    internal void ApplySettings()
    {
        var body = m_Body!;
        body.AffectedByGravity = m_UseGravity;
        body.EnableCcd = m_ContinuousCollision;
        ApplySweepGate();
        ApplyDamping();
        UpdateMass();
        body.AllowedMotion = m_FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (!m_IsKinematic)
        {
            body.Velocity = m_Velocity.ToJ();
            body.AngularVelocity = m_FreezeRotation ? JVector.Zero : m_AngularVelocity.ToJ();
        }
    }

    /// <summary>Keeps the velocities readable and restorable while the body is outside the world.</summary>
    internal void RememberState()
    {
        if (m_Body is not null)
        {
            m_Velocity = m_Body.Velocity.ToNumerics();
            m_AngularVelocity = m_Body.AngularVelocity.ToNumerics();
        }
    }

    internal void UpdateMass()
    {
        if (m_Body is not null && !m_IsKinematic)
        {
            m_Body.SetMassInertia(m_Mass);
        }
    }

    private void ApplyDamping()
    {
        if (m_Body is not null)
        {
            m_Body.Damping = (Math.Clamp(m_Drag * 0.02f, 0f, 1f), Math.Clamp(m_AngularDrag * 0.02f, 0f, 1f));
        }
    }

    private bool NodeMovedByGame => Node.Version != m_NodeVersion;

    private bool CanPush() => m_Body is not null && !m_IsKinematic;
}
