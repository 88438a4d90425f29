using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>A rule that says whether a feedback popup should open now.</summary>
[Serializable]
public abstract class FeedbackPopupOpenLogicBase : IClonedByFields
{
    public virtual bool ShouldOpen() => false;
}
