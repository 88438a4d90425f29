using Plankway.Engine.Core;

namespace Plankway.Engine.Animation;

/// <summary>
/// A state machine of named states driven by triggers. The game defines the states and, for each trigger,
/// the state it leads to from any state; it supplies the looks of each state itself (a pose component
/// reading <see cref="CurrentStateName"/> and <see cref="NormalizedTime"/>, or the <see cref="StateChanged"/>
/// and <see cref="Advanced"/> events). This layer draws nothing.
/// </summary>
public sealed class Animator : Component
{
    private readonly struct TriggerTransition
    {
        public TriggerTransition(string trigger, string toState, bool restartIfCurrent)
        {
            Trigger = trigger;
            ToState = toState;
            RestartIfCurrent = restartIfCurrent;
        }

        public string Trigger { get; }
        public string ToState { get; }
        public bool RestartIfCurrent { get; }
    }

    private readonly List<AnimatorState> m_States = new();
    private readonly List<TriggerTransition> m_Transitions = new();
    private AnimatorState? m_Current;
    private float m_StateTime;

    /// <summary>Playback rate: 2 plays twice as fast, 0 holds the pose.</summary>
    public float Speed = 1f;

    /// <summary>Advance with unscaled frame time (menus that play while the game is slowed down).</summary>
    public bool UseUnscaledTime;

    /// <summary>Raised on every change of state: the animator, the state left (null at the first) and the state entered.</summary>
    public event Action<Animator, string?, string>? StateChanged;

    /// <summary>Raised after every advance of the current state's time.</summary>
    public event Action<Animator>? Advanced;

    public AnimatorState? CurrentState => m_Current;

    public string CurrentStateName => m_Current?.Name ?? string.Empty;

    /// <summary>Seconds (at speed 1 units) spent in the current state since it was entered.</summary>
    public float StateTime => m_StateTime;

    /// <summary>How far through the current play of the state: 0 to 1; a looping state starts again at 0,
    /// a state that plays once stays at 1 when done.</summary>
    public float NormalizedTime
    {
        get
        {
            if (m_Current is null)
            {
                return 0f;
            }
            var t = m_StateTime / m_Current.Length;
            return m_Current.Loop ? t - MathF.Floor(t) : MathF.Min(t, 1f);
        }
    }

    /// <summary>Completed plays of a looping state since it was entered.</summary>
    public int LoopCount => m_Current is { Loop: true } ? (int)(m_StateTime / m_Current.Length) : 0;

    /// <summary>The last trigger set, whether or not it changed the state.</summary>
    public string? LastTrigger { get; private set; }

    public IReadOnlyList<AnimatorState> States => m_States;

    /// <summary>Adds a state; the first state added is entered at once.</summary>
    public AnimatorState AddState(string name, float length, bool loop = true)
    {
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"The animator already has a state \"{name}\".", nameof(name));
        }
        var state = new AnimatorState(name, length, loop);
        m_States.Add(state);
        if (m_Current is null)
        {
            Enter(state, 0f);
        }
        return state;
    }

    /// <summary>From any state, <paramref name="trigger"/> leads to <paramref name="toState"/>. When already there,
    /// the state goes on unless <paramref name="restartIfCurrent"/>.</summary>
    public void AddTriggerTransition(string trigger, string toState, bool restartIfCurrent = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        if (FindState(toState) is null)
        {
            throw new ArgumentException($"The animator has no state \"{toState}\" for trigger \"{trigger}\".", nameof(toState));
        }
        m_Transitions.Add(new TriggerTransition(trigger, toState, restartIfCurrent));
    }

    public AnimatorState? FindState(string name)
    {
        for (var i = 0; i < m_States.Count; i++)
        {
            if (string.Equals(m_States[i].Name, name, StringComparison.Ordinal))
            {
                return m_States[i];
            }
        }
        return null;
    }

    public bool HasState(string name) => FindState(name) is not null;

    public bool IsInState(string name) => m_Current is not null && string.Equals(m_Current.Name, name, StringComparison.Ordinal);

    /// <summary>Fires <paramref name="trigger"/>: takes its transition at once. A trigger without a transition changes nothing.
    /// Returns whether a transition was taken.</summary>
    public bool SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        for (var i = 0; i < m_Transitions.Count; i++)
        {
            var t = m_Transitions[i];
            if (!string.Equals(t.Trigger, trigger, StringComparison.Ordinal))
            {
                continue;
            }
            if (IsInState(t.ToState) && !t.RestartIfCurrent)
            {
                return true;
            }
            Enter(FindState(t.ToState)!, 0f);
            return true;
        }
        return false;
    }

    /// <summary>Plays <paramref name="stateName"/> directly from <paramref name="normalizedTime"/> (its start by default),
    /// also when it is already playing.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = FindState(stateName)
            ?? throw new ArgumentException($"The animator has no state \"{stateName}\".", nameof(stateName));
        Enter(state, Math.Clamp(normalizedTime, 0f, 1f) * state.Length);
    }

    /// <summary>Moves the current state on by <paramref name="seconds"/> × <see cref="Speed"/>.</summary>
    public void Advance(float seconds)
    {
        if (m_Current is null)
        {
            return;
        }
        m_StateTime += seconds * Speed;
        if (!m_Current.Loop && m_StateTime >= m_Current.Length)
        {
            if (m_Current.NextState is { } next && FindState(next) is { } nextState)
            {
                var over = m_StateTime - m_Current.Length;
                Enter(nextState, 0f);
                m_StateTime = nextState.Loop ? over : MathF.Min(over, nextState.Length);
            }
            else
            {
                m_StateTime = m_Current.Length;
            }
        }
        Advanced?.Invoke(this);
    }

    protected override void OnFrame() => Advance(UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime);

    private void Enter(AnimatorState state, float time)
    {
        var previous = m_Current?.Name;
        m_Current = state;
        m_StateTime = time;
        StateChanged?.Invoke(this, previous, state.Name);
    }
}
