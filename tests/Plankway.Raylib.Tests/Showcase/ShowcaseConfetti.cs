/*
 * Works out each particle from the clock and the node's position whenever it is asked, so there is
 * no per-particle state to update. The render registry holds the component only between OnEnabled
 * and OnDisabled.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Raylib.Tests.Showcase;

/// <summary>A ring of confetti circling its node: the showcase's stand-in for a particle system.</summary>
public sealed class ShowcaseConfetti : Component, IParticleRenderSource
{
    private const int Count = 18;

    private static readonly Color[] s_Colors =
        [Color.FromHex("#FF6B6B"), Color.FromHex("#FFD23F"), Color.FromHex("#4ECDC4"), Color.FromHex("#B678F0")];

    public float Radius { get; set; } = 0.8f;

    public bool IsParticleSourceVisible => IsActiveAndEnabled;

    public int LiveParticleCount => Count;

    public void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        // The 18 pieces sit 20 degrees apart on a ring that turns with the clock; adding the bare
        // index to the bob's phase keeps neighbours from rising together.
        var angle = index * MathF.Tau / Count + Clock.Time * 1.5f;
        var bob = MathF.Sin(Clock.Time * 3f + index) * 0.08f;
        position = Node.Position + new Vector3(MathF.Cos(angle) * Radius, 0.2f + bob, MathF.Sin(angle) * Radius);
        size = 0.07f;
        color = s_Colors[index % s_Colors.Length];
    }

    protected override void OnEnabled() => RenderRegistry.Current?.AddParticles(this);

    protected override void OnDisabled() => RenderRegistry.Current?.RemoveParticles(this);
}
