using TarvelSDKSlim;

namespace Plankway.Game.Tests.Analytics;

/// <summary>A game's analytics manager that records when the framework offers it an interstitial.</summary>
internal sealed class InterstitialProbeAnalytics : AnalyticsManager
{
    public List<bool> InterstitialRequests { get; } = [];

    protected override void TryShowInterstitial(bool i_IsLevelCompleted)
    {
        base.TryShowInterstitial(i_IsLevelCompleted);
        InterstitialRequests.Add(i_IsLevelCompleted);
    }
}
