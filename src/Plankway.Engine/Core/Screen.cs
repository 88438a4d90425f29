namespace Plankway.Engine.Core;

/// <summary>The size of the picture in pixels and the display's density, set by the host.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1080;

    public static int Height { get; private set; } = 1920;

    /// <summary>Dots per inch; 0 when unknown.</summary>
    public static float Dpi { get; private set; } = 160f;

    public static event Action? Resized;

    /// <summary>
    /// Set by the game while the player is playing, with no screen open: the host may hide the mouse cursor over the
    /// picture once it has stood still for a while (it shows again as soon as the mouse moves, or this goes false).
    /// </summary>
    public static bool CursorMayHide { get; set; }

    /// <summary>Handlers on <see cref="Resized"/>.</summary>
    internal static int ListenerCount => Resized?.GetInvocationList().Length ?? 0;

    /// <summary>Called by hosts when the picture size changes.</summary>
    public static void Set(int width, int height, float dpi)
    {
        var changed = width != Width || height != Height;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi;
        if (changed)
        {
            Resized?.Invoke();
        }
    }
}
