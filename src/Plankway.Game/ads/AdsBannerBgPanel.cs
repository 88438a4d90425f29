using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// The panel under a banner ad: shown while a banner is shown, hidden otherwise, its height the banner's in
/// pixels (the ad canvas draws one unit per pixel), so the game can lay its UI out around it. It follows the
/// global banner channel while a network stands behind the facade, and resizes when the screen's pixel
/// size changes while shown.
/// </summary>
public class AdsBannerBgPanel : Behaviour
{
    public delegate void StateUpdatedListener(AdsBannerBgPanel i_BannerBgPanel);

    private const string k_Placement = BannerEvents.k_NoPlacement;

    private static readonly RunLocal<StateUpdatedListener?> s_StateUpdatedListeners = new(static () => static _ => { });

    /// <summary>Raised after every show or hide. Starts out holding one do-nothing handler.</summary>
    public static event StateUpdatedListener StateUpdatedListeners
    {
        add => s_StateUpdatedListeners.Value += value;
        remove => s_StateUpdatedListeners.Value -= value;
    }

    public Image? BannerBgPanelImage;
    public RectLayout? m_Rect;
    public Canvas? m_AdsCanvas;

    [NonSerialized]
    private Canvas? m_MainCanvasCache;

    [NonSerialized]
    private int m_OldWidth;

    [NonSerialized]
    private int m_Oldheight;

    [NonSerialized]
    private bool m_IsBannerShown;

    [NonSerialized]
    private Vector2 m_SizeDeltaDummy = Vector2.Zero;

    [NonSerialized]
    private float m_DPI;

    [NonSerialized]
    private int m_ScreenHeight;

    [NonSerialized]
    private BannerEvents? m_BoundChannel;

    [NonSerialized]
    private BannerEvents.BannerShown? m_ShownHandler;

    [NonSerialized]
    private BannerEvents.BannerHidden? m_HiddenHandler;

    [NonSerialized]
    private FirebaseRemoteConfigUpdatedEvent? m_RemoteConfigHandler;

    /// <summary>Handlers on <see cref="StateUpdatedListeners"/>, the do-nothing one included.</summary>
    internal static int ListenerCount => (s_StateUpdatedListeners.Value?.GetInvocationList().Length ?? 0);

    public bool IsBannerShown => m_IsBannerShown;

    /// <summary>The panel's height in units of the game's main canvas.</summary>
    public float MainHeight => GetHeight();

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The framework's own name, kept as the studio spells it.")]
    private Canvas? m_MainCanvas
    {
        get
        {
            if (m_MainCanvasCache == null)
            {
                m_MainCanvasCache = FindMainCanvas();
            }

            return m_MainCanvasCache;
        }
    }

    /// <summary>
    /// The banner's height in pixels for a screen of <paramref name="i_Dpi"/> dots per inch and
    /// <paramref name="i_ScreenHeight"/> pixels: 90, 50 or 32 density-independent units by the screen's height,
    /// times dpi / 160, rounded half to even. A screen that reports 0 dpi gives 0.
    /// </summary>
    public static int BannerHeightPixels(float i_Dpi, int i_ScreenHeight)
    {
        var scale = i_Dpi / 160f;
        var units = i_ScreenHeight > 720f * scale ? 90f : i_ScreenHeight > 400f * scale ? 50f : 32f;
        return (int)MathF.Round(scale * units, MidpointRounding.ToEven);
    }

    public void OnBannerShown(string i_PlacementId)
    {
        m_IsBannerShown = true;
        if (BannerBgPanelImage != null)
        {
            BannerBgPanelImage.Enabled = true;
        }

        updateRect();
        s_StateUpdatedListeners.Value?.Invoke(this);
    }

    public void OnBannerHidden(string i_PlacementId)
    {
        m_IsBannerShown = false;
        if (BannerBgPanelImage != null)
        {
            BannerBgPanelImage.Enabled = false;
        }

        s_StateUpdatedListeners.Value?.Invoke(this);
    }

