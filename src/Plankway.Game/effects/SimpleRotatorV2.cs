using System.Numerics;
using Plankway.Engine.Core;

/// <summary>Turns its object about its own axes at a steady rate, every frame.</summary>
public class SimpleRotatorV2 : Behaviour
{
    public float Speed;

    /// <summary>Euler degrees per second at speed 1.</summary>
    public Vector3 RotationVector;

    protected override void OnFrame()
    {
        var step = RotationVector * (Speed * Clock.DeltaTime);
        if (step != Vector3.Zero)
        {
            Node.Rotate(step, local: true);
        }
    }
}
