namespace Plankway.Engine.Core;

/// <summary>An engine subsystem that plugs into the frame loop (physics, tweens, ...).</summary>
public abstract class RuntimeService
{
    protected Runtime Runtime { get; private set; } = null!;

    internal void Attach(Runtime runtime) => Runtime = runtime;

    /// <summary>Once per fixed step, after the components' physics-step hooks.</summary>
    protected internal virtual void PhysicsStep(float dt)
    {
    }

    /// <summary>Once per fixed step, after <see cref="PhysicsStep"/>.</summary>
    protected internal virtual void AfterPhysicsStep(float dt)
    {
    }

    /// <summary>Once per frame after the fixed steps, before the per-frame hooks: where the frame's input is read.</summary>
    protected internal virtual void Input()
    {
    }

    /// <summary>After the per-frame hooks, routines and delayed calls.</summary>
    protected internal virtual void Frame(float dt, float unscaledDt)
    {
    }

    /// <summary>After the after-frame hooks.</summary>
    protected internal virtual void AfterFrame(float dt, float unscaledDt)
    {
    }

    /// <summary>After the old scene's objects are destroyed, before the next scene is built.</summary>
    protected internal virtual void SceneUnloaded()
    {
    }

    /// <summary>At the very end of the frame, after the scene switch: what the frame wrote is handed on (the store's flush).</summary>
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
