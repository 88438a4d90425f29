/*
 * Wraps the banner, interstitial and rewarded-video event channels behind one abstract probe, so a
 * test can be written once and run for each kind. A test picks a kind from the theory data, makes
 * the probe, attaches tagged handlers or resets the channel with them, raises the events, and
 * compares the shared log. Each nested class owns one real channel and translates the common
 * operations into that channel's event names, raise methods and parameter order. The log lists
 * events in the order they are raised, not the order the handlers were added.
 */
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Ads;

/// <summary>
/// One ad channel seen through the same four operations, so every channel rule is checked on all three
/// channels with one test. Each handler writes "tag:event:placement[:argument]" into a shared log.
/// </summary>
internal abstract class ChannelProbe
{
    /// <summary>
    /// One shared error for all failures, so a failed entry ends in its code, as in "a:failed:P:7"
    /// for tag "a" and placement "P".
    /// </summary>
    public static readonly IAdNetworkError Error = new(7, "no fill");

    public abstract string Placement { get; set; }

    /// <summary>Adds one handler to each of the four events.</summary>
    public abstract void AddAll(List<string> i_Log, string i_Tag);

    /// <summary>Raises the four events in table order.</summary>
    public abstract void RaiseAll();

    /// <summary>
    /// Both probes should be of the same kind: another kind, like null, reaches the channel as a
    /// null source.
    /// </summary>
    public abstract void Inject(ChannelProbe? i_Other, bool i_Append);

    /// <summary><c>ResetCallbacks</c> with one handler per event (all tagged) and the placement.</summary>
    public abstract void Reset(ChannelProbe? i_Global, List<string> i_Log, string i_Tag, string i_Placement);

    /// <summary><c>ResetCallbacks</c> with no handlers of its own.</summary>
    public abstract void ResetWithoutHandlers(ChannelProbe? i_Global, string i_Placement);

    /// <summary>
    /// Each name must match an arm of Make, since an unmatched name silently yields the reward
    /// probe.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "banner", "interstitial", "reward" };

    /// <summary>
    /// The default arm catches everything but the first two names, so a misspelt kind would test
    /// the reward channel instead of failing.
    /// </summary>
    public static ChannelProbe Make(string i_Kind) => i_Kind switch
    {
        "banner" => new Banner(),
        "interstitial" => new Interstitial(),
        _ => new Reward(),
    };

    private sealed class Banner : ChannelProbe
    {
        /// <summary>
        /// Public so that another banner probe can hand this channel over as the source in Inject
        /// and Reset.
        /// </summary>
        public readonly BannerEvents Channel = new();

        public override string Placement { get => Channel.PlacementId; set => Channel.PlacementId = value; }

        public override void AddAll(List<string> i_Log, string i_Tag)
        {
            // The lambdas are not kept, so a probe cannot take them off one by one; only the
            // channel's own inject and reset operations can change them.
            Channel.ShownEvent += p => i_Log.Add($"{i_Tag}:shown:{p}");
            Channel.HiddenEvent += p => i_Log.Add($"{i_Tag}:hidden:{p}");
            Channel.FailedEvent += (p, e) => i_Log.Add($"{i_Tag}:failed:{p}:{e.code}");
            Channel.DestroyedEvent += p => i_Log.Add($"{i_Tag}:destroyed:{p}");
        }

        public override void RaiseAll()
        {
            // This order fixes the expected log: shown, hidden, failed, destroyed. Changing it
            // breaks every test that compares whole logs.
            Channel.OnShown();
            Channel.OnHidden();
            Channel.OnFailed(Error);
            Channel.OnDestroyed();
        }

        public override void Inject(ChannelProbe? i_Other, bool i_Append) => Channel.InjectCallBacks((i_Other as Banner)?.Channel, i_Append);

        /// <summary>
        /// The handlers are passed by position, here in the same order as the raises. The shown and
        /// hidden handlers have the same shape, so swapping them would still compile and only show
        /// up in the log.
        /// </summary>
        public override void Reset(ChannelProbe? i_Global, List<string> i_Log, string i_Tag, string i_Placement) =>
            Channel.ResetCallbacks(
                (i_Global as Banner)?.Channel,
                p => i_Log.Add($"{i_Tag}:shown:{p}"),
                p => i_Log.Add($"{i_Tag}:hidden:{p}"),
                (p, e) => i_Log.Add($"{i_Tag}:failed:{p}:{e.code}"),
                p => i_Log.Add($"{i_Tag}:destroyed:{p}"),
                i_Placement);

