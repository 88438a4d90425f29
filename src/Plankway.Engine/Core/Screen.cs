namespace Plankway.Engine.Core;

/// <summary>The size of the picture in pixels and the display's density, set by the host.</summary>
public static class Screen
{
    private static ScreenState S => RunState.Current.Screen;

    public static int Width => S.Width;

    public static int Height => S.Height;

    /// <summary>Dots per inch; 0 when unknown.</summary>
    public static float Dpi => S.Dpi;

    public static event Action? Resized
    {
        add => S.Resized += value;
        remove => S.Resized -= value;
    }

    /// <summary>
    /// Set by the game while the player is playing, with no screen open: the host may hide the mouse cursor over the
    /// picture once it has stood still for a while (it shows again as soon as the mouse moves, or this goes false).
    /// </summary>
    public static bool CursorMayHide
    {
        get => S.CursorMayHide;
        set => S.CursorMayHide = value;
    }

    /// <summary>Handlers on <see cref="Resized"/>.</summary>
    internal static int ListenerCount => S.Resized?.GetInvocationList().Length ?? 0;

    /// <summary>Called by hosts when the picture size changes.</summary>
    public static void Set(int width, int height, float dpi)
    {
        var s = S;
        var changed = width != s.Width || height != s.Height;
        s.Width = Math.Max(1, width);
        s.Height = Math.Max(1, height);
        s.Dpi = dpi;
        if (changed)
        {
            s.Resized?.Invoke();
        }
    }
}

/// <summary>One run's picture (see <see cref="Screen"/>).</summary>
internal sealed class ScreenState
{
    internal int Width = 1080;
    internal int Height = 1920;
    internal float Dpi = 160f;
    internal bool CursorMayHide;
    internal Action? Resized;
}
