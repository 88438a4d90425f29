using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Framework part of the gameplay tuning asset.</summary>
[Serializable]
public abstract class GameConfigBase : SingletonSettingsAsset<GameConfig>, IClonedByFields
{
    public ResolutionsData ResolutionsData = new() { IsDebugEnabled = true };
}
