namespace TarvelSDKSlim;

/// <summary>Data companion of the SDK settings.</summary>
[Serializable]
public class GameSettingsData : SingletonSettingsAsset<GameSettingsData>
{
    public SyncData SyncData = new();
    public AnalyticsData AnalyticsData = new();
}
