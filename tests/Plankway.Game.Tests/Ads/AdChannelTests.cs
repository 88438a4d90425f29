/*
 * Checks how ad channels keep, combine and raise their handlers, and how error codes are read.
 * ChannelProbe gives the three channel kinds one common surface, so a theory runs the same steps
 * on each. Handlers write tagged lines into m_Log, RaiseAll fires the four events, and Expected
 * builds the lines that should result. xUnit makes a new instance for each case, so m_Log starts
 * empty.
 */
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Ads;

/// <summary>The channel rules, each checked on the banner, interstitial and rewarded-video channels alike.</summary>
public class AdChannelTests
{
    private readonly List<string> m_Log = [];

    /// <summary>
    /// The order in each array must match the order in which RaiseAll fires the events. The 7 is
    /// the error code and True the reward flag that the probe's raises are expected to carry.
    /// </summary>
    private static string[] Events(string i_Kind, string i_Tag, string i_Placement) => i_Kind switch
    {
        "banner" => [$"{i_Tag}:shown:{i_Placement}", $"{i_Tag}:hidden:{i_Placement}", $"{i_Tag}:failed:{i_Placement}:7", $"{i_Tag}:destroyed:{i_Placement}"],
        "interstitial" => [$"{i_Tag}:open:{i_Placement}", $"{i_Tag}:close:{i_Placement}", $"{i_Tag}:shown:{i_Placement}", $"{i_Tag}:failed:{i_Placement}:7"],
        _ => [$"{i_Tag}:success:{i_Placement}", $"{i_Tag}:open:{i_Placement}", $"{i_Tag}:close:{i_Placement}:True", $"{i_Tag}:failed:{i_Placement}:7"],
    };

    /// <summary>What one raise of all four events logs, handler groups in the order given, per event.</summary>
    private static List<string> Expected(string i_Kind, string i_Placement, params string[] i_Tags)
    {
        var expected = new List<string>();
        // Events form the outer loop because one event reaches all its handlers before the next is
        // raised. For a banner with tags a and b this gives a:shown, b:shown, a:hidden, b:hidden
        // and so on.
        for (var e = 0; e < 4; e++)
        {
            foreach (var tag in i_Tags)
            {
                expected.Add(Events(i_Kind, tag, i_Placement)[e]);
            }
        }

        return expected;
    }

    [Theory]
    [MemberData(nameof(ChannelProbe.Kinds), MemberType = typeof(ChannelProbe))]
    public void A_new_channel_has_placement_None_and_raising_without_handlers_is_silent(string i_Kind)
    {
        var channel = ChannelProbe.Make(i_Kind);
        Assert.Equal("None", channel.Placement);
        // Has to pass without an exception, as no handler is attached yet.
        channel.RaiseAll();

        channel.AddAll(m_Log, "a");
        channel.AddAll(m_Log, "b");
        channel.Placement = "Level_End";
        channel.RaiseAll();
        Assert.Equal(Expected(i_Kind, "Level_End", "a", "b"), m_Log);
    }

    [Theory]
    [MemberData(nameof(ChannelProbe.Kinds), MemberType = typeof(ChannelProbe))]
    public void Reset_gives_the_global_handlers_then_the_requests_and_a_second_reset_drops_the_first_request(string i_Kind)
    {
        var global = ChannelProbe.Make(i_Kind);
        global.AddAll(m_Log, "global");
        var request = ChannelProbe.Make(i_Kind);
        request.AddAll(m_Log, "stale");

        request.Reset(global, m_Log, "first", "Menu");
        request.Reset(global, m_Log, "second", "None");
        request.RaiseAll();

        // "stale" went with the first reset and "first" with the second, while the global handlers
        // were put in once per reset and not piled up. The placement is still "Menu" because the
        // second reset passed "None".
        Assert.Equal(Expected(i_Kind, "Menu", "global", "second"), m_Log);
    }

    [Theory]
    [InlineData("None", "Earlier")]
    [InlineData("", "")]
    [InlineData("none", "none")]
    [InlineData("Shop", "Shop")]
    public void Reset_keeps_the_placement_only_for_exactly_None(string i_Given, string i_Expected)
    {
        foreach (var kind in new[] { "banner", "interstitial", "reward" })
        {
            var channel = ChannelProbe.Make(kind);
            channel.Placement = "Earlier";
            channel.ResetWithoutHandlers(null, i_Given);
            Assert.Equal(i_Expected, channel.Placement);
        }
    }

