namespace Plankway.Engine.Particles;

/// <summary>
/// Particle arrays of systems that were destroyed, kept by size for the next system of that size: a scene reload
/// makes the same systems again (a level's confetti, its coin bursts), and each would otherwise allocate its array
/// anew. Only what a system hands back is kept, at most a few arrays of each size, none of them very large.
/// </summary>
internal static class ParticleBuffers
{
    /// <summary>Arrays kept per size; a reload gives back about as many as the next one takes.</summary>
    private const int MaxKeptPerSize = 32;

    /// <summary>Larger arrays are left to the collector: they are rare and would pin a lot of memory.</summary>
    internal const int MaxKeptLength = 4096;

    private static readonly Dictionary<int, Stack<Particle[]>> s_Free = new();
    private static readonly object s_Lock = new();

    /// <summary>An array of exactly <paramref name="length"/> particles, one kept if there is one. Its old contents are stale.</summary>
    public static Particle[] Rent(int length)
    {
        if (length == 0)
        {
            return [];
        }

        lock (s_Lock)
        {
            if (s_Free.TryGetValue(length, out var stack) && stack.Count > 0)
            {
                return stack.Pop();
            }
        }

        return new Particle[length];
    }

    /// <summary>Takes an array back; the caller must not touch it again.</summary>
    public static void Return(Particle[] buffer)
    {
        if (buffer.Length == 0 || buffer.Length > MaxKeptLength)
        {
            return;
        }

        lock (s_Lock)
        {
            if (!s_Free.TryGetValue(buffer.Length, out var stack))
            {
                stack = new Stack<Particle[]>(MaxKeptPerSize);
                s_Free[buffer.Length] = stack;
            }

            if (stack.Count < MaxKeptPerSize)
            {
                stack.Push(buffer);
            }
        }
    }

    /// <summary>How many arrays of <paramref name="length"/> are kept now.</summary>
    internal static int KeptCount(int length)
    {
        lock (s_Lock)
        {
            return s_Free.TryGetValue(length, out var stack) ? stack.Count : 0;
        }
    }
}
