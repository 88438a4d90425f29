using System.Globalization;
using Plankway.Engine;

namespace TarvelSDKSlim;

/// <summary>
/// Asks the player, at a few chosen levels, to rate the game with stars. It shows at most once per chosen level,
/// never again after a "Yes" or "No", and a full-star "Yes" opens the store page.
/// </summary>
public class RateUsPopUp : Behaviour
{
    private const string k_BlackListKey = "RateUsLevelsBlackList";
    private const string k_IsAllowedToShowKey = "IsAllowedToShow";
    private const string k_TokenFormat = "_{0}_";

    /// <summary>The popup's own canvas object: shown and hidden as a whole.</summary>
    public SceneObject? CanvasRoot;

    public RateUsPopupSchema[] Schemas = [];
    public RateUsPopupSchema? SelectedSchema;
    public bool StarsOnByDefault;

    /// <summary>The lit state of each star, in star order (star 0 first).</summary>
    public bool[] Stars = new bool[5];

    /// <summary>Whether the Yes button can be pressed.</summary>
    public bool IsYesInteractable = true;

    public string Message = "This field is missing a reference.";

    [NonSerialized]
    public bool m_IsShownRateUs;

    [NonSerialized]
    public bool m_RepaintCanvas;

    public ePopupMode RateUsPopupMode => GameSettings.Instance.RateUs.RateUsPopupMode;

    public List<int> RateUsLevels => GameSettings.Instance.RateUs.RateUsLevels;

    public bool IsRateUsEnabled => Managers.Instance.RemoteSettings.FirebaseRemoteConfig.IsRateUsEnabled.Value;

    public string RateUsLevelsBlackList
    {
        get => Prefs.GetString(k_BlackListKey, string.Empty);
        set => Prefs.SetString(k_BlackListKey, value ?? string.Empty);
    }

    public bool IsAllowedToShow
    {
        get => Prefs.GetInt(k_IsAllowedToShowKey, 1) == 1;
        set => Prefs.SetInt(k_IsAllowedToShowKey, value ? 1 : 0);
    }

    /// <summary>True when every star is lit, whatever their number.</summary>
    public bool IsFiveStars
    {
        get
        {
            foreach (var lit in Stars)
            {
                if (!lit)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public bool IsShowing => CanvasRoot is not null && SceneObject.Exists(CanvasRoot) && CanvasRoot.ActiveSelf;

    internal static string LevelToken(int i_LevelId) => string.Format(CultureInfo.InvariantCulture, k_TokenFormat, i_LevelId);

    /// <summary>The show request; the level is marked before the player answers.</summary>
    public bool TryShowRateUsOnSpecificLevel(int i_LevelId, ePopupMode i_PopupMode)
    {
        m_IsShownRateUs = false;
        if (!IsRateUsEnabled || i_PopupMode != RateUsPopupMode)
        {
            return false;
        }

        var token = LevelToken(i_LevelId);
        var blackList = RateUsLevelsBlackList;
        if (!RateUsLevels.Contains(i_LevelId) || blackList.Contains(token, StringComparison.Ordinal))
        {
            return false;
        }

        if (IsAllowedToShow)
        {
            RateUsLevelsBlackList = blackList + token;
            ShowRateUs();
            m_IsShownRateUs = true;
        }

        return m_IsShownRateUs;
    }

    public void ShowRateUs()
    {
        if (CanvasRoot is not null && SceneObject.Exists(CanvasRoot))
        {
            CanvasRoot.SetActive(true);
        }
    }

    public void CloseRateUs()
    {
        if (CanvasRoot is not null && SceneObject.Exists(CanvasRoot))
        {
            CanvasRoot.SetActive(false);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!StarsOnByDefault)
        {
            IsYesInteractable = false;
        }
    }

    /// <summary>A tap on the star at <paramref name="i_StarIndex"/> (its position among its siblings) lights it and every star before it.</summary>
    public void StarButtonOnClick(int i_StarIndex)
    {
        IsYesInteractable = true;
        for (int i = 0; i < Stars.Length; i++)
        {
            Stars[i] = i <= i_StarIndex;
        }
    }

    public void ButtonLaterOnClick()
    {
        Managers.Instance.Analytics.LogRateUsEvent("Later");
        CloseRateUs();
    }

    public void ButtonNoOnClick()
    {
        IsAllowedToShow = false;
        Managers.Instance.Analytics.LogRateUsEvent("No");
        CloseRateUs();
    }

    public void ButtonYesOnClick()
    {
        if (!IsYesInteractable)
        {
            return;
        }

        IsAllowedToShow = false;
        Managers.Instance.Analytics.LogRateUsEvent("Yes");
        if (IsFiveStars)
        {
            var general = GameSettings.Instance.General;
            OpenStorePage(general.GooglePlayId, general.AppStoreId);
        }

        CloseRateUs();
    }

    public void OnSelectedSchema()
    {
    }

    /// <summary>Editor preview: every star takes the default state.</summary>
    public void onStarsDefaultStateChange()
    {
        for (int i = 0; i < Stars.Length; i++)
        {
            Stars[i] = StarsOnByDefault;
        }

        m_RepaintCanvas = true;
    }

    private static void OpenStorePage(string i_GooglePlayId, string i_AppStoreId)
    {
        Utils.OpenUrlStore(i_GooglePlayId, i_AppStoreId);
    }
}
