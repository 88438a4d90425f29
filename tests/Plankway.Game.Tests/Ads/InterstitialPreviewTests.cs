/*
 * Drives the interstitial count-down directly, without the demo network, and checks its text, its
 * visibility and its callbacks. Three steps of half a second each make 1.5 seconds, or 90 frames,
 * after which the preview hides and calls everyone who was waiting. The tests also cover
 * restarting, closing early, having no steps, showing again from inside a callback, and how the
 * component finds its objects in a hierarchy.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Ads;

/// <summary>The 3-2-1 count-down on the headless host's fixed 1/60 s clock.</summary>
public class InterstitialPreviewTests
{
    [Fact]
    public void The_count_reads_3_2_1_for_half_a_second_each_and_calls_back_once_at_one_and_a_half_seconds()
    {
        using var ads = new AdsGame(i_DemoNetwork: false);
        var preview = ads.Preview;
        var calls = 0;
        var seen = new List<(int Frame, string Text)>();
        preview.Show(() => calls++);
        Assert.True(preview.Root!.ActiveSelf);
        // The text is read before each step, so the first entry is the state right after Show. The
        // limit of 120 frames ends the loop if the callback never comes.
        for (var frame = 1; frame <= 120 && calls == 0; frame++)
        {
            seen.Add((frame, preview.CountText!.Value));
            ads.Game.Host.Step();
        }

        // 90 frames of 1/60 s: 30 each of "3", "2" and "1", then closed.
        Assert.Equal(1, calls);
        Assert.Equal(90, seen.Count);
        Assert.All(seen.Take(30), s => Assert.Equal("3", s.Text));
        Assert.All(seen.Skip(30).Take(30), s => Assert.Equal("2", s.Text));
        Assert.All(seen.Skip(60), s => Assert.Equal("1", s.Text));
        Assert.Equal("0", preview.CountText!.Value);
        Assert.False(preview.Root.ActiveSelf);

        // The finished count-down has already used its callback, so neither a further Close nor
        // more time may call it again.
        preview.Close();
        ads.Game.Host.RunSeconds(2f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_show_while_counting_restarts_one_count_down_and_calls_every_caller_once()
    {
        using var ads = new AdsGame(i_DemoNetwork: false);
        var preview = ads.Preview;
        var calls = new List<string>();
        preview.Show(() => calls.Add("first"));
        ads.Game.Host.RunSeconds(1f);
        preview.Show(() => calls.Add("second"));
        Assert.Equal("3", preview.CountText!.Value);

        // Now 2.4 seconds after the first Show but only 1.4 after the second. The empty list shows
        // that the first caller was moved to the restarted count instead of being called at 1.5.
        ads.Game.Host.RunSeconds(1.4f);
        Assert.Empty(calls);
        Assert.True(preview.IsCounting);
        ads.Game.Host.RunSeconds(0.2f);
        Assert.Equal(["first", "second"], calls);
        ads.Game.Host.RunSeconds(3f);
        Assert.Equal(2, calls.Count);
        Assert.False(preview.Root!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void No_steps_close_at_once(int i_Steps)
    {
        using var ads = new AdsGame(i_DemoNetwork: false);
        var preview = ads.Preview;
        preview.StepCount = i_Steps;
        var calls = 0;
        // The host is never stepped here: with zero or fewer steps the callback has to run inside
        // Show itself.
        preview.Show(() => calls++);
        Assert.Equal(1, calls);
        Assert.False(preview.Root!.ActiveSelf);
        Assert.Equal("0", preview.CountText!.Value);
    }

    [Fact]
    public void Close_without_a_callback_only_hides_and_a_callback_may_show_again()
    {
        using var ads = new AdsGame(i_DemoNetwork: false);
        var preview = ads.Preview;
        preview.Show();
        preview.Close();
        Assert.False(preview.Root!.ActiveSelf);

        var again = 0;
        // The outer callback starts a new count-down. The root is still active at 1.6 seconds, so
        // finishing the first count must not hide the preview after its callback ran; the second
        // count ends by 3.2.
        preview.Show(() => preview.Show(() => again++));
        ads.Game.Host.RunSeconds(1.6f);
        Assert.True(preview.Root.ActiveSelf);
        ads.Game.Host.RunSeconds(1.6f);
        Assert.Equal(1, again);
        Assert.False(preview.Root.ActiveSelf);
    }

    [Fact]
    public void Set_up_takes_the_last_root_in_the_hierarchy_inactive_included_and_the_count_text()
    {
        using var ads = new AdsGame(i_DemoNetwork: false);
        var preview = new SceneObject("Preview");
        var first = Child("Root", preview);
        var holder = Child("Holder", preview);
        var last = Child("Root", holder);
        // Being inactive, deeper and later in the hierarchy than the other "Root", this one shows
        // that the search covers all three cases.
        last.SetActive(false);
        var count = Child("Count", Child("Badge", last));
        var text = count.AddComponent<Text>();

        var component = preview.AddComponent<AdsInterstitialPreview>();
        // Runs after the tree is complete, since it looks up the objects that exist at that
        // moment. The text sits two levels below the chosen root.
        component.SetRefs();
        Assert.Same(last, component.Root);
        Assert.NotSame(first, component.Root);
        Assert.Same(text, component.CountText);
    }

    /// <summary>
    /// Attaches each new object when called, so the order of calls settles which "Root" comes last
    /// in the hierarchy.
    /// </summary>
    private static SceneObject Child(string i_Name, SceneObject i_Parent)
    {
        var child = new SceneObject(i_Name);
        child.Node.SetParent(i_Parent.Node, false);
        return child;
    }
}
