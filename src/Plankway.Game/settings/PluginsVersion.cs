using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>The version of the plugins folder copied into the project.</summary>
[Serializable]
public class PluginsVersion : SingletonSettingsAsset<PluginsVersion>, IClonedByFields
{
    public string Version = "0.1";
}
