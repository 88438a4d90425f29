using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Physics;

/// <summary>
/// A solid contact as seen from one side: the collider touched, where, and how hard.
/// <see cref="Normal"/> points from the other collider towards this object; <see cref="RelativeVelocity"/> is
/// this side's velocity minus the other's when the contact was found.
/// </summary>
public readonly struct Contact
{
    public Contact(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider on the other side.</summary>
    public Collider Other { get; }

    /// <summary>The scene object of the other collider.</summary>
    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The tag of the other collider's scene object.</summary>
    public string OtherTag => Other.SceneObject.Tag;

    /// <summary>The rigid body the other collider belongs to, if it has one.</summary>
    public RigidBody? OtherBody => Other.AttachedRigidBody;

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public Vector3 RelativeVelocity { get; }
}
