namespace Plankway.Engine.Paths;

/// <summary>Where a path's points live: anywhere in 3-D, or flat in one plane.</summary>
public enum PathSpace
{
    XYZ,
    /// <summary>Flat in the XY plane (z = 0); its up is +Z.</summary>
    XY,
    /// <summary>Flat in the XZ plane (y = 0), the ground; its up is +Y.</summary>
    XZ,
}
