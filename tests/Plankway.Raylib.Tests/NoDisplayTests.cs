/*
 * Covers the two refusals a host makes before it opens a window, told apart by exit code: 2 for no
 * display, 1 for an unknown scene. Both tests capture Console.Error to read the message, and
 * change environment variables to bring about the case they need. These belong to the whole
 * process, so each test saves the old values first and restores them in a finally block, even when
 * an assertion fails.
 */
using Plankway.Raylib.Tests.Showcase;

namespace Plankway.Raylib.Tests;

/// <summary>Without a display the host must say so and return, never touch the native library (it would crash).</summary>
public sealed class NoDisplayTests
{
    [Fact]
    public void WithoutADisplayTheHostSaysSoAndReturnsAnErrorCode()
    {
        // DISPLAY and WAYLAND_DISPLAY decide the matter on Linux, so elsewhere the test ends
        // without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var stderr = Console.Error;
        var captured = new StringWriter();
        try
        {
            // Setting a variable to null removes it. Both have to go, as either one could count as
            // a display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(captured);
            ShowcaseScene.Register();
            using var host = new RaylibHost();
            Assert.False(DisplayCheck.HasDisplay(out var reason));
            Assert.Equal(2, host.RunAndCapture(ShowcaseScene.Name, Path.Combine(Path.GetTempPath(), "never.png"), 1));
            Assert.Contains("No display", captured.ToString());
            Assert.Contains("DISPLAY", reason);
            // No runtime may be left behind, which shows that the run stopped before the game was
            // started.
            Assert.Null(host.Runtime);
        }
        finally
        {
            Console.SetError(stderr);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void AnUnknownFirstSceneIsRefusedBeforeAWindowOpens()
    {
        var stderr = Console.Error;
        var captured = new StringWriter();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Console.SetError(captured);
            // With neither variable set, the missing display would be reported instead of the
            // missing scene. A made-up name gets the run past that check, and no window is opened
            // to find it false.
            if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                Environment.SetEnvironmentVariable("DISPLAY", ":no-such-display");
            }

            using var host = new RaylibHost();
            Assert.Equal(1, host.Run("No Such Scene", 1));
            Assert.Contains("No scene named \"No Such Scene\"", captured.ToString());
        }
        finally
        {
            Console.SetError(stderr);
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
