using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Remote settings section.</summary>
[Serializable]
public class RemoteSettingsEditor : IClonedByFields
{
    /// <summary>The registry's remote settings manager.</summary>
    public RemoteSettingsManager RemoteSettingsManager
    {
        get => Managers.Instance.RemoteSettings;
        set => Managers.Instance.RemoteSettings = value;
    }
}
