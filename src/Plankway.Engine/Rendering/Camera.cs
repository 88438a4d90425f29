using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Rendering;

/// <summary>
/// A perspective view from its node: it looks along the node's forward (+Z) with the node's up (+Y) on top.
/// Screen points are in pixels of the host's <see cref="Screen"/>, (0, 0) at the top-left, y down, like the
/// pointer position; their z is the distance in front of the camera along its forward. Viewport points are
/// the same with x and y in 0..1.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;

    public CameraBackground Background { get; set; } = CameraBackground.SkyGradient;
    public Color ClearColor { get; set; } = new(0.55f, 0.75f, 0.95f);
    public Color SkyTopColor { get; set; } = new(0.45f, 0.7f, 0.98f);
    public Color SkyBottomColor { get; set; } = new(0.93f, 0.88f, 0.96f);

    /// <summary>Distance at which fog begins and where it is complete; the fog takes the sky's bottom colour.</summary>
    public float FogStart { get; set; } = 30f;

    public float FogEnd { get; set; } = 120f;

    /// <summary>
    /// Nothing of a lit surface below this world height is drawn: set it just under an opaque ground that hides
    /// everything beneath it anyway (columns and pillars that reach down past it), so that the renderer neither
    /// fills nor sorts out those hidden pixels. Negative infinity (the default) draws everything.
    /// </summary>
    public float HideBelowY { get; set; } = float.NegativeInfinity;

    /// <summary>The camera tagged "MainCamera" that was enabled first, else the first enabled camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            var registry = RenderRegistry.Current;
            if (registry is null || registry.Cameras.Count == 0)
            {
                return null;
            }

            var cameras = registry.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].Tag == MainCameraTag)
                {
                    return cameras[i];
                }
            }

            return cameras[0];
        }
    }

    public float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 9f / 16f;

    /// <summary>World to camera space (x right, y up, z forward); the node's scale is ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            Matrix4x4.Invert(cameraToWorld, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (OpenGL depth range −1..1, w = distance in front).</summary>
    public Matrix4x4 ProjectionMatrix => CreateProjection(FieldOfView, Aspect, NearClip, FarClip);

    public static Matrix4x4 CreateProjection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (1f - clip.Y / w) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var direction = ViewportDirection(viewport.X, viewport.Y);
        return Node.Position + direction * viewport.Z;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorld(new Vector3(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height), screen.Z));

    /// <summary>The ray from the camera through a screen point: its origin on the near plane, its direction unit.</summary>
    public void ScreenToWorldRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var d = ViewportDirection(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height));
        origin = Node.Position + d * NearClip;
        direction = Vector3.Normalize(d);
    }

    /// <summary>World direction through a viewport point, scaled so its forward component is 1.</summary>
    private Vector3 ViewportDirection(float x, float y)
    {
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var cx = (x * 2f - 1f) * tan * Aspect;
        var cy = (1f - y * 2f) * tan;
        return Vector3.Transform(new Vector3(cx, cy, 1f), Node.Rotation);
    }

    protected override void OnEnabled() => RenderRegistry.Current?.Add(this);

    protected override void OnDisabled() => RenderRegistry.Current?.Remove(this);
}
