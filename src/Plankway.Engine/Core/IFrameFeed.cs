namespace Plankway.Engine.Core;

/// <summary>
/// Sees every frame before the runtime runs it, after the host has fed the frame's input: a recorder notes the input
/// and the frame time, a replayer puts back what was recorded and answers the recorded frame time instead.
/// </summary>
public interface IFrameFeed
{
    /// <summary>Called at the very start of a frame; returns the frame time to run it with.</summary>
    float BeforeFrame(float hostDeltaSeconds);

    /// <summary>The application is being paused or resumed (the window lost the focus, or was minimised).</summary>
    void ApplicationPaused(bool paused)
    {
    }
}
