namespace Plankway.Raylib;

/// <summary>
/// A part of the desktop window that the host drives besides the 3-D scene: the canvas renderer, audio, video.
/// Every member has an empty default, so a layer overrides only what it needs. The host calls, in this order:
/// <see cref="BeginOpening"/> once as the window begins to open; <see cref="Open"/> once after the window and fonts exist; each frame <see cref="AfterFrame"/> after the
/// runtime's frame and <see cref="Draw"/> after the 3-D pass (2-D, in canvas pixels); <see cref="Close"/> once
/// before the window closes (free native resources there, never later).
/// </summary>
public interface IWindowLayer
{
    /// <summary>
    /// Called once as the window begins to open, before it exists: a layer may start there, on a worker, what needs
    /// no window (a sound device), for <see cref="Open"/> to finish. When the window then does not open,
    /// <see cref="CancelOpening"/> is called instead of <see cref="Open"/>.
    /// </summary>
    void BeginOpening()
    {
    }

    /// <summary>Undoes <see cref="BeginOpening"/> when the window did not open.</summary>
    void CancelOpening()
    {
    }

    void Open(RaylibHost host)
    {
    }

    void AfterFrame()
    {
    }

    void Draw(in CanvasDrawContext context)
    {
    }

    void Close()
    {
    }

    /// <summary>Adds the native resources this layer holds to <paramref name="counts"/>.</summary>
    void CountNativeResources(ref NativeResourceCounts counts)
    {
    }
}
