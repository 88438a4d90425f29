using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Rate-us settings: at which reported levels the popup may show, and at which moment.</summary>
[Serializable]
public class RateUsEditor : IClonedByFields
{
    public List<int> RateUsLevels = [6, 15, 25];

    public ePopupMode RateUsPopupMode = ePopupMode.LevelComplete;

    /// <summary>The remote "IsRateUsEnabled"; writing makes the value its local default and applies it at once.</summary>
    public bool IsRateUsEnabled
    {
        get => Managers.Instance.RemoteSettings.FirebaseRemoteConfig.IsRateUsEnabled.Value;
        set => Managers.Instance.RemoteSettings.FirebaseRemoteConfig.IsRateUsEnabled.SetToDefaultValue(value, true);
    }
}
