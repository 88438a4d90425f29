using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>The versions the SDK expects, packaged under the resource name "SDKVersions".</summary>
[Serializable]
public class SDKVersions : IClonedByFields
{
    public const string k_ResourceName = "SDKVersions";

    public string PluginsVersion = "0.1";
    public List<SDKVersionInfo> SDKVersionsInfo = new();
}
