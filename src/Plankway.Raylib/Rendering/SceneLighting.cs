using System.Numerics;

namespace Plankway.Raylib.Rendering;

/// <summary>The light, ambient and fog values of one frame, as the shader takes them.</summary>
internal struct SceneLighting
{
    public Vector3 Direction;
    public Vector3 Color;
    public Vector3 SkyAmbient;
    public Vector3 GroundAmbient;
    public Vector3 FogColor;
    public Vector2 FogRange;

    /// <summary>World height below which lit surfaces are clipped away (a very low number when nothing is).</summary>
    public float ClipBelowY;
}
