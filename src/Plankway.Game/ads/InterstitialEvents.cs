namespace TarvelSDKSlim;

/// <summary>
/// The interstitial event channel: one event per outcome, each raised with the channel's placement id.
/// Handler lists are immutable and every change swaps the whole list atomically, so a handler added
/// while an event is being raised is not called by that raise.
/// </summary>
public class InterstitialEvents
{
    public const string k_NoPlacement = "None";

    public delegate void InterstitialOpen(string i_Placement);

    public delegate void InterstitialClose(string i_Placement);

    public delegate void InterstitialShown(string i_Placement);

    public delegate void InterstitialShownFail(string i_Placement, IAdNetworkError i_AdNetworkError);

    /// <summary>Passed as the first argument of every event this channel raises.</summary>
    public string PlacementId = k_NoPlacement;

    public event InterstitialOpen? OpenEvent;

    public event InterstitialClose? CloseEvent;

    public event InterstitialShown? ShownEvent;

    public event InterstitialShownFail? ShownFailEvent;

    public void OnOpened() => OpenEvent?.Invoke(PlacementId);

    public void OnClosed() => CloseEvent?.Invoke(PlacementId);

    public void OnShownSuccess() => ShownEvent?.Invoke(PlacementId);

    public void OnShownFailed(IAdNetworkError i_AdNetworkError) => ShownFailEvent?.Invoke(PlacementId, i_AdNetworkError);

    /// <summary>
    /// With <paramref name="i_Append"/>, the other channel's handlers are added after this channel's own;
    /// without it, this channel's lists become the other's. A missing channel counts as one with no
    /// handlers. The placement id is not touched.
    /// </summary>
    public void InjectCallBacks(InterstitialEvents? i_InterstitialEventsCallbacks, bool i_Append)
    {
        HandlerLists.Inject(ref OpenEvent, i_InterstitialEventsCallbacks?.OpenEvent, i_Append);
        HandlerLists.Inject(ref CloseEvent, i_InterstitialEventsCallbacks?.CloseEvent, i_Append);
        HandlerLists.Inject(ref ShownEvent, i_InterstitialEventsCallbacks?.ShownEvent, i_Append);
        HandlerLists.Inject(ref ShownFailEvent, i_InterstitialEventsCallbacks?.ShownFailEvent, i_Append);
    }

    /// <summary>
    /// Makes this channel serve one ad request: the global handlers, then this request's (a null handler
    /// adds nothing); a placement other than exactly "None" becomes the placement id.
    /// </summary>
    public void ResetCallbacks(InterstitialEvents? i_GlobalEvents, InterstitialShown? i_InterstitialShown, InterstitialOpen? i_InterstitialOpen, InterstitialClose? i_InterstitialClose, InterstitialShownFail? i_InterstitialShownFail, string i_PlacementId)
    {
        InjectCallBacks(i_GlobalEvents, false);
        ShownEvent += i_InterstitialShown;
        OpenEvent += i_InterstitialOpen;
        CloseEvent += i_InterstitialClose;
        ShownFailEvent += i_InterstitialShownFail;
        if (i_PlacementId != null && i_PlacementId != k_NoPlacement)
        {
            PlacementId = i_PlacementId;
        }
    }
}
