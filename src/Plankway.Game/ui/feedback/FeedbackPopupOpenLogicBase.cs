namespace TarvelSDKSlim;

/// <summary>A rule that says whether a feedback popup should open now.</summary>
[Serializable]
public abstract class FeedbackPopupOpenLogicBase
{
    public virtual bool ShouldOpen() => false;
}
