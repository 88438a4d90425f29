namespace Plankway.Engine.Rendering;

/// <summary>The built-in meshes of <see cref="Primitives"/>.</summary>
public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}
