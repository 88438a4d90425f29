namespace TarvelSDKSlim;

/// <summary>
/// The banner event channel: one event per outcome, each raised with the channel's placement id.
/// Handler lists are immutable and every change swaps the whole list atomically, so a handler added
/// while an event is being raised is not called by that raise.
/// </summary>
public class BannerEvents
{
    public const string k_NoPlacement = "None";

    public delegate void BannerShown(string i_Placement);

    public delegate void BannerHidden(string i_Placement);

    public delegate void BannerFailed(string i_Placement, IAdNetworkError i_AdNetworkError);

    public delegate void BannerDestroyed(string i_Placement);

    /// <summary>Passed as the first argument of every event this channel raises.</summary>
    public string PlacementId = k_NoPlacement;

    public event BannerShown? ShownEvent;

    public event BannerHidden? HiddenEvent;

    public event BannerFailed? FailedEvent;

    public event BannerDestroyed? DestroyedEvent;

    public void OnShown() => ShownEvent?.Invoke(PlacementId);

    public void OnHidden() => HiddenEvent?.Invoke(PlacementId);

    public void OnFailed(IAdNetworkError i_AdNetworkError) => FailedEvent?.Invoke(PlacementId, i_AdNetworkError);

    public void OnDestroyed() => DestroyedEvent?.Invoke(PlacementId);

    /// <summary>
    /// With <paramref name="i_Append"/>, the other channel's handlers are added after this channel's own;
    /// without it, this channel's lists become the other's. A missing channel counts as one with no
    /// handlers. The placement id is not touched.
    /// </summary>
    public void InjectCallBacks(BannerEvents? i_BannerEvents, bool i_Append)
    {
        HandlerLists.Inject(ref ShownEvent, i_BannerEvents?.ShownEvent, i_Append);
        HandlerLists.Inject(ref HiddenEvent, i_BannerEvents?.HiddenEvent, i_Append);
        HandlerLists.Inject(ref FailedEvent, i_BannerEvents?.FailedEvent, i_Append);
        HandlerLists.Inject(ref DestroyedEvent, i_BannerEvents?.DestroyedEvent, i_Append);
    }

    /// <summary>
    /// Makes this channel serve one ad request: the global handlers, then this request's (a null handler
    /// adds nothing); a placement other than exactly "None" becomes the placement id.
    /// </summary>
    public void ResetCallbacks(BannerEvents? i_GlobalEvents, BannerShown? i_ShownEvent, BannerHidden? i_HiddenEvent, BannerFailed? i_FailedEvent, BannerDestroyed? i_BannerDestroyed, string i_PlacementId)
    {
        InjectCallBacks(i_GlobalEvents, false);
        ShownEvent += i_ShownEvent;
        HiddenEvent += i_HiddenEvent;
        FailedEvent += i_FailedEvent;
        DestroyedEvent += i_BannerDestroyed;
        if (i_PlacementId != null && i_PlacementId != k_NoPlacement)
        {
            PlacementId = i_PlacementId;
        }
    }
}
