namespace TarvelSDKSlim;

/// <summary>Base of the data records held by <see cref="GameSettingsData"/>.</summary>
[Serializable]
public abstract class BaseData
{
}
