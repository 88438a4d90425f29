using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Gameplay;

/// <summary>
/// Keeps the runner in sight: anything that comes between the camera and the runner (a pillar of an upper loop, the
/// stair column left behind after a climb), or so close to the lens that it would fill the screen (a coin passed at the
/// side), fades out, and fades back once it is clear. The road and the ground, far larger than any prop, never fade.
/// </summary>
public class CameraClearView : Behaviour
{
    /// <summary>How much of a faded object still shows.</summary>
    public const float FadedTo = 0.18f;

    /// <summary>Objects whose surface comes closer than this to the lens fade.</summary>
    public const float NearLens = 0.55f;

    /// <summary>Objects larger than this (bounding radius) are scenery the camera moves over and never fade.</summary>
    public const float MaxRadius = 3f;

    /// <summary>What lies this close to the runner's middle is the runner itself or what it stands on.</summary>
    public const float RunnerRadius = 0.45f;

    /// <summary>Fade per second, out and back.</summary>
    public const float FadeSpeed = 6f;

    protected override void OnAfterFrame()
    {
        var player = PlayerControler.instance;
        var registry = RenderRegistry.Current;
        if (player == null || registry == null)
        {
            return;
        }

        var eye = Node.Position;
        var runner = player.Node.Position + new Vector3(0f, 0.3f, 0f);
        var step = Clock.DeltaTime * FadeSpeed;
        var renderers = registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Holder?.Mesh;
            if (mesh == null || !r.IsActiveAndEnabled)
            {
                continue;
            }

            var target = InTheWay(mesh.Bounds, r.Node, eye, runner) ? FadedTo : 1f;
            var fade = r.Fade;
            if (fade != target)
            {
                r.Fade = fade < target ? MathF.Min(target, fade + step) : MathF.Max(target, fade - step);
            }
        }
    }

    /// <summary>Whether an object with these mesh bounds hides the runner from the eye or crowds the lens.</summary>
    public static bool InTheWay(Bounds bounds, Node node, Vector3 eye, Vector3 runner)
    {
        ArgumentNullException.ThrowIfNull(node);
        var scale = node.LossyScale;
        var radius = (bounds.Extents * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z))).Length();
        if (radius > MaxRadius)
        {
            return false;
        }

        var centre = Vector3.Transform(bounds.Center, node.LocalToWorld);
        if (Vector3.Distance(centre, runner) < RunnerRadius + (radius * 0.5f))
        {
            return false;
        }

        if (Vector3.Distance(centre, eye) - radius < NearLens)
        {
            return true;
        }

        // The sight line from the eye to the runner, stopped short of the runner so what it stands on stays.
        var line = runner - eye;
        var length = line.Length();
        if (length < 1e-4f)
        {
            return false;
        }

        var dir = line / length;
        var along = Vector3.Dot(centre - eye, dir);
        if (along <= 0f || along >= length - RunnerRadius)
        {
            return false;
        }

        var off = Vector3.Distance(centre, eye + (dir * along));
        return off < radius * 0.85f;
    }
}
