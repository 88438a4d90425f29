namespace Plankway.Engine.Core;

/// <summary>
/// Sees every frame before the runtime runs it (<see cref="FrameStage.Feed"/>), its input already written: a recorder
/// notes the input and the frame time, a replayer (which wrote the input, as the frame's input source) checks itself
/// and answers the recorded frame time instead.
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
