namespace Plankway.Tests.Desktop;

/// <summary>A window test that acts on the window from outside with xdotool; skipped, saying why, without a display or xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        Skip = DesktopSkip.Reason(needsDisplay: true)
            ?? (DesktopSkip.OnPath("xdotool") ? null : "xdotool is not installed (bash .ci/run installs it)");
    }
}
