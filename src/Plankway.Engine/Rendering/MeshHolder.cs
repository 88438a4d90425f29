using Plankway.Engine.Core;

namespace Plankway.Engine.Rendering;

/// <summary>The mesh an object shows; its <see cref="MeshRenderer"/> says with which materials.</summary>
public sealed class MeshHolder : Component
{
    /// <summary>The mesh (shared: editing it changes every holder that uses it).</summary>
    public Mesh? Mesh { get; set; }
}
