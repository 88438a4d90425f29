namespace TarvelSDKSlim;

/// <summary>Rate-us settings: at which reported levels the popup may show, and at which moment.</summary>
[Serializable]
public class RateUsEditor
{
    public List<int> RateUsLevels = [6, 15, 25];

    public ePopupMode RateUsPopupMode = ePopupMode.LevelComplete;
}
