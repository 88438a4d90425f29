namespace Plankway.Engine.Rendering;

/// <summary>What a <see cref="Camera"/> shows behind the scene.</summary>
public enum CameraBackground
{
    /// <summary>A vertical gradient from <see cref="Camera.SkyTopColor"/> to <see cref="Camera.SkyBottomColor"/>.</summary>
    SkyGradient,

    /// <summary>A flat <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
}
