namespace Plankway.Raylib.Platform;

/// <summary>
/// Switches GL's first user clip plane on and off around the lit surfaces' draws, whose shader writes the distance
/// to it. Raylib has no call for it, so GL's own enable and disable are read from raylib's exported GL slots
/// (<see cref="GladSlots"/>); where they cannot be found nothing is clipped, which only costs the pixels the clip
/// would have saved.
/// </summary>
internal static unsafe class GlClipPlane
{
    private const uint ClipDistance0 = 0x3000;

    private static delegate* unmanaged<uint, void> s_Enable;
    private static delegate* unmanaged<uint, void> s_Disable;
    private static bool s_Looked;

    /// <summary>Whether GL's enable and disable were found.</summary>
    public static bool Available => Find();

    public static void Enable()
    {
        if (Find())
        {
            s_Enable(ClipDistance0);
        }
    }

    public static void Disable()
    {
        if (Find())
        {
            s_Disable(ClipDistance0);
        }
    }

    /// <summary>Forgets the functions (the window and its GL are gone).</summary>
    public static void Forget()
    {
        s_Looked = false;
        s_Enable = null;
        s_Disable = null;
    }

    private static bool Find()
    {
        if (!s_Looked)
        {
            s_Looked = true;
            if (GladSlots.TryGet("glad_glEnable", out var enable) && GladSlots.TryGet("glad_glDisable", out var disable)
                && *enable != 0 && *disable != 0)
            {
                s_Enable = (delegate* unmanaged<uint, void>)*enable;
                s_Disable = (delegate* unmanaged<uint, void>)*disable;
            }
        }

        return s_Enable != null;
    }
}
