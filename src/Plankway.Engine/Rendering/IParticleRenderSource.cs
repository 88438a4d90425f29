using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Rendering;

/// <summary>
/// Something with particles to draw (a particle system). It adds itself to the <see cref="RenderRegistry"/>
/// when enabled (<see cref="RenderRegistry.AddParticles"/>) and removes itself when disabled; the backend
/// draws each live particle as a small cube of its size and colour, in world space.
/// </summary>
public interface IParticleRenderSource
{
    /// <summary>Whether it is drawn now (its object active, the component enabled).</summary>
    bool IsParticleSourceVisible { get; }

    int LiveParticleCount { get; }

    void GetParticle(int index, out Vector3 position, out float size, out Color color);
}
