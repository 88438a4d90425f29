using System.Globalization;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Engine.Ui;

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

    public Button? ButtonLater;
    public Button? ButtonNo;
    public Button? ButtonYes;

    /// <summary>The popup's own canvas: its object is shown and hidden as a whole.</summary>
    public Canvas? CanvasRoot;

    public RateUsPopupSchema[] Schemas = [];
    public RateUsPopupSchema? SelectedSchema;
    public bool StarsOnByDefault;

    public Image? PanelBg;
    public Image? TitleBg;
    public Text? TitleText;
    public Image? YesButtonBg;
    public Text? YesButtonTextColor;

    /// <summary>One image per star, in star order.</summary>
    public Image?[] Stars = [];

    /// <summary>One button per star; a star button's place among its siblings is its star index.</summary>
    public Button?[] StarsButtons = [];

    public string Message = "This field is missing a reference.";

    [NonSerialized]
    public bool m_IsShownRateUs;

    [NonSerialized]
    public bool m_RepaintCanvas;

    [NonSerialized]
    private Action? m_OnLater;

    [NonSerialized]
    private Action? m_OnNo;

    [NonSerialized]
    private Action? m_OnYes;

    public ePopupMode RateUsPopupMode => GameSettings.Instance.RateUs.RateUsPopupMode;

    public List<int> RateUsLevels => GameSettings.Instance.RateUs.RateUsLevels;

    public bool IsRateUsEnabled => GameSettings.Instance.RateUs.IsRateUsEnabled;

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

    /// <summary>True when no star image shows the selected style's unlit sprite (all stars lit, whatever their number).</summary>
    public bool IsFiveStars
    {
        get
        {
            var off = SelectedSchema?.StarOff;
            foreach (var star in Stars)
            {
                if (star != null && ReferenceEquals(star.Sprite, off))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Whether the popup's canvas is up.</summary>
    public bool IsShowing => CanvasRoot != null && CanvasRoot.SceneObject.ActiveSelf;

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
        if (CanvasRoot != null)
        {
            CanvasRoot.SceneObject.SetActive(true);
        }
    }

    public void CloseRateUs()
    {
        if (CanvasRoot != null)
        {
            CanvasRoot.SceneObject.SetActive(false);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_OnLater ??= ButtonLaterOnClick;
        m_OnNo ??= ButtonNoOnClick;
        m_OnYes ??= ButtonYesOnClick;
        ButtonLater.AddListener(m_OnLater);
        ButtonNo.AddListener(m_OnNo);
        ButtonYes.AddListener(m_OnYes);

        if (!StarsOnByDefault && ButtonYes != null)
        {
            ButtonYes.Interactable = false;
        }

        foreach (var starButton in StarsButtons)
        {
            if (starButton != null)
            {
                starButton.AddListener(() => StarButtonOnClick(starButton));
            }
        }
    }

    protected override void OnDisabled()
    {
        ButtonLater.RemoveListener(m_OnLater);
        ButtonNo.RemoveListener(m_OnNo);
        ButtonYes.RemoveListener(m_OnYes);
        foreach (var starButton in StarsButtons)
        {
            if (starButton != null)
            {
                starButton.Clicked.RemoveAllListeners();
            }
        }

        base.OnDisabled();
    }

    /// <summary>A tap on a star lights it and every star before it, unlights the rest and lets the player answer "Yes".</summary>
    public void StarButtonOnClick(Button i_Button)
    {
        ArgumentNullException.ThrowIfNull(i_Button);
        if (ButtonYes != null)
        {
            ButtonYes.Interactable = true;
        }

        var on = SelectedSchema?.StarOn;
        var off = SelectedSchema?.StarOff;
        var tapped = i_Button.Node.SiblingIndex;
        for (var i = 0; i < Stars.Length; i++)
        {
            var star = Stars[i];
            if (star != null)
            {
                star.Sprite = i <= tapped ? on : off;
            }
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
        IsAllowedToShow = false;
        Managers.Instance.Analytics.LogRateUsEvent("Yes");
        if (IsFiveStars)
        {
            var general = GameSettings.Instance.General;
            Utils.OpenUrlStore(general.GooglePlayId, general.AppStoreId);
        }

        CloseRateUs();
    }

    public void OnSelectedSchema()
    {
    }

    /// <summary>Editor preview: every star takes the default state and the canvas is redrawn.</summary>
    public void onStarsDefaultStateChange()
    {
        var sprite = StarsOnByDefault ? SelectedSchema?.StarOn : SelectedSchema?.StarOff;
        foreach (var star in Stars)
        {
            if (star != null)
            {
                star.Sprite = sprite;
            }
        }

        m_RepaintCanvas = true;
    }
}
