namespace Plankway.Engine.Core;

/// <summary>
/// What one run holds for itself: its time, its input, its scene, its screen and the values kept in
/// <see cref="RunLocal{T}"/> slots. Each runtime owns one; outside any runtime a thread gets one of its own, so code
/// that reads the clock or the input with no run (a unit test of a tween, say) sees a fresh run's values.
/// </summary>
internal sealed class RunState
{
    [ThreadStatic]
    private static RunState? s_Detached;

    internal ClockState Clock = new();
    internal InputState Input = new();
    internal SceneState Scenes = new();
    internal ScreenState Screen = new();

    private object?[] m_Slots = new object?[RunLocalSlots.InitialCapacity];

    // The state of the runtime made current on this thread (see Runtime.MakeCurrent): what a frame reads, in one look.
    [ThreadStatic]
    internal static RunState? s_Scoped;

    /// <summary>The current runtime's state, or this thread's own when no runtime is current.</summary>
    internal static RunState Current => s_Scoped ?? Unscoped;

    private static RunState Unscoped => Runtime.CurrentOrNull?.State ?? (s_Detached ??= new RunState());

    /// <summary>
    /// The state a new runtime starts from: what this thread set up before the run (a settings asset, a seed, a sound
    /// backend) is kept for it, as a run's set-up always was; its time, input and scene start afresh (who listens for
    /// scene loads stays).
    /// </summary>
    internal static RunState ForNewRun()
    {
        var state = s_Detached ?? new RunState();
        s_Detached = null;
        state.Clock = new ClockState();
        state.Input = new InputState();
        var scenes = new SceneState { Loaded = state.Scenes.Loaded, Unloading = state.Scenes.Unloading };
        state.Scenes = scenes;
        return state;
    }

    internal object? Slot(int index) => (uint)index < (uint)m_Slots.Length ? m_Slots[index] : null;

    internal void SetSlot(int index, object cell)
    {
        if (index >= m_Slots.Length)
        {
            Array.Resize(ref m_Slots, Math.Max(index + 1, m_Slots.Length * 2));
        }

        m_Slots[index] = cell;
    }
}
