namespace TarvelSDKSlim;

/// <summary>The ad facade's manager; its behaviour is added with the ad channels.</summary>
public class AdsManager : Singleton<AdsManager>
{
}
