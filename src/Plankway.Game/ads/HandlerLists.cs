namespace TarvelSDKSlim;

/// <summary>Whole-list changes of a channel's handler lists, each a single atomic swap of the list reference.</summary>
internal static class HandlerLists
{
    /// <summary>Appends <paramref name="i_Source"/>'s handlers to the target's, or replaces the target's list by it.</summary>
    public static void Inject<T>(ref T? i_Target, T? i_Source, bool i_Append)
        where T : Delegate
    {
        if (!i_Append)
        {
            Interlocked.Exchange(ref i_Target, i_Source);
            return;
        }

        if (i_Source is null)
        {
            return;
        }

        var seen = Volatile.Read(ref i_Target);
        while (true)
        {
            var combined = (T)Delegate.Combine(seen, i_Source);
            var found = Interlocked.CompareExchange(ref i_Target, combined, seen);
            if (ReferenceEquals(found, seen))
            {
                return;
            }

            seen = found;
        }
    }
}