        /// <summary>
        /// With four nulls the probe contributes no handler, so it writes no entry itself and any
        /// that appear come from handlers of the global channel.
        /// </summary>
        public override void ResetWithoutHandlers(ChannelProbe? i_Global, string i_Placement) =>
            Channel.ResetCallbacks((i_Global as Banner)?.Channel, null, null, null, null, i_Placement);
    }

    private sealed class Interstitial : ChannelProbe
    {
        public readonly InterstitialEvents Channel = new();

        public override string Placement { get => Channel.PlacementId; set => Channel.PlacementId = value; }

        public override void AddAll(List<string> i_Log, string i_Tag)
        {
            Channel.OpenEvent += p => i_Log.Add($"{i_Tag}:open:{p}");
            Channel.CloseEvent += p => i_Log.Add($"{i_Tag}:close:{p}");
            Channel.ShownEvent += p => i_Log.Add($"{i_Tag}:shown:{p}");
            // Logged as "failed", the same word as in the other two channels, although the event
            // is named differently.
            Channel.ShownFailEvent += (p, e) => i_Log.Add($"{i_Tag}:failed:{p}:{e.code}");
        }

        public override void RaiseAll()
        {
            // The order follows the event table and not a real showing, where the close comes
            // after the shown event.
            Channel.OnOpened();
            Channel.OnClosed();
            Channel.OnShownSuccess();
            Channel.OnShownFailed(Error);
        }

        public override void Inject(ChannelProbe? i_Other, bool i_Append) => Channel.InjectCallBacks((i_Other as Interstitial)?.Channel, i_Append);

        // The parameters come shown, open, close, fail: the log order below still follows the raise order.
        public override void Reset(ChannelProbe? i_Global, List<string> i_Log, string i_Tag, string i_Placement) =>
            Channel.ResetCallbacks(
                (i_Global as Interstitial)?.Channel,
                p => i_Log.Add($"{i_Tag}:shown:{p}"),
                p => i_Log.Add($"{i_Tag}:open:{p}"),
                p => i_Log.Add($"{i_Tag}:close:{p}"),
                (p, e) => i_Log.Add($"{i_Tag}:failed:{p}:{e.code}"),
                i_Placement);

        public override void ResetWithoutHandlers(ChannelProbe? i_Global, string i_Placement) =>
            Channel.ResetCallbacks((i_Global as Interstitial)?.Channel, null, null, null, null, i_Placement);
    }

    private sealed class Reward : ChannelProbe
    {
        public readonly RewardVideoEvents Channel = new();

        public override string Placement { get => Channel.PlacementId; set => Channel.PlacementId = value; }

        public override void AddAll(List<string> i_Log, string i_Tag)
        {
            Channel.SuccessEvent += p => i_Log.Add($"{i_Tag}:success:{p}");
            Channel.OpenEvent += p => i_Log.Add($"{i_Tag}:open:{p}");
            // The only event with a bool argument; it is logged the C# way, as in
            // "a:close:P:True".
            Channel.CloseEvent += (p, ok) => i_Log.Add($"{i_Tag}:close:{p}:{ok}");
            Channel.FailEvent += (p, e) => i_Log.Add($"{i_Tag}:failed:{p}:{e.code}");
        }

        public override void RaiseAll()
        {
            Channel.OnSuccess();
            Channel.OnOpened();
            // RaiseAll closes with true each time, so a log made through it never holds a close
            // entry ending in False.
            Channel.OnClosed(true);
            Channel.OnFailed(Error);
        }

        public override void Inject(ChannelProbe? i_Other, bool i_Append) => Channel.InjectCallBacks((i_Other as Reward)?.Channel, i_Append);

        /// <summary>
        /// The parameters run success, open, close, fail, which is also the raise order. The close
        /// handler takes two arguments, unlike the interstitial's.
        /// </summary>
        public override void Reset(ChannelProbe? i_Global, List<string> i_Log, string i_Tag, string i_Placement) =>
            Channel.ResetCallbacks(
                (i_Global as Reward)?.Channel,
                p => i_Log.Add($"{i_Tag}:success:{p}"),
                p => i_Log.Add($"{i_Tag}:open:{p}"),
                (p, ok) => i_Log.Add($"{i_Tag}:close:{p}:{ok}"),
                (p, e) => i_Log.Add($"{i_Tag}:failed:{p}:{e.code}"),
                i_Placement);

        public override void ResetWithoutHandlers(ChannelProbe? i_Global, string i_Placement) =>
            Channel.ResetCallbacks((i_Global as Reward)?.Channel, null, null, null, null, i_Placement);
    }
}
