using System.Numerics;

namespace Plankway.Engine;

/// <summary>A solid contact between two bodies, as seen from one side.</summary>
public sealed class Contact
{
    public Collider Other { get; internal set; } = null!;

    public SceneObject OtherObject => Other.SceneObject;

    public string OtherTag => Other.SceneObject.Tag;

    public Vector3 Point { get; internal set; }

    public Vector3 Normal { get; internal set; }

    public Vector3 RelativeVelocity { get; internal set; }
}
