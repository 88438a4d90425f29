namespace Plankway.Tests.Desktop;

/// <summary>A table of tests of the game process that send Linux signals to it; skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        Skip = DesktopSkip.Reason(needsDisplay: false);
    }
}
