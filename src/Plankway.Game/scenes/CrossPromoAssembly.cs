using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Media;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using TarvelSDKSlim;

namespace Plankway.Game.Scenes;

/// <summary>
/// The cross-promotion card, built under the framework's persistent object on its own canvas: a white card
/// under the HUD's top rows with the promoted game's video (a tap on it acts like Play), its promotional
/// line, a green Play button and a close button. The video is the clip the program carries inside itself;
/// where video cannot play the card shows the clip's poster.
/// </summary>
public static class CrossPromoAssembly
{
    public const string CanvasName = "CrossPromoCanvas";

    /// <summary>Over the HUD, under the rate-us popup and the ads.</summary>
    public const int SortOrder = 40;

    public const float CardWidth = 520f;
    public const float CardHeight = 500f;

    /// <summary>Where the card rests: this far from the left edge (it slides in from off the left side).</summary>
    public const float Margin = 270f;

    /// <summary>
    /// The card's top edge below the screen's top: clear of the HUD's top rows (the level bar, the pause and settings
    /// buttons and the coin pill end 387 down). Its bottom edge stays above the middle of the screen, where most taps
    /// to start land.
    /// </summary>
    public const float Top = 415f;

    /// <summary>The promoted game: one of the studio's, with a store page of its own.</summary>
    public const string PromotedAndroidId = "com.tarvel.plankwaytowers";
    public const string PromotedIosId = "6470000001";

    public static readonly string[] PromoTexts =
    [
        "Stack higher, play free!",
        "New from the Plankway team",
        "Build the tallest tower!",
    ];

    private static readonly Color s_Card = Color.White;
    private static readonly Color s_Ink = Color.FromHex("#1F2A44");
    private static readonly Color s_Play = Color.FromHex("#3DCB6C");

    public static CrossPromoVid Build(SceneObject i_Root)
    {
        var canvasObject = new SceneObject(CanvasName);
        canvasObject.Node.SetParent(i_Root.Node, false);
        canvasObject.AddComponent<Canvas>().SortOrder = SortOrder;
        canvasObject.AddComponent<RectLayout>();

        var windowObject = UiKit.Stretched("CrossPromoVid", canvasObject.Node);
        var card = UiKit.Panel("Window", windowObject.Node, UiKit.TopLeft, new Vector2(CardWidth, CardHeight), Vector2.Zero, s_Card, 44f);
        var cardLayout = card.Layout;
        cardLayout.Pivot = new Vector2(1f, 0f);
        cardLayout.AnchoredPosition = new Vector2(Margin + CardWidth, Top);
        UiKit.Panel("Shadow", card.Node, UiKit.Bottom, new Vector2(CardWidth - 60f, 14f), new Vector2(0f, 10f), new Color(0f, 0f, 0f, 0.15f), 7f).RaycastTarget = false;

        // The video, 4:3 like the clip; a tap on it acts like the play button.
        var video = UiKit.Panel("Video", card.Node, UiKit.Top, new Vector2(400f, 300f), new Vector2(0f, 24f), new Color(0.1f, 0.12f, 0.2f, 1f), 18f);
        video.Texture = LoadPoster();
        video.Color = video.Texture is null ? video.Color : Color.White;
        var videoButton = video.SceneObject.AddComponent<Button>();
        videoButton.TargetGraphic = video;
        var player = video.SceneObject.AddComponent<VideoPlayer>();
        player.TargetImage = video;
        player.Loop = true;
        var clipFile = VideoAdPlayerChunks.VideoPath;
        video.SceneObject.AddComponent<VideoAdPlayerChunks>().VideoPlayer = player;

        // The badge and the close button stand out over the card's top edge, off the clip's own title (the close
        // button no farther right than the card: the prompt's shop button is next to it).
        var badge = UiKit.Panel("Badge", card.Node, UiKit.TopLeft, new Vector2(200f, 50f), new Vector2(24f, -16f), Color.FromHex("#FFC61A"), 25f);
        badge.RaycastTarget = false;
        UiKit.Label("Text", badge.Node, UiKit.Centre, new Vector2(200f, 50f), Vector2.Zero, "NEW GAME", 30f, s_Ink);

        var line = UiKit.Label("PromoText", card.Node, UiKit.Top, new Vector2(500f, 50f), new Vector2(0f, 332f), PromoTexts[0], 32f, s_Ink);

        var promo = windowObject.AddComponent<CrossPromoVid>();
        promo.m_Parent = cardLayout;
        promo.m_Promotext = line;
        promo.m_PromoTexts = PromoTexts;
        promo.m_VideoPlayer = player;
        promo.m_AdConfigs =
        [
            new AdConfiguration
            {
                Android = true,
                AndroidAppID = PromotedAndroidId,
                IOS = true,
                IOSAppID = PromotedIosId,
                VideoClip = string.IsNullOrEmpty(AppHost.PersistentDataPath) ? null : new VideoClip(clipFile, "Plankway Towers promo"),
            },
        ];
        promo.m_PlayBtn = UiKit.Button("PlayButton", card.Node, UiKit.Bottom, new Vector2(280f, 90f), new Vector2(0f, -22f), s_Play, "PLAY", 52f, static () => { }, out _);

        var close = UiKit.Panel("CloseButton", card.Node, UiKit.TopRight, new Vector2(80f, 80f), new Vector2(0f, -24f), s_Ink, 40f);
        var closeButton = close.SceneObject.AddComponent<Button>();
        closeButton.TargetGraphic = close;
        UiKit.Label("X", close.Node, UiKit.Centre, new Vector2(80f, 80f), new Vector2(0f, 3f), "X", 44f, Color.White);
        promo.m_CloseBtn = closeButton;
        return promo;
    }

    private static Texture2D? LoadPoster()
    {
        var path = Path.Combine(AppHost.DataPath, "promo", "promo-poster.png");
        try
        {
            return File.Exists(path) ? Texture2D.Load(path) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Warn($"Cross-promotion poster {path} could not be read: {e.Message}");
            return null;
        }
    }
}
