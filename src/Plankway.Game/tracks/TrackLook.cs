using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Tracks;

/// <summary>A track's sky, set on the main camera when the track comes into the level.</summary>
public class TrackLook : Behaviour
{
    public Color SkyTop = new(0.36f, 0.66f, 0.98f);

    public Color SkyBottom = new(0.85f, 0.94f, 1f);

    public string TrackName = string.Empty;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var camera = Camera.Main;
        if (camera != null)
        {
            camera.SkyTopColor = SkyTop;
            camera.SkyBottomColor = SkyBottom;
            camera.ClearColor = SkyBottom;
        }
    }
}
