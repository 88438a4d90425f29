using System.Numerics;

namespace Plankway.Engine.Physics;

/// <summary>
/// One contact change found by a step, waiting to be handed to the engine objects of both sides.
/// <see cref="Normal"/> points from <see cref="A"/> towards <see cref="B"/> (the way a solid contact pushes B); <see cref="RelativeVelocity"/>
/// is A's velocity minus B's at the time the event was found.
/// </summary>
internal readonly struct ContactEvent
{
    public ContactEvent(ContactEventKind kind, ShapeInfo a, ShapeInfo b, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Kind = kind;
        A = a;
        B = b;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public ContactEventKind Kind { get; }
    public ShapeInfo A { get; }
    public ShapeInfo B { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}
