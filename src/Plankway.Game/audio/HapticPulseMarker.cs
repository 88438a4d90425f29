using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// A desktop has nothing to vibrate: in a debug run (the configuration's debug mode) this shows a small marker in the
/// corner of the screen for a moment at every haptic pulse, so the pulses can be seen.
/// </summary>
public class HapticPulseMarker : Behaviour
{
    /// <summary>The image shown while a pulse plays.</summary>
    public Image? Marker;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (GameConfig.Instance is { Debug.m_DebugMode: true })
        {
            DesktopHaptics.Current.ShowPulseMarker = true;
        }
    }

    protected override void OnFrame()
    {
        if (Marker != null)
        {
            Marker.Enabled = DesktopHaptics.Current.IsMarkerVisible;
        }
    }
}
