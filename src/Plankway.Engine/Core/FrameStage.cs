namespace Plankway.Engine.Core;

/// <summary>
/// The stages of one frame, in the order they run, each with the reason it sits where it does: the one list of them.
/// Both hosts run a frame through <see cref="Hosting.HostFrame.Run"/>: the host's stages (those named Host…) are where
/// the hosts differ, each supplying its own (<see cref="Hosting.IFrameHost"/>); <see cref="Runtime.RunFrame"/> runs the
/// runtime's, from <see cref="Feed"/> to <see cref="StoreFlush"/>. In every runtime stage the services run in the order
/// they were added: the engine's own first, as the host adds them (event system, physics, tweens, audio, render
/// registry, store), then the others.
/// </summary>
public enum FrameStage
{
    /// <summary>The host sets the screen's size for the frame (the window's picture may have been resized) and the
    /// frame rate it aims for (<see cref="Runtime.TargetFrameRate"/>), so everything after sees this frame's screen.</summary>
    HostScreen,

    /// <summary>The host reads what its devices said since the last frame (the window drains its key queue, the
    /// pointer's raw events and the gamepads) without writing the game's input: read every frame, whoever writes the
    /// input, so no stale flood of events reaches the game later.</summary>
    HostEvents,

    /// <summary>The frame's input is written once: <see cref="PlayerInput.BeginFrame"/>, then one input source, the
    /// runtime's stand-in (<see cref="Runtime.InputSource"/>, a replay) if it has one, else the host's own.</summary>
    HostInput,

    /// <summary>The host acts on its own events, which are the window's and never the game's (fullscreen, the window's
    /// size and place, the cursor, the pause when it loses the focus), before the frame's time is taken.</summary>
    HostWindow,

    /// <summary>The frame feed (<see cref="Runtime.FrameFeed"/>) sees the frame first, its input already written: a
    /// recorder notes the input and the frame time, a replay checks itself and answers the recorded frame time.</summary>
    Feed,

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

    /// <summary>The host presents what the frame made (the window's layers, its picture, a screenshot asked for), from
    /// the frame's final state.</summary>
    HostPresent,
}
