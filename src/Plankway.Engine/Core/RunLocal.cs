namespace Plankway.Engine.Core;

/// <summary>
/// A value each run keeps for itself: a static field made of one of these gives every runtime in the process its own
/// copy (a manager's adopted instance, a scene's cached template), so two runs side by side never see each other's.
/// A new run starts from the initial value. Reading it allocates nothing once the run has touched it.
/// </summary>
public sealed class RunLocal<T>
{
    private readonly int m_Index = RunLocalSlots.Next();
    private readonly Func<T>? m_Initial;

    public RunLocal()
    {
    }

    /// <summary>A value each run starts from <paramref name="initial"/> (called once per run, on first use).</summary>
    public RunLocal(Func<T> initial)
    {
        m_Initial = initial ?? throw new ArgumentNullException(nameof(initial));
    }

    /// <summary>The current run's value (see <see cref="Runtime.Current"/>); assignable through the reference.</summary>
    public ref T Value
    {
        get
        {
            var state = RunState.Current;
            var cell = state.Slot(m_Index);
            if (cell is not null)
            {
                // Only this slot's own cells are ever stored under its index.
                return ref System.Runtime.CompilerServices.Unsafe.As<Cell>(cell).Value;
            }

            var made = new Cell(m_Initial is null ? default! : m_Initial());
            state.SetSlot(m_Index, made);
            return ref made.Value;
        }
    }

    private sealed class Cell(T value)
    {
        public T Value = value;
    }
}

internal static class RunLocalSlots
{
    internal const int InitialCapacity = 128;

    private static int s_Count;

    internal static int Next() => Interlocked.Increment(ref s_Count) - 1;
}
