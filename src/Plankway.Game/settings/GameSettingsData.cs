using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Data companion of the SDK settings.</summary>
[Serializable]
public class GameSettingsData : SingletonSettingsAsset<GameSettingsData>, IClonedByFields
{
    public SyncData SyncData = new();
    public AnalyticsData AnalyticsData = new();
}
