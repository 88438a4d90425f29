using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Physics;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Gameplay;

/// <summary>
/// A soft round shadow under <see cref="Target"/> on whatever solid lies below it (road, steps, a block, the finish
/// staircase), so its height can be judged while it climbs or falls: smaller and fainter the higher it is, gone when
/// nothing is below. Sits on its own object with a flat mesh and its own material.
/// </summary>
public class BlobShadow : Behaviour
{
    /// <summary>How far below the target the shadow looks for ground.</summary>
    public const float MaxDrop = 8f;

    /// <summary>Lift above the surface, against flicker with it.</summary>
    public const float Lift = 0.012f;

    /// <summary>What casts the shadow.</summary>
    public Node? Target;

    /// <summary>The target's own body, looked past.</summary>
    public RigidBody? Ignore;

    /// <summary>Width of the shadow when the target stands on the surface.</summary>
    public float Width = 0.36f;

    /// <summary>Alpha of the shadow when the target stands on the surface.</summary>
    public float Strength = 0.42f;

    /// <summary>At this height and above the shadow is at its smallest and faintest.</summary>
    public float FadeHeight = 2f;

    private MeshRenderer? m_Renderer;

    /// <summary>The height of the target above the surface last found, or null when none was found.</summary>
    public float? Height { get; private set; }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_Renderer = GetComponent<MeshRenderer>();
        Place();
    }

    protected override void OnAfterFrame() => Place();

    private void Place()
    {
        var world = PhysicsWorld.Current;
        if (Target == null || world == null || m_Renderer == null)
        {
            return;
        }

        var from = Target.Position + new Vector3(0f, 0.1f, 0f);
        if (!world.Raycast(from, -Vector3.UnitY, MaxDrop, out var hit, Ignore))
        {
            Height = null;
            m_Renderer.Fade = 0f;
            return;
        }

        var height = MathF.Max(0f, Target.Position.Y - hit.Point.Y);
        Height = height;
        var k = MathF.Min(1f, height / FadeHeight);
        Node.Position = hit.Point + new Vector3(0f, Lift, 0f);
        var w = Width * (1f - (0.4f * k)) / 10f;
        Node.LocalScale = new Vector3(w, 1f, w);
        var material = m_Renderer.Material;
        material.Color = material.Color with { A = Strength * (1f - (0.6f * k)) };
        m_Renderer.Fade = 1f;
    }
}
