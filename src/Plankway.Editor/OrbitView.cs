using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Editor;

/// <summary>The editor's camera: it looks at a target from a direction (yaw, pitch) and a distance.</summary>
public sealed class OrbitView
{
    public Vector3 Target { get; set; }

    /// <summary>Degrees about the vertical axis; 0 looks along +z.</summary>
    public float Yaw { get; set; }

    /// <summary>Degrees above the horizon, 5 to 89.</summary>
    public float Pitch { get; set; } = 50f;

    public float Distance { get; set; } = 20f;

    public Vector3 Forward
    {
        get
        {
            var yaw = Yaw * MathF.PI / 180f;
            var pitch = Pitch * MathF.PI / 180f;
            return Vector3.Normalize(new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), -MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw)));
        }
    }

    public Vector3 Position => Target - (Forward * Distance);

    /// <summary>The view's right on the ground, for panning.</summary>
    public Vector3 Right
    {
        get
        {
            var yaw = Yaw * MathF.PI / 180f;
            return new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        }
    }

    public Vector3 Ahead
    {
        get
        {
            var yaw = Yaw * MathF.PI / 180f;
            return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        }
    }

    public void Apply(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.Position = Position;
        node.Rotation = EulerMath.LookRotation(Forward, Vector3.UnitY);
    }

    public void Orbit(float dxPixels, float dyPixels)
    {
        Yaw += dxPixels * 0.3f;
        Pitch = Math.Clamp(Pitch + (dyPixels * 0.3f), 5f, 89f);
    }

    /// <summary>Moves the target on the ground by a drag of the picture, so the ground under the cursor follows it.</summary>
    public void Pan(float dxPixels, float dyPixels, float pictureHeight)
    {
        var unitsPerPixel = Distance * 1.04f / MathF.Max(pictureHeight, 1f);
        Target += ((-Right * dxPixels) + (Ahead * dyPixels / MathF.Max(MathF.Sin(Pitch * MathF.PI / 180f), 0.3f))) * unitsPerPixel;
    }

    public void Zoom(float wheel) => Distance = Math.Clamp(Distance * MathF.Pow(0.88f, wheel), 1.5f, 300f);

    /// <summary>Looks at a sphere from the current direction, from far enough that all of it shows.</summary>
    public void Frame(Vector3 centre, float radius)
    {
        Target = centre;
        Distance = Math.Clamp((MathF.Max(radius, 1f) / MathF.Sin(27.5f * MathF.PI / 180f)) * 1.0f, 3f, 300f);
    }
}
