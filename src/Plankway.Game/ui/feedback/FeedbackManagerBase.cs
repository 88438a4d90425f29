using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>Where a feedback popup manager belongs; it has no behaviour in this game.</summary>
public abstract class FeedbackManagerBase : Behaviour
{
}
