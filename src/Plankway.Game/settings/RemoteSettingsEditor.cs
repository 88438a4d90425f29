namespace TarvelSDKSlim;

/// <summary>Remote settings section.</summary>
[Serializable]
public class RemoteSettingsEditor
{
    /// <summary>The registry's remote settings manager.</summary>
    public RemoteSettingsManager RemoteSettingsManager
    {
        get => Managers.Instance.RemoteSettings;
        set => Managers.Instance.RemoteSettings = value;
    }
}
