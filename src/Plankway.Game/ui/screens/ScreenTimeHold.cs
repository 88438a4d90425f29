using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// The screens that stop the game's time while they are up. Time stops with the first of them and comes back
/// only with the last: a pause that arrives under the settings (the window losing the focus) must not set the
/// game running when the settings close, nor the settings be left over a running game when a pause under
/// them is resumed.
/// </summary>
internal static class ScreenTimeHold
{
    private static readonly List<Component> s_Holders = new();

    private static float s_Before = 1f;

    private static Runtime? s_Runtime;

    public static void Hold(Component i_Holder)
    {
        // A holder of a run that ended without letting go (another runtime, or its objects destroyed) must not
        // keep the time stopped.
        var runtime = Runtime.HasCurrent ? Runtime.Current : null;
        if (!ReferenceEquals(runtime, s_Runtime))
        {
            s_Holders.Clear();
            s_Runtime = runtime;
        }

        s_Holders.RemoveAll(static h => h.IsDestroyed);
        if (!s_Holders.Contains(i_Holder))
        {
            if (s_Holders.Count == 0)
            {
                s_Before = Clock.TimeScale;
            }

            s_Holders.Add(i_Holder);
        }

        Clock.TimeScale = 0f;
    }

    /// <summary>Lets go; the last holder gives the time back (normal speed if it was already stopped).</summary>
    public static void Release(Component i_Holder)
    {
        if (!s_Holders.Remove(i_Holder))
        {
            return;
        }

        s_Holders.RemoveAll(static h => h.IsDestroyed);
        if (s_Holders.Count == 0)
        {
            Clock.TimeScale = s_Before > 0f ? s_Before : 1f;
        }
    }
}
