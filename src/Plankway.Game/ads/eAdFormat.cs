namespace TarvelSDKSlim;

/// <summary>The three ad formats of the facade.</summary>
public enum eAdFormat
{
    Banner = 0,
    Interstitial = 1,
    RewardVideo = 2,
}
