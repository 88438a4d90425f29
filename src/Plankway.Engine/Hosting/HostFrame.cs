using Plankway.Engine.Core;

namespace Plankway.Engine.Hosting;

/// <summary>
/// The one frame every host runs, in the order <see cref="FrameStage"/> lists: the host's stages around the runtime's.
/// Only what differs between hosts is the host's (<see cref="IFrameHost"/>); the order, and the rule that the input is
/// written once a frame by one source, are here alone.
/// </summary>
public static class HostFrame
{
    /// <summary>Runs one whole frame of <paramref name="runtime"/> for <paramref name="host"/>.</summary>
    public static void Run(Runtime runtime, IFrameHost host)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(host);
        ObjectDisposedException.ThrowIf(runtime.IsDisposed, runtime);

        // The whole frame, the host's half too, reads and writes this runtime's run (input, screen), even beside another.
        using var current = runtime.MakeCurrent();

        // One profiler sees the whole frame, even if a hook sets another (which then starts with the next frame).
        var profiler = runtime.Profiler;
        profiler?.BeginFrame();
        host.UpdateScreen();
        profiler?.EndStage(FrameStage.HostScreen);
        host.ReadEvents();
        profiler?.EndStage(FrameStage.HostEvents);
        PlayerInput.BeginFrame();
        (runtime.InputSource ?? host).WriteInput();
        profiler?.EndStage(FrameStage.HostInput);
        host.HandleHostEvents();
        profiler?.EndStage(FrameStage.HostWindow);
        runtime.RunStages(host.FrameTime(), profiler);
        host.Present();
        profiler?.EndStage(FrameStage.HostPresent);
    }
}
