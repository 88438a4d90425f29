namespace Plankway.Engine.Core;

/// <summary>
/// The stages of one frame, in the order <see cref="Runtime.RunFrame"/> runs them, each with the reason it sits where
/// it does: the one list of them. In every stage the services run in the order they were added: the engine's own
/// first, as the host adds them (event system, physics, tweens, audio, render registry, store), then the others.
/// </summary>
public enum FrameStage
{
    /// <summary>Creation and first-frame batches: components enabled since the last frame get their first-frame hook
    /// before anything else runs, so every later stage sees them set up.</summary>
    Starts,

    /// <summary>The components' physics-step hooks, once per fixed step (as many steps as the elapsed time holds).</summary>
    PhysicsHooks,

    /// <summary>The services' physics step: the physics world moves its bodies and hands out the contacts, so the
    /// frame's hooks read positions that have already moved.</summary>
    PhysicsStep,

    /// <summary>The services' work after each fixed step (tweens that follow the fixed clock).</summary>
    AfterPhysicsStep,

    /// <summary>The services read the frame's pointer once (the event system delivers presses, clicks and drags), so
    /// every frame hook sees the same, already-processed input.</summary>
    Input,

    /// <summary>The components' per-frame hooks.</summary>
    FrameHooks,

    /// <summary>Routines, resumed after the hooks that may have started or stopped them.</summary>
    Routines,

    /// <summary>Delayed calls that fell due, after the routines, in the order they were made.</summary>
    DelayedCalls,

    /// <summary>The services' frame work (tweens, sound, platform stand-ins), which sees what the hooks set.</summary>
    ServicesFrame,

    /// <summary>The components' after-frame hooks: cameras and followers read final positions.</summary>
    AfterFrameHooks,

    /// <summary>The services' after-frame work.</summary>
    ServicesAfterFrame,

    /// <summary>The components' GUI hooks, drawn from the frame's final state.</summary>
    GuiHooks,

    /// <summary>Timed destructions that fell due join the queues, which are emptied now, so nothing disappears in the
    /// middle of a stage.</summary>
    Destruction,

    /// <summary>A requested scene load happens between frames, never inside a hook.</summary>
    SceneSwitch,

    /// <summary>The services' frame end: what the frame wrote reaches the store's disk once, at the very end.</summary>
    StoreFlush,
}
