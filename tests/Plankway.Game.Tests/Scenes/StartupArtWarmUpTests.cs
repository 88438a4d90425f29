using Plankway.Game.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Scenes;

public class StartupArtWarmUpTests
{
    // The window starts making the art on a worker while the first scene may already ask for it: both must get the
    // one loop and the one set of pictures, whole.
    [Fact]
    public async Task ArtMadeInTheBackgroundIsTheArtTheSceneGets()
    {
        var warmUp = StartupArtWarmUp.Begin();
        var clip = MusicLoop.Clip;
        var rays = RateUsArt.LightRays;
        await warmUp.WaitAsync(TestContext.Current.CancellationToken);

        Assert.Same(clip, MusicLoop.Clip);
        Assert.Same(rays, RateUsArt.LightRays);
        Assert.Equal(MusicLoop.Seconds, clip.Length, 3);
        Assert.NotSame(RateUsArt.StarOn, RateUsArt.StarOff);
    }
}
