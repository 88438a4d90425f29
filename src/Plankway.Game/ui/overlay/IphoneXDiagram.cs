using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// A diagram overlay for the tall-phone screen shape: its canvas is on only while the screen's height-to-width
/// ratio, rounded to two places, is that of the reference phone.
/// </summary>
public class IphoneXDiagram : Behaviour
{
    /// <summary>The overlay canvas: the first one on this object or below it, found at creation.</summary>
    [NonSerialized]
    public Canvas? Canvas;

    public float IphoneXAspectRatio = IphoneXDiagramRule.k_IphoneXAspectRatio;

    protected override void OnCreated()
    {
        base.OnCreated();
        Canvas = SceneObject.GetComponentInChildren<Canvas>(true);
    }

    protected override void OnFrame()
    {
        if (Canvas == null)
        {
            return;
        }

        var shown = IphoneXDiagramRule.Matches(Screen.Width, Screen.Height, IphoneXAspectRatio);
        if (Canvas.Enabled != shown)
        {
            Canvas.Enabled = shown;
        }
    }
}
