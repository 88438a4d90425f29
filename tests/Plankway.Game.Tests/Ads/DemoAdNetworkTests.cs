/*
 * Plays the demo ad network through the public ads manager in a running game and checks what
 * appears on screen, which callbacks arrive and what the log records. Requests come from direct
 * calls, keyboard keys or the debug buttons, and the host's clock then carries the count-downs
 * forward. Two records are compared: the list filled by the test's own handlers, and the game's
 * log of requests and raised events. The global channels are static, so handlers added to them are
 * kept in variables and removed at the end of the test.
 */
using Plankway.Engine.Core;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Ads;

/// <summary>The desktop's stand-in network: each placement as a tester sees it, and each event as a network raises it.</summary>
public class DemoAdNetworkTests
{
    [Fact]
    public void An_interstitial_counts_down_opens_its_placeholder_and_closes_on_its_close_button()
    {
        // The demo network shows a banner on the first frame, which is why the log checked at the
        // end starts with two "Demo" lines.
        using var ads = new AdsGame(i_DemoNetwork: true);
        var heard = new List<string>();
        InterstitialEvents.InterstitialOpen onOpen = p => heard.Add("global open " + p);
        AdsManager.InterstitialEventsGlobal!.OpenEvent += onOpen;
        Assert.True(AdsManager.Instance.IsInterstitialLoaded);

        AdsManager.Instance.ShowInterstitial("LevelEnd", p => heard.Add("close " + p), (p, e) => heard.Add("fail " + e));
        Assert.True(ads.Preview.Root!.ActiveSelf);
        // The request uses up the loaded ad; it counts as loaded again only after the close
        // button.
        Assert.False(AdsManager.Instance.IsInterstitialLoaded);
        // The count-down lasts 1.5 seconds: 1.4 is still inside it, and the extra 0.2 passes its
        // end.
        ads.Game.Host.RunSeconds(1.4f);
        Assert.False(ads.Screens.InterstitialScreen!.ActiveSelf);
        ads.Game.Host.RunSeconds(0.2f);
        Assert.False(ads.Preview.Root.ActiveSelf);
        Assert.True(ads.Screens.InterstitialScreen.ActiveInHierarchy);
        // Only the opening has been heard so far; the request's own close handler waits for the
        // button.
        Assert.Equal(["global open LevelEnd"], heard);

        // A second request while one shows fails at once, and the screen stays.
        AdsManager.Instance.ShowInterstitial("Again", null, (p, e) => heard.Add($"fail {p} {e.code}"));
        Assert.Equal("fail Again 1", heard[^1]);

        ads.TapOnScreen(ads.Screens.InterstitialScreenCloseButton!);
        Assert.False(ads.Screens.InterstitialScreen.ActiveSelf);
        // The refused second request did not replace the first, so the close still carries the
        // first placement and reaches its handler.
        Assert.Equal("close LevelEnd", heard[^1]);
        Assert.True(AdsManager.Instance.IsInterstitialLoaded);
        AdsManager.InterstitialEventsGlobal.OpenEvent -= onOpen;

        Assert.Equal(
            [
                "ShowBanner Demo", "BannerEvents.OnShown Demo",
                "ShowInterstitial LevelEnd", "InterstitialEvents.OnOpened LevelEnd", "InterstitialEvents.OnShownSuccess LevelEnd",
                "ShowInterstitial Again", "InterstitialEvents.OnShownFailed Again",
                "InterstitialEvents.OnClosed LevelEnd",
            ],
            ads.Logged());
    }

    [Theory]
    [InlineData(5.2f, true)]
    [InlineData(2f, false)]
    public void A_rewarded_video_grants_only_after_its_count_down(float i_WatchSeconds, bool i_Granted)
    {
        using var ads = new AdsGame(i_DemoNetwork: true);
        var heard = new List<string>();
        AdsManager.Instance.ShowRewardVideo("Claim", p => heard.Add("success " + p), (p, ok) => heard.Add($"close {p} {ok}"), null);
        Assert.True(ads.Screens.RewardVideoScreen!.ActiveInHierarchy);
        Assert.Equal("Reward in 5", ads.Screens.RewardVideoCountText!.Value);

        ads.Game.Host.RunSeconds(i_WatchSeconds);
        Assert.Equal(i_Granted, ads.Screens.IsRewardEarned);
        ads.TapOnScreen(ads.Screens.RewardVideoScreenCloseButton!);

        Assert.False(ads.Screens.RewardVideoScreen.ActiveSelf);
        // When the reward is earned, success must arrive before the close; otherwise only a close
        // with False arrives.
        Assert.Equal(i_Granted ? ["success Claim", "close Claim True"] : ["close Claim False"], heard);
        Assert.Equal($"RewardVideoEvents.OnClosed Claim {i_Granted}", ads.Logged()[^1]);

        // Closed, the count-down is over: nothing more arrives.
        ads.Game.Host.RunSeconds(6f);
        Assert.Equal(i_Granted ? 2 : 1, heard.Count);
    }

    [Fact]
    public void The_reward_count_down_runs_on_unscaled_time()
    {
        using var ads = new AdsGame(i_DemoNetwork: true);
        // With scaled time stopped, only a count-down on unscaled time can finish. The clock is
        // static, so its scale is set back to 1 at the end.
        Clock.TimeScale = 0f;
        AdsManager.Instance.ShowRewardVideo("Paused", null, null, null);
        ads.Game.Host.RunSeconds(5.2f);
        Assert.True(ads.Screens.IsRewardEarned);
        Clock.TimeScale = 1f;
    }

