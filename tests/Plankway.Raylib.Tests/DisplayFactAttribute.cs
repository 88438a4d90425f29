namespace Plankway.Raylib.Tests;

/// <summary>A test that needs a display (run under xvfb-run in CI); skipped, saying why, without one.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            Skip = reason;
        }
    }
}
