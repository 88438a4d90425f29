namespace TarvelSDKSlim;

/// <summary>
/// The rewarded-video event channel: one event per outcome, each raised with the channel's placement id.
/// Handler lists are immutable and every change swaps the whole list atomically, so a handler added
/// while an event is being raised is not called by that raise.
/// </summary>
public class RewardVideoEvents
{
    public const string k_NoPlacement = "None";

    public delegate void RewardVideoSuccess(string i_Placement);

    public delegate void RewardVideoOpen(string i_Placement);

    public delegate void RewardVideoClose(string i_Placement, bool i_IsRVSuccess);

    public delegate void RewardVideoFail(string i_Placement, IAdNetworkError i_AdNetworkError);

    /// <summary>Passed as the first argument of every event this channel raises.</summary>
    public string PlacementId = k_NoPlacement;

    public event RewardVideoSuccess? SuccessEvent;

    public event RewardVideoOpen? OpenEvent;

    public event RewardVideoClose? CloseEvent;

    public event RewardVideoFail? FailEvent;

    public void OnSuccess() => SuccessEvent?.Invoke(PlacementId);

    public void OnOpened() => OpenEvent?.Invoke(PlacementId);

    public void OnClosed(bool i_IsRVSuccess) => CloseEvent?.Invoke(PlacementId, i_IsRVSuccess);

    public void OnFailed(IAdNetworkError i_AdNetworkError) => FailEvent?.Invoke(PlacementId, i_AdNetworkError);

    /// <summary>
    /// With <paramref name="i_Append"/>, the other channel's handlers are added after this channel's own;
    /// without it, this channel's lists become the other's. A missing channel counts as one with no
    /// handlers. The placement id is not touched.
    /// </summary>
    public void InjectCallBacks(RewardVideoEvents? i_RewardVideoCallbacks, bool i_Append)
    {
        HandlerLists.Inject(ref SuccessEvent, i_RewardVideoCallbacks?.SuccessEvent, i_Append);
        HandlerLists.Inject(ref OpenEvent, i_RewardVideoCallbacks?.OpenEvent, i_Append);
        HandlerLists.Inject(ref CloseEvent, i_RewardVideoCallbacks?.CloseEvent, i_Append);
        HandlerLists.Inject(ref FailEvent, i_RewardVideoCallbacks?.FailEvent, i_Append);
    }

    /// <summary>
    /// Makes this channel serve one ad request: the global handlers, then this request's (a null handler
    /// adds nothing); a placement other than exactly "None" becomes the placement id.
    /// </summary>
    public void ResetCallbacks(RewardVideoEvents? i_GlobalEvents, RewardVideoSuccess? i_RewardVideoSuccess, RewardVideoOpen? i_RewardVideoOpen, RewardVideoClose? i_RewardVideoClose, RewardVideoFail? i_RewardVideoFail, string i_PlacementId)
    {
        InjectCallBacks(i_GlobalEvents, false);
        SuccessEvent += i_RewardVideoSuccess;
        OpenEvent += i_RewardVideoOpen;
        CloseEvent += i_RewardVideoClose;
        FailEvent += i_RewardVideoFail;
        if (i_PlacementId != null && i_PlacementId != k_NoPlacement)
        {
            PlacementId = i_PlacementId;
        }
    }
}
