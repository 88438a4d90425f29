namespace Plankway.Tests.Desktop;

/// <summary>A test of the game process that sends Linux signals to it; skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        Skip = DesktopSkip.Reason(needsDisplay: false);
    }
}
