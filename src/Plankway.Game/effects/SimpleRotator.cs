using System.Numerics;
using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>Turns its object about its own axes at a steady rate, in the phase of the frame <see cref="UpdateType"/> picks.</summary>
public class SimpleRotator : Behaviour
{
    public eUpdateType UpdateType = eUpdateType.PerFrame;

    public float Speed;

    /// <summary>Euler degrees per second at speed 1.</summary>
    public Vector3 RotationVector;

    protected override void OnFrame()
    {
        if (UpdateType == eUpdateType.PerFrame)
        {
            Turn(Clock.DeltaTime);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (UpdateType == eUpdateType.PerPhysicsStep)
        {
            Turn(Clock.FixedDeltaTime);
        }
    }

    protected override void OnAfterFrame()
    {
        if (UpdateType == eUpdateType.AfterFrame)
        {
            Turn(Clock.DeltaTime);
        }
    }

    private void Turn(float seconds)
    {
        var step = RotationVector * (Speed * seconds);
        if (step != Vector3.Zero)
        {
            Node.Rotate(step, local: true);
        }
    }
}
