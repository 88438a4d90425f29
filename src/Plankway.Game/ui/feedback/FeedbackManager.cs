namespace TarvelSDKSlim;

/// <summary>The game's feedback popup manager; no behaviour yet.</summary>
public class FeedbackManager : FeedbackManagerBase
{
}
