using TarvelSDKSlim;

namespace Plankway.Game.Scenes;

/// <summary>
/// The pictures and the music loop the first scene builds from are made in code and take tens of milliseconds.
/// They touch nothing but their own pixels and samples, so a window launch starts making them on a worker thread
/// while the host opens the window and its GL context; the first scene then finds them ready (or waits only for
/// what is left), and nothing changes in what it gets.
/// </summary>
public static class StartupArtWarmUp
{
    /// <summary>Starts making the art in the background; the returned task completes once all of it is made.</summary>
    public static Task Begin() => Task.Run(static () =>
    {
        _ = MusicLoop.Clip;
        _ = RateUsArt.LightRays;
        _ = RateUsArt.StarOn;
        _ = RateUsArt.StarOff;
    });
}
