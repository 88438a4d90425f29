namespace Plankway.Engine.Core;

/// <summary>The stages of one frame, in the order <see cref="Runtime.RunFrame"/> runs them.</summary>
public enum FrameStage
{
    /// <summary>First-frame hooks of components enabled since the last frame.</summary>
    Starts,

    /// <summary>The components' physics-step hooks (every fixed step of the frame together).</summary>
    PhysicsHooks,

    /// <summary>The services' physics step: the physics world moves its bodies and hands out contacts.</summary>
    PhysicsStep,

    /// <summary>The services' work after each fixed step (tweens on the fixed clock).</summary>
    AfterPhysicsStep,

    /// <summary>The services read the frame's input (the event system).</summary>
    Input,

    /// <summary>The components' per-frame hooks.</summary>
    FrameHooks,

    /// <summary>Routines resumed.</summary>
    Routines,

    /// <summary>Delayed calls that fell due.</summary>
    DelayedCalls,

    /// <summary>The services' frame work (tweens, sound, the draw lists).</summary>
    ServicesFrame,

    /// <summary>The components' after-frame hooks.</summary>
    AfterFrameHooks,

    /// <summary>The services' after-frame work.</summary>
    ServicesAfterFrame,

    /// <summary>The components' GUI hooks.</summary>
    GuiHooks,

    /// <summary>Timed and queued destruction.</summary>
    Destruction,

    /// <summary>A requested scene switch.</summary>
    SceneSwitch,

    /// <summary>The store handed what the frame wrote.</summary>
    StoreFlush,
}
