/*
 * Checks that the ad facade does nothing visible when no network is set. Each test loads the real
 * game scene through AdsGame with the demo network off, then triggers ads by facade calls, demo
 * keys or screen handlers. Afterwards the ad screens must be inactive and the demo network's log
 * file must not exist.
 */
using Plankway.Engine.Core;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Ads;

/// <summary>The facade with no network behind it: the game's own build.</summary>
public class AdsFacadeTests
{
    [Fact]
    public void Without_a_network_nothing_is_loaded_nothing_shows_and_the_channels_read_null()
    {
        using var ads = new AdsGame(i_DemoNetwork: false);
        var manager = AdsManager.Instance;
        Assert.Same(manager, ads.Game.Managers.Ads);
        // The global channels are null without a network, so callers have to check before they
        // subscribe.
        Assert.Null(AdsManager.BannerEventsGlobal);
        Assert.Null(AdsManager.InterstitialEventsGlobal);
        Assert.Null(AdsManager.RewardVideoEventsGlobal);

        manager.ShowInterstitial();
        // Null callbacks must be accepted here, as there is no network to call them.
        manager.ShowRewardVideo("p", null, null, null);
        manager.ShowBanner("p");
        manager.RemoveAdsObjectsLeftOvers();
        // The loaded flags are read before each of 180 frames, so a load that finishes some time
        // after the requests would be caught too.
        for (var i = 0; i < 180; i++)
        {
            Assert.False(manager.IsInterstitialLoaded);
            Assert.False(manager.IsRewardVideoLoaded);
            ads.Game.Host.Step();
        }

        Assert.False(ads.Preview.Root!.ActiveSelf);
        Assert.False(ads.Screens.InterstitialScreen!.ActiveSelf);
        Assert.False(ads.Panel.BannerBgPanelImage!.Enabled);
        Assert.False(ads.BannerPlaceholder.ActiveSelf);
        // The demo network writes this file, so its absence shows that no call reached one.
        Assert.False(File.Exists(ads.AdsLog));
    }

    [Fact]
    public void Demo_keys_do_nothing_without_a_network()
    {
        using var ads = new AdsGame(i_DemoNetwork: false);
        foreach (var key in new[] { Key.B, Key.I, Key.V })
        {
            ads.Game.Host.TapKey(key);
        }

        // Gives an ad two seconds to appear, in case a key only started a delayed opening.
        ads.Game.Host.RunSeconds(2f);
        Assert.False(ads.Preview.Root!.ActiveSelf);
        Assert.False(ads.Screens.RewardVideoScreen!.ActiveSelf);
        Assert.False(File.Exists(ads.AdsLog));
    }

    [Fact]
    public void Without_a_network_the_placeholder_handlers_open_nothing()
    {
        using var ads = new AdsGame(i_DemoNetwork: false);
        // The handlers are called directly, as if a network had reported an opened ad.
        ads.Screens.OnInterstitialOpened("None");
        ads.Screens.OnRewardVideoOpened("None");
        // Six seconds leave time for a delayed opening or a reward countdown to show itself before
        // the checks.
        ads.Game.Host.RunSeconds(6f);
        Assert.False(ads.Screens.InterstitialScreen!.ActiveSelf);
        Assert.False(ads.Screens.RewardVideoScreen!.ActiveSelf);
        Assert.False(ads.Screens.IsRewardEarned);

        // Closing screens that never opened must not throw or write to the log.
        ads.Screens.interstitialClosedButtonClick();
        ads.Screens.rewardVideoClosedButtonClick();
        Assert.False(File.Exists(ads.AdsLog));
    }
}
