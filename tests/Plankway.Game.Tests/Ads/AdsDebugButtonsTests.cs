/*
 * Checks the hidden trigger that opens the ads debug panel. Taps count down from five while the
 * test suite is switched on; the fifth opens the panel, logs one event and starts a new count.
 * With the suite off, taps leave the count alone.
 */
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Ads;

public class AdsDebugButtonsTests
{
    [Fact]
    public void With_the_test_suite_on_every_fifth_tap_on_the_hidden_trigger_opens_the_panel_and_logs_once()
    {
        using var ads = new AdsGame(i_DemoNetwork: false);
        ads.Game.Host.RunSeconds(3.5f); // remote values settled
        ads.Game.Managers.RemoteSettings.FirebaseRemoteConfig.IsTestSuiteEnabled.Value = true;
        var panel = ads.DebugButtons;
        Assert.False(panel.SceneObject.ActiveSelf);

        var opened = new List<int>();
        for (var tap = 1; tap <= 10; tap++)
        {
            if (panel.SceneObject.ActiveSelf)
            {
                // An open panel is closed before the next tap, so that each opening is seen as a
                // new one.
                panel.HidePanel();
            }

            ads.TapOnScreen(ads.DebugTrigger);
            if (panel.SceneObject.ActiveSelf)
            {
                opened.Add(tap);
            }
        }

        Assert.Equal([5, 10], opened);
        // Two openings in ten taps, so one event for each and none for the taps between.
        Assert.Equal(2, ads.Game.Events().Count(e => e.Event == "TestSuite"));
        Assert.Contains(ads.Game.Events(), e => e.Event == "TestSuite" && e.Parameters.Any(p => p.Value == "ShowingAdsDebugButtons"));
    }

    [Fact]
    public void With_the_test_suite_off_no_number_of_taps_opens_it_or_counts()
    {
        using var ads = new AdsGame(i_DemoNetwork: false);
        ads.Game.Host.RunSeconds(3.5f);
        var panel = ads.DebugButtons;
        // Twelve taps are more than two full counts, so an opening could not be missed.
        for (var tap = 0; tap < 12; tap++)
        {
            ads.TapOnScreen(ads.DebugTrigger);
        }

        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(5, panel.ClickCounter);
        Assert.DoesNotContain(ads.Game.Events(), e => e.Event == "TestSuite");

        // Switched on later, the count starts from the full five.
        ads.Game.Managers.RemoteSettings.FirebaseRemoteConfig.IsTestSuiteEnabled.Value = true;
        // Calls the handler directly instead of tapping. Four calls must not open the panel, which
        // proves the earlier twelve taps were not counted.
        for (var tap = 0; tap < 4; tap++)
        {
            panel.ShowTestSuite();
        }

        Assert.False(panel.SceneObject.ActiveSelf);
        panel.ShowTestSuite();
        Assert.True(panel.SceneObject.ActiveSelf);
    }
}
