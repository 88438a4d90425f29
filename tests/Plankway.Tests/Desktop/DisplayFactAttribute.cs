using Plankway.Raylib;

namespace Plankway.Tests.Desktop;

/// <summary>A test of the game's window (run under xvfb-run); skipped, saying why, without a display or on another system than Linux.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        Skip = DesktopSkip.Reason(needsDisplay: true);
    }
}