    [Theory]
    [MemberData(nameof(ChannelProbe.Kinds), MemberType = typeof(ChannelProbe))]
    public void Injecting_with_append_twice_calls_the_others_handlers_twice_after_the_own(string i_Kind)
    {
        var other = ChannelProbe.Make(i_Kind);
        other.AddAll(m_Log, "other");
        // Injecting takes over handlers only, so the expected placement below is still "None".
        other.Placement = "NotCopied";
        var channel = ChannelProbe.Make(i_Kind);
        channel.AddAll(m_Log, "own");

        channel.Inject(other, true);
        channel.Inject(other, true);
        channel.RaiseAll();

        // Appending does not look for duplicates: the second injection adds the same handlers
        // again, after the first set.
        Assert.Equal(Expected(i_Kind, "None", "own", "other", "other"), m_Log);
    }

    [Theory]
    [MemberData(nameof(ChannelProbe.Kinds), MemberType = typeof(ChannelProbe))]
    public void Injecting_without_append_replaces_and_the_copy_shares_nothing_with_its_source(string i_Kind)
    {
        var other = ChannelProbe.Make(i_Kind);
        other.AddAll(m_Log, "other");
        var channel = ChannelProbe.Make(i_Kind);
        channel.AddAll(m_Log, "own");

        channel.Inject(other, false);
        other.AddAll(m_Log, "later"); // changes the source's lists only
        channel.RaiseAll();

        // "own" was replaced, and "later" is missing because it joined the source after the copy
        // was made.
        Assert.Equal(Expected(i_Kind, "None", "other"), m_Log);
    }

    [Theory]
    [MemberData(nameof(ChannelProbe.Kinds), MemberType = typeof(ChannelProbe))]
    public void A_missing_channel_counts_as_one_without_handlers(string i_Kind)
    {
        var channel = ChannelProbe.Make(i_Kind);
        channel.AddAll(m_Log, "own");
        channel.Inject(null, true);
        channel.RaiseAll();
        Assert.Equal(Expected(i_Kind, "None", "own"), m_Log);

        m_Log.Clear();
        // Without append, a null source still replaces, which leaves the channel with no handlers.
        channel.Inject(null, false);
        channel.RaiseAll();
        Assert.Empty(m_Log);

        channel.AddAll(m_Log, "x");
        channel.Reset(null, m_Log, "request", "P");
        channel.RaiseAll();
        // Reset drops "x" as well: with no global channel, only the handlers of the request
        // remain.
        Assert.Equal(Expected(i_Kind, "P", "request"), m_Log);
    }

    [Fact]
    public void A_handler_added_while_an_event_is_raised_is_not_called_by_that_raise()
    {
        var channel = new BannerEvents();
        var late = 0;
        // Each raise adds one more counting handler. The first raise only adds it, so the count
        // stays 0. The second calls that one and adds another, so the count is 1.
        channel.ShownEvent += _ => channel.ShownEvent += _ => late++;
        channel.OnShown();
        Assert.Equal(0, late);
        channel.OnShown();
        Assert.Equal(1, late);
    }

    /// <summary>
    /// Outer spaces and a sign are accepted. Inner spaces, letters, null and numbers too large for
    /// an int, such as 99999999999, give 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("abc", 0)]
    [InlineData(" 42 ", 42)]
    [InlineData("-17", -17)]
    [InlineData("+3", 3)]
    [InlineData("4 2", 0)]
    [InlineData("99999999999", 0)]
    [InlineData(null, 0)]
    public void An_error_code_given_as_text_parses_or_is_zero(string? i_Text, int i_Code)
    {
        var error = new IAdNetworkError(i_Text, "d");
        Assert.Equal(i_Code, error.getCode());
        Assert.Equal(i_Code, error.getErrorCode());
        Assert.Equal("d", error.getDescription());
    }

    [Fact]
    public void An_error_reads_code_colon_description()
    {
        Assert.Equal("42 : no fill", new IAdNetworkError(42, "no fill").ToString());
        // A null description prints as empty text, with the separator kept.
        Assert.Equal("-1 : ", new IAdNetworkError(-1, null).ToString());
    }
}
