using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Raylib.Tests;

/// <summary>
/// Windows opened one right after another, as the window tests do: a virtual X server whose last client has just left
/// resets itself and refuses a connection for a moment, and a window must open all the same.
/// </summary>
public sealed class WindowOpeningTests
{
    [Fact]
    public void WindowsOpenedEachRightAfterTheLastClosedAllOpen()
    {
        Needs.Display();
        Scenes.Register("window-opening", _ => new SceneObject("Camera").AddComponent<Camera>());
        var failures = new List<string>();
        for (var i = 0; i < 40 && failures.Count == 0; i++)
        {
            var log = new List<string>();
            using var host = new RaylibHost(new RaylibHostOptions
            {
                VSync = false,
                TargetFps = 0,
                Antialiasing = false,
                PauseWhenUnfocused = false,
                LogSink = (_, message) =>
                {
                    lock (log)
                    {
                        log.Add(message);
                    }
                },
            });
            try
            {
                var code = host.Run("window-opening", 1);
                if (code != 0 || host.FramesRun != 1)
                {
                    failures.Add($"window {i + 1}: exit {code} after {host.FramesRun} frames: {string.Join(" | ", log)}");
                }
            }
            catch (Exception e) when (e is NullReferenceException or AccessViolationException)
            {
                failures.Add($"window {i + 1}: {e.GetType().Name} while opening");
            }
        }

        Assert.Empty(failures);
    }
}
