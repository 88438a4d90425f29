namespace Plankway.Engine.Tweening;

/// <summary>How a rotation tween reads its Euler angles.</summary>
public enum RotationMode
{
    /// <summary>Turn to the given Euler angles by the shortest way.</summary>
    ToAngles,
    /// <summary>Add the given Euler angles to the rotation at the tween's start, about the node's own axes;
    /// angles beyond 360° make full turns.</summary>
    AddAroundOwnAxes,
}
