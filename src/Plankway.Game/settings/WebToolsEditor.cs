using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Settings of the web tools and the feedback popup.</summary>
[Serializable]
public class WebToolsEditor : IClonedByFields
{
    public bool IsWebToolsEnabled;
    public bool IsFeedbackEnabled;
    public int FeedbackQuestionLimit = 3;
    public bool IsFeedbackRewardEnabled;
    public int FeedbackRewardAmount = 100;
    public string FeedbackRewardCurrency = "GEMS!";

    /// <summary>Fills the registry's empty manager references from its own object.</summary>
    public void ManagersReset() => Managers.Instance.Reset();
}
