namespace TarvelSDKSlim;

/// <summary>Remote settings section.</summary>
[Serializable]
public class RemoteSettingsEditor
{
}