    public float GetHeight() => GetHeight(m_MainCanvas);

    /// <summary>
    /// The panel's height in units of <paramref name="i_MainCanvas"/>: 0 when a reference is missing, the panel
    /// is not active, or the ads canvas has no height to divide by.
    /// </summary>
    public float GetHeight(Canvas? i_MainCanvas)
    {
        if (i_MainCanvas == null || m_AdsCanvas == null || m_Rect == null || !SceneObject.ActiveInHierarchy)
        {
            return 0f;
        }

        var adsHeight = CanvasHeight(m_AdsCanvas);
        if (!(adsHeight > 0f))
        {
            return 0f;
        }

        return CanvasHeight(i_MainCanvas) / adsHeight * m_Rect.Size.Y;
    }

    public void UpdateBannerBgPanelImage()
    {
    }

    /// <summary>Fills unset references the way the editor does when the component is edited.</summary>
    public void SetRefs()
    {
        if (BannerBgPanelImage == null)
        {
            BannerBgPanelImage = GetComponentInChildren<Image>(true);
        }

        if (m_Rect == null && BannerBgPanelImage != null)
        {
            m_Rect = BannerBgPanelImage.Layout;
        }

        if (m_AdsCanvas == null)
        {
            m_AdsCanvas = GetComponentInParent<Canvas>();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (BannerBgPanelImage != null)
        {
            BannerBgPanelImage.Enabled = false;
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();

        // Only a network behind the facade ever shows a banner; without one there is no channel to follow.
        m_BoundChannel = AdsManager.BannerEventsGlobal;
        if (m_BoundChannel != null)
        {
            m_ShownHandler ??= OnBannerShown;
            m_HiddenHandler ??= OnBannerHidden;
            m_BoundChannel.ShownEvent += m_ShownHandler;
            m_BoundChannel.HiddenEvent += m_HiddenHandler;
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_BoundChannel != null)
        {
            m_BoundChannel.ShownEvent -= m_ShownHandler;
            m_BoundChannel.HiddenEvent -= m_HiddenHandler;
            m_BoundChannel = null;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        m_RemoteConfigHandler ??= OnFirebaseRemotConfigUpdated;
        RemoteSettingsManager.OnFirebaseRemotConfigUpdated -= m_RemoteConfigHandler;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var width = Screen.Width;
        var height = Screen.Height;
        if (width != m_OldWidth || height != m_Oldheight)
        {
            m_OldWidth = width;
            m_Oldheight = height;
            if (m_IsBannerShown)
            {
                OnBannerShown(k_Placement);
            }
        }
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The framework's own name, kept as the studio spells it.")]
    private int getBannerSize()
    {
        m_DPI = Screen.Dpi;
        m_ScreenHeight = Screen.Height;
        return BannerHeightPixels(m_DPI, m_ScreenHeight);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The framework's own name, kept as the studio spells it.")]
    private void updateRect()
    {
        if (m_Rect == null)
        {
            return;
        }

        m_SizeDeltaDummy = new Vector2(m_Rect.SizeDelta.X, getBannerSize());
        m_Rect.SizeDelta = m_SizeDeltaDummy;
    }

    private void OnFirebaseRemotConfigUpdated(bool i_Success)
    {
    }

    private static float CanvasHeight(Canvas i_Canvas)
    {
        if (i_Canvas.IsRoot)
        {
            return i_Canvas.Size.Y;
        }

        var layout = i_Canvas.GetComponent<RectLayout>();
        return layout == null ? 0f : layout.Size.Y;
    }

    private static Canvas? FindMainCanvas()
    {
        var canvases = new List<Canvas>();
        Scenes.FindAll(canvases);
        foreach (var canvas in canvases)
        {
            if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera)
            {
                return canvas;
            }
        }

        return canvases.Count > 0 ? canvases[0] : null;
    }
}
