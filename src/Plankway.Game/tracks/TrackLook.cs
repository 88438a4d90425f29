using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Tracks;

/// <summary>A track's sky, set on the main camera when the track comes into the level.</summary>
public class TrackLook : Behaviour
{
    public Color SkyTop = new(0.36f, 0.66f, 0.98f);

    public Color SkyBottom = new(0.85f, 0.94f, 1f);

    public string TrackName = string.Empty;

    /// <summary>A night track: moonlight and dim blue ambient light over the whole scene, not only a dark sky.</summary>
    public bool Night;

    /// <summary>
    /// The height of the track's ground, which hides everything beneath it (the finish columns and the pillars reach
    /// down past it); negative infinity for a track without one.
    /// </summary>
    public float GroundHeight = float.NegativeInfinity;

    /// <summary>How far under the ground the camera stops drawing, so the ground itself is always whole.</summary>
    public const float GroundClipMargin = 0.05f;

    /// <summary>A sky top this dark (relative luminance) makes a night track.</summary>
    public const float NightSkyLuminance = 0.08f;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var camera = Camera.Main;
        if (camera != null)
        {
            camera.SkyTopColor = SkyTop;
            camera.SkyBottomColor = SkyBottom;
            camera.ClearColor = SkyBottom;
            camera.HideBelowY = GroundHeight - GroundClipMargin;
        }

        var light = DirectionalLight.Main;
        if (Night && light != null)
        {
            light.Color = new Color(0.72f, 0.8f, 1f);
            light.Intensity = 0.6f;
            light.SkyAmbient = new Color(0.3f, 0.34f, 0.55f);
            light.GroundAmbient = new Color(0.16f, 0.16f, 0.26f);
        }
    }
}
