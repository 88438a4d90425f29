namespace Plankway.Engine.Core;

/// <summary>
/// Told where a frame's time goes: a benchmark sets one on <see cref="Runtime.Profiler"/> and reads its clock (and the
/// bytes allocated) at each call. Without one the frame loop does nothing extra.
/// </summary>
public interface IFrameProfiler
{
    /// <summary>The frame is about to start its first stage.</summary>
    void BeginFrame();

    /// <summary>The work of <paramref name="stage"/> since the previous call has just finished.</summary>
    void EndStage(FrameStage stage);

    /// <summary>
    /// One piece of a stage has just returned and the time since the previous call belongs to it: a component's hook
    /// (<paramref name="source"/> is the component), a routine's step (the routine's method, as its state machine), a
    /// delayed call (its delegate) or a service's share of a stage (the service).
    /// </summary>
    void EndWork(object source, FrameStage stage);
}
