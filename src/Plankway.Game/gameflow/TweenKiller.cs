namespace TarvelSDKSlim;

/// <summary>The one place the game flow reaches the tween service to kill tweens.</summary>
internal static class TweenKiller
{
    // Reused between kills so a reset allocates nothing; refilled every time, because the exclusion list is a
    // public array a game may edit in place.
    [ThreadStatic]
    private static int[]? s_Ids;

    /// <summary>Kills every running tween without completing it, except those whose id is listed.</summary>
    public static void KillAllExcept(object[] i_Ids)
    {
        if (!Plankway.Engine.Core.Runtime.HasCurrent)
        {
            return;
        }

        Plankway.Engine.Tweening.Tweens.KillAll(false, ToIntIds(i_Ids));
    }

    internal static int[] ToIntIds(object[] i_Ids)
    {
        var ids = s_Ids;
        if (ids is null || ids.Length != i_Ids.Length)
        {
            s_Ids = ids = new int[i_Ids.Length];
        }

        for (var i = 0; i < i_Ids.Length; i++)
        {
            ids[i] = Convert.ToInt32(i_Ids[i], System.Globalization.CultureInfo.InvariantCulture);
        }

        return ids;
    }
}
