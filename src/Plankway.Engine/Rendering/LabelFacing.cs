namespace Plankway.Engine.Rendering;

/// <summary>How a <see cref="TextLabel3D"/> is turned.</summary>
public enum LabelFacing
{
    /// <summary>Lies in its node's X/Y plane, read from the node's −Z side (the text runs along +X, up is +Y).</summary>
    Node,

    /// <summary>Always turned to the camera (a billboard at the node's position).</summary>
    Camera,
}
