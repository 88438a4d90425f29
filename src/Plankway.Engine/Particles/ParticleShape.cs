namespace Plankway.Engine.Particles;

/// <summary>Where particles are born and which way they fly, in the system node's local space.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere inside a sphere of the shape radius, flying outwards.</summary>
    Sphere,
    /// <summary>From a disc of the shape radius, flying along +Z within the cone angle.</summary>
    Cone,
    /// <summary>Anywhere inside a box of the box size, flying along +Z.</summary>
    Box,
}
