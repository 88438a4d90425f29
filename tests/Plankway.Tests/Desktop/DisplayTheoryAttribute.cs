namespace Plankway.Tests.Desktop;

/// <summary>A table of window tests (run under xvfb-run); skipped, saying why, without a display or on another system than Linux.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        Skip = DesktopSkip.Reason(needsDisplay: true);
    }
}
