namespace TarvelSDKSlim;

/// <summary>The one place the game flow reaches the tween service to kill tweens.</summary>
internal static class TweenKiller
{
    private static int[]? s_CachedIds;
    private static object[]? s_CachedSource;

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
        if (ReferenceEquals(s_CachedSource, i_Ids) && s_CachedIds != null && s_CachedIds.Length == i_Ids.Length)
        {
            return s_CachedIds;
        }

        var ids = new int[i_Ids.Length];
        for (var i = 0; i < i_Ids.Length; i++)
        {
            ids[i] = Convert.ToInt32(i_Ids[i], System.Globalization.CultureInfo.InvariantCulture);
        }

        s_CachedSource = i_Ids;
        s_CachedIds = ids;
        return ids;
    }
}