    [Fact]
    public void Banner_calls_raise_shown_hidden_and_destroyed_and_the_keys_drive_every_placement()
    {
        using var ads = new AdsGame(i_DemoNetwork: true);
        var heard = new List<string>();
        var global = AdsManager.BannerEventsGlobal!;
        BannerEvents.BannerShown shown = p => heard.Add("shown " + p);
        BannerEvents.BannerHidden hidden = p => heard.Add("hidden " + p);
        BannerEvents.BannerDestroyed destroyed = p => heard.Add("destroyed " + p);
        global.ShownEvent += shown;
        global.HiddenEvent += hidden;
        global.DestroyedEvent += destroyed;

        // The first-frame banner was requested before these handlers joined the global channel: a request
        // carries the handlers of its moment, so its hiding is not heard here; the next request's events are.
        ads.Game.Host.TapKey(Key.B);
        Assert.False(ads.Panel.IsBannerShown);
        ads.Game.Host.TapKey(Key.B);
        Assert.True(ads.Panel.IsBannerShown);
        // Destroying a visible banner raises hidden first and then destroyed, so this one call
        // accounts for the last two entries.
        AdsManager.Instance.DestroyBanner();
        Assert.False(ads.Panel.IsBannerShown);
        Assert.False(ads.BannerPlaceholder.ActiveSelf);
        Assert.Equal(["shown Demo", "hidden Demo", "destroyed Demo"], heard);

        ads.Game.Host.TapKey(Key.I);
        Assert.True(ads.Preview.Root!.ActiveSelf);
        // Pressed while the interstitial is still counting down: the reward screen opens all the
        // same.
        ads.Game.Host.TapKey(Key.V);
        Assert.True(ads.Screens.RewardVideoScreen!.ActiveSelf);
        global.ShownEvent -= shown;
        global.HiddenEvent -= hidden;
        global.DestroyedEvent -= destroyed;
    }

    [Fact]
    public void Test_buttons_reach_the_network_and_failures_carry_an_error()
    {
        using var ads = new AdsGame(i_DemoNetwork: true);
        var failures = new List<string>();
        BannerEvents.BannerFailed bannerFailed = (p, e) => failures.Add($"banner {p} {e}");
        RewardVideoEvents.RewardVideoFail rewardFailed = (p, e) => failures.Add($"reward {p} {e.code}");
        AdsManager.BannerEventsGlobal!.FailedEvent += bannerFailed;
        AdsManager.RewardVideoEventsGlobal!.FailEvent += rewardFailed;
        var panel = ads.DebugButtons;

        // With no banner request alive, a failure comes as a new request carrying the global handlers.
        panel.TestDestroyBanner();
        panel.TestFailBanner();
        panel.TestFailShowRewardVideo();
        panel.TestHideBanner();
        Assert.False(ads.Panel.IsBannerShown);
        panel.TestShowBanner();
        Assert.True(ads.Panel.IsBannerShown);
        panel.TestShowInterstitial();
        Assert.True(ads.Preview.Root!.ActiveSelf);

        // The banner handler formats the whole error and the reward handler only its code, so the
        // same code 3 reads differently. The placement is the one the debug buttons send.
        Assert.Equal(["banner AdsDebugButtons 3 : no fill (demo network)", "reward AdsDebugButtons 3"], failures);
        Assert.Contains("ShowInterstitial AdsDebugButtons", ads.Logged());
        AdsManager.BannerEventsGlobal.FailedEvent -= bannerFailed;
        AdsManager.RewardVideoEventsGlobal.FailEvent -= rewardFailed;
    }

    [Fact]
    public void An_interstitial_showing_across_a_level_reload_still_closes_and_reloads_leave_no_channel_handler()
    {
        using var ads = new AdsGame(i_DemoNetwork: true);
        AdsManager.Instance.ShowInterstitial();
        // Runs past the 1.5 second count-down, so the screen itself, not the preview, is open when
        // the scene reloads.
        ads.Game.Host.RunSeconds(1.6f);
        ads.Game.Managers.ReloadScene();
        ads.Game.Host.Step(2);
        Assert.True(ads.Screens.InterstitialScreen!.ActiveInHierarchy);
        ads.TapOnScreen(ads.Screens.InterstitialScreenCloseButton!);
        Assert.False(ads.Screens.InterstitialScreen.ActiveSelf);
        // ShowInterstitial was called without a placement, and the events then carry "None".
        Assert.Equal("InterstitialEvents.OnClosed None", ads.Logged()[^1]);

        // A private channel borrows the global handlers, so raising its event reaches them without
        // another ad request. Its own handler is added after the injection and must be called
        // exactly once.
        var probe = new InterstitialEvents();
        probe.InjectCallBacks(AdsManager.InterstitialEventsGlobal, false);
        var opened = new List<string>();
        probe.OpenEvent += opened.Add;
        probe.OnOpened();
        // One handler of the global channel (the placeholder screens) and the probe's own.
        Assert.Single(ads.Logged(), l => l.StartsWith("InterstitialEvents.OnOpened", StringComparison.Ordinal));
        Assert.Single(opened);
    }
}
