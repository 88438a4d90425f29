namespace Plankway.Engine.Rendering;

/// <summary>Where a <see cref="TextLabel3D"/> sits on its node: the node is at the left end, centre or right end.</summary>
public enum LabelAlignment
{
    Left,
    Center,
    Right,
}
