using Plankway.Engine.Core;

namespace Plankway.Engine.Hosting;

/// <summary>
/// What a host supplies to the frame that <see cref="HostFrame.Run"/> runs for every host alike: where the screen, the
/// events, the input and the time come from, and how the frame is presented. Each member is one of the host's stages
/// in <see cref="FrameStage"/>; a host with nothing to do in a stage does nothing there.
/// </summary>
public interface IFrameHost : IInputSource
{
    /// <summary><see cref="FrameStage.HostScreen"/>: the screen's size and the frame rate aimed at, for this frame.</summary>
    void UpdateScreen();

    /// <summary><see cref="FrameStage.HostEvents"/>: reads the devices' events since the last frame, writing no input.</summary>
    void ReadEvents();

    /// <summary><see cref="FrameStage.HostWindow"/>: acts on the host's own events (the window's keys, its focus).</summary>
    void HandleHostEvents();

    /// <summary>The real time the frame takes, in seconds (taken after <see cref="HandleHostEvents"/>).</summary>
    float FrameTime();

    /// <summary><see cref="FrameStage.HostPresent"/>: shows what the frame made.</summary>
    void Present();
}
