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
    private static readonly RunLocal<List<Component>> s_Holders = new(static () => new List<Component>());

    private static readonly RunLocal<float> s_Before = new(static () => 1f);

    public static void Hold(Component i_Holder)
    {
        // Each run keeps its own holders; one whose objects were destroyed without letting go must not keep the time
        // stopped.
        s_Holders.Value.RemoveAll(static h => h.IsDestroyed);
        if (!s_Holders.Value.Contains(i_Holder))
        {
            if (s_Holders.Value.Count == 0)
            {
                s_Before.Value = Clock.TimeScale;
            }

            s_Holders.Value.Add(i_Holder);
        }

        Clock.TimeScale = 0f;
    }

    /// <summary>Lets go; the last holder gives the time back (normal speed if it was already stopped).</summary>
    public static void Release(Component i_Holder)
    {
        if (!s_Holders.Value.Remove(i_Holder))
        {
            return;
        }

        s_Holders.Value.RemoveAll(static h => h.IsDestroyed);
        if (s_Holders.Value.Count == 0)
        {
            Clock.TimeScale = s_Before.Value > 0f ? s_Before.Value : 1f;
        }
    }
}
