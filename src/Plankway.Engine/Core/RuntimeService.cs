namespace Plankway.Engine.Core;

/// <summary>
/// An engine subsystem that plugs into the frame loop (physics, tweens, ...). Each per-frame hook names its stage;
/// where it sits and why is told once, in <see cref="FrameStage"/>.
/// </summary>
public abstract class RuntimeService
{
    protected Runtime Runtime { get; private set; } = null!;

    internal void Attach(Runtime runtime) => Runtime = runtime;

    /// <summary><see cref="FrameStage.PhysicsStep"/>, once per fixed step.</summary>
    protected internal virtual void PhysicsStep(float dt)
    {
    }

    /// <summary><see cref="FrameStage.AfterPhysicsStep"/>, once per fixed step.</summary>
    protected internal virtual void AfterPhysicsStep(float dt)
    {
    }

    /// <summary><see cref="FrameStage.Input"/>: where the frame's input is read.</summary>
    protected internal virtual void Input()
    {
    }

    /// <summary><see cref="FrameStage.ServicesFrame"/>.</summary>
    protected internal virtual void Frame(float dt, float unscaledDt)
    {
    }

    /// <summary><see cref="FrameStage.ServicesAfterFrame"/>.</summary>
    protected internal virtual void AfterFrame(float dt, float unscaledDt)
    {
    }

    /// <summary>Within <see cref="FrameStage.SceneSwitch"/> (or a load made at once): after the old scene's objects are destroyed, before the next scene is built.</summary>
    protected internal virtual void SceneUnloaded()
    {
    }

    /// <summary><see cref="FrameStage.StoreFlush"/>: what the frame wrote is handed on (the store's flush).</summary>
    protected internal virtual void FrameEnd()
    {
    }

    /// <summary>The application pauses or quits: whatever must survive is written now, not at the frame's end.</summary>
    protected internal virtual void SaveNow()
    {
    }

    /// <summary>The runtime is going away.</summary>
    protected internal virtual void Shutdown()
    {
    }

    /// <summary>After every service has shut down: the last word, where what outlives the others is written and let go.</summary>
    protected internal virtual void Released()
    {
    }
}
