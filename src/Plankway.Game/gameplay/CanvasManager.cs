using System.Collections;
using System.Globalization;
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Particles;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;
using Plankway.Game.Options;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The level's HUD: level numbers, the coin total, the progress slider, the tap-to-start prompt and the two result
/// panels. Starts the run on the tap, tells the game flow about the outcome and moves on by reloading the scene.
/// </summary>
public class CanvasManager : Behaviour
{
    private static readonly RunLocal<CanvasManager?> s_RunInstance = new();

    /// <summary>The HUD of this level.</summary>
    public static CanvasManager? instance
    {
        get => s_RunInstance.Value;
        set => s_RunInstance.Value = value;
    }

    /// <summary>The coin icon; flying bonus coins head for it.</summary>
    public SceneObject? coin_image;

    /// <summary>The template of a flying coin.</summary>
    public Image? Coin_image_;

    public Slider? LevelSlider;

    public Text? m_LevelId_Text;

    public Text? m_NextLevelId_Text;

    public Text? m_coinCointer_text;

    public SceneObject? m_RetryBtn;

    public SceneObject? m_Tap_to_start;

    public SceneObject? m_GameCompletePnl;

    public Text? m_GameComplete_LevelId;

    public Text? m_GameComplete_Levelcoin_text;

    public SceneObject? m_GameComplete_WatchVideo_btn;

    public Text? m_GameComplete_WatchVideo_Coin_text;

    public SceneObject? m_GameOverPnl;

    public Text? m_GameoverLevelId_Text;

    /// <summary>The game-over panel's line saying what ended the run ("Spikes!", "Fell off!", ...).</summary>
    public Text? m_GameoverReason_Text;

    /// <summary>The coin total last written into the coin text.</summary>
    public int m_CoinCounterCache = -1;

    // Coin totals change often; each total's text is made once per run and shared by every level's HUD.
    private static readonly string?[] s_NumberTexts = new string?[1000];

    private static readonly WaitSeconds s_OneSecond = new(1f);
    private static readonly WaitSeconds s_TwoSeconds = new(2f);
    private static readonly WaitSeconds s_HalfSecond = new(0.5f);

    // The texts of the totals a level's coins can reach, made as the level opens, so that picking a coin up makes no
    // string during play (also past the shared cache's range).
    private const int k_CoinTextsAhead = 64;

    [NonSerialized]
    private string?[] m_CoinTexts = new string?[k_CoinTextsAhead];

    [NonSerialized]
    private int m_CoinTextsFrom;

    // Set by the store when the total is written; the text then follows in the next frame, as a poll would have.
    [NonSerialized]
    private bool m_CoinsChanged = true;

    [NonSerialized]
    private Action? m_OnCoinsChanged;

    [NonSerialized]
    private StorageManager? m_Store;

    // The win panel's texts, likewise: the coins a level can bring ("+ n", and three times that for the video) and
    // the level's name, shared by every level's panel.
    private static readonly string?[] s_PlusTexts = new string?[(3 * k_CoinTextsAhead) + 1];

    [NonSerialized]
    private string? m_WinLevelText;

    [NonSerialized]
    private int m_WinLevel = -1;

    /// <summary>How wide a digit of the HUD's bold font is, as a share of the font size (a little over, to be safe).</summary>
    public const float DigitWidth = 0.64f;

    /// <summary>How much of a level disc's width its number may take: the rest is the round edge.</summary>
    public const float LevelDiscFill = 0.8f;

    // A level number shrinks to fit its disc: the counter goes on past what 60-pt digits can hold in 120 px.
    private static void ShowLevelNumber(Text? i_Text, int i_Level)
    {
        if (i_Text == null)
        {
            return;
        }

        var value = i_Level.ToString(CultureInfo.InvariantCulture);
        i_Text.Value = value;
        var width = i_Text.GetComponent<RectLayout>()?.Size.X ?? 120f;
        var fits = width * LevelDiscFill / (DigitWidth * value.Length);
        i_Text.FontSize = MathF.Min(k_LevelFontSize, fits);
    }

    private const float k_LevelFontSize = 60f;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        instance = this;
        m_Store = StorageManager.Instance;
        m_OnCoinsChanged ??= MarkCoinsChanged;
        m_Store.CoinCounterChanged += m_OnCoinsChanged;
        m_CoinsChanged = true;
        m_CoinTextsFrom = GameManager.Instance.CoinCounter;

        // A hand-made track may hold far more coins than the room kept: room for every coin this level holds.
        var coins = PropGroup.Current?.CountTagged(PlayerControler.CoinTag) ?? 0;
        if (coins + 1 > m_CoinTexts.Length)
        {
            m_CoinTexts = new string?[coins + 1];
        }

        for (var i = 0; i < m_CoinTexts.Length; i++)
        {
            m_CoinTexts[i] = NumberText(m_CoinTextsFrom + i);
        }

        for (var i = 0; i <= k_CoinTextsAhead; i++)
        {
            PlusText(i);
            PlusText(3 * i);
        }

        var level = GameManager.Instance.CurrentLevelID;
        m_WinLevel = level;
        m_WinLevelText = LevelText(level);
        ShowLevelNumber(m_LevelId_Text, level);
        ShowLevelNumber(m_NextLevelId_Text, level + 1);

        m_GameOverPnl?.SetActive(false);
        m_GameCompletePnl?.SetActive(false);
        LevelSlider?.SceneObject.SetActive(true);
        m_RetryBtn?.SetActive(false);
        m_Tap_to_start?.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        if (m_Store != null && m_OnCoinsChanged != null)
        {
            m_Store.CoinCounterChanged -= m_OnCoinsChanged;
        }

        m_Store = null;
        base.OnDestroyed();
    }

    private void MarkCoinsChanged() => m_CoinsChanged = true;

    protected override void OnFrame()
    {
        if (!m_CoinsChanged)
        {
            return;
        }

        m_CoinsChanged = false;
        var coins = GameManager.Instance.CoinCounter;
        if (coins != m_CoinCounterCache)
        {
            if (m_coinCointer_text != null)
            {
                var ahead = coins - m_CoinTextsFrom;
                m_coinCointer_text.Value = ahead >= 0 && ahead < m_CoinTexts.Length && m_CoinTexts[ahead] is { } made ? made : NumberText(coins);
            }

            m_CoinCounterCache = coins;
        }
    }

    private static string PlusText(int value) => value >= 0 && value < s_PlusTexts.Length
        ? s_PlusTexts[value] ??= "+ " + value.ToString(CultureInfo.InvariantCulture)
        : "+ " + value.ToString(CultureInfo.InvariantCulture);

    private static string LevelText(int level) => "LEVEL " + level.ToString(CultureInfo.InvariantCulture);

    private static string NumberText(int value)
    {
        if (value < 0 || value >= s_NumberTexts.Length)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return s_NumberTexts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    // The flow manager has heard of this level's result already (it was decided there): the panels show it without
    // reporting it a second time.
    private bool m_ResultReported;

    /// <summary>The result about to be shown came from the flow manager; the panel must not report it again.</summary>
    public void ResultAlreadyReported() => m_ResultReported = true;

    /// <summary>Tap to start: the run begins.</summary>
    public void GameStart()
    {
        m_Tap_to_start?.SetActive(false);
        GameManager.Mode = GameManager.e_EnumGameMode.Playing;
        PlayerControler.instance?.Startgame();

        // One start per tap: when the prompt is the welcome screen, its own tap handler reports the start.
        if (m_Tap_to_start?.GetComponent<Screen_Welcome>() is not { TapToStart: not null })
        {
            GameManagerTarvel.Instance.LevelStarted();
        }
    }

    /// <summary>Shows the game-over panel 1 s after the runner died and reports the failure.</summary>
    public IEnumerator OpenGameoverPanel()
    {
        if (m_GameoverLevelId_Text != null)
        {
            m_GameoverLevelId_Text.Value = "LEVEL " + GameManager.Instance.CurrentLevelID.ToString(CultureInfo.InvariantCulture);
        }

        var cause = PlayerControler.instance?.LossCause ?? eLossCause.None;
        if (m_GameoverReason_Text != null)
        {
            m_GameoverReason_Text.Value = LossCauses.Headline(cause);
        }

        yield return s_OneSecond;
        m_GameOverPnl?.SetActive(true);
        m_GameCompletePnl?.SetActive(false);
        LevelSlider?.SceneObject.SetActive(false);
        m_RetryBtn?.SetActive(false);
        m_Tap_to_start?.SetActive(false);
        if (!m_ResultReported)
        {
            GameManagerTarvel.Instance.GameOver(true);
        }

        if (cause != eLossCause.None && !Managers.IsInstanceNull && Managers.Instance.Analytics != null)
        {
            Managers.Instance.Analytics.LogLossCause(LossCauses.Key(cause));
        }
    }

    /// <summary>Shows the level-complete panel 2 s after the win and reports it.</summary>
    public IEnumerator OpenGameCompletePanel()
    {
        var gm = GameManager.Instance;
        if (gm.Win_partical?.GetComponent<ParticleSystem>() is { } confetti)
        {
            ThrowConfetti(confetti, PlayerOptions.ConfettiShare);
        }

        gm.Win_partical?.SetActive(true);
        var coins = gm.Lvl_vise_coin_counter;
        if (m_GameComplete_Levelcoin_text != null)
        {
            m_GameComplete_Levelcoin_text.Value = PlusText(coins);
        }

        if (m_GameComplete_WatchVideo_Coin_text != null)
        {
            m_GameComplete_WatchVideo_Coin_text.Value = PlusText(coins * 3);
        }

        yield return s_TwoSeconds;
        if (m_GameComplete_LevelId != null)
        {
            // The level won is the one opened, unless something moved the level on in between.
            var level = gm.CurrentLevelID;
            m_GameComplete_LevelId.Value = level == m_WinLevel && m_WinLevelText != null ? m_WinLevelText : LevelText(level);
        }

        m_GameCompletePnl?.SetActive(true);
        m_GameOverPnl?.SetActive(false);
        LevelSlider?.SceneObject.SetActive(false);
        m_RetryBtn?.SetActive(false);
        m_Tap_to_start?.SetActive(false);
        if (!m_ResultReported)
        {
            GameManagerTarvel.Instance.LevelCompleted();
        }
    }

    // As much of the win confetti as the player's options ask for (the full burst and shower at 1).
    private const int k_FullConfettiBurst = 260;
    private const float k_FullConfettiRate = 150f;

    private static void ThrowConfetti(ParticleSystem i_Confetti, float i_Share)
    {
        i_Confetti.EmissionRate = k_FullConfettiRate * i_Share;
        if (i_Confetti.Bursts.Count > 0)
        {
            i_Confetti.Bursts[0] = i_Confetti.Bursts[0] with { Count = (int)MathF.Round(k_FullConfettiBurst * i_Share) };
        }
    }

    /// <summary>Stops every tween and loads the scene again; the stored level decides what it builds.</summary>
    public void RestartGame()
    {
        Tweens.KillAll(false);
        EngineScenes.Load(EngineScenes.Active.Name);
    }

    /// <summary>Same as <see cref="RestartGame"/>: after a win the stored level is already the next one.</summary>
    public void NextLevel() => RestartGame();

    /// <summary>Claims the level-complete bonus: ten coins fly to the coin icon, then three times the level's coins are added.</summary>
    public void Add_coins() => StartRoutine(AddCoinsRoutine());

    private IEnumerator AddCoinsRoutine()
    {
        var button = m_GameComplete_WatchVideo_btn?.GetComponent<Button>();
        if (button != null)
        {
            button.Interactable = false;
        }

        if (Coin_image_ != null && m_GameComplete_WatchVideo_btn != null && coin_image != null)
        {
            for (var i = 0; i < 10; i++)
            {
                FlyCoin(Coin_image_.SceneObject, m_GameComplete_WatchVideo_btn.Node.Position, CoinIconTarget());
            }
        }

        yield return s_OneSecond;
        var gm = GameManager.Instance;
        gm.AddCoins(gm.Lvl_vise_coin_counter * 3);
        yield return s_HalfSecond;
        RestartGame();
    }

    /// <summary>
    /// Where a flying coin lands, in this canvas's own space (the space the coins move in): on the coin icon. The icon
    /// sits inside the counter's pill, so its own local position is measured from the pill, not from the canvas.
    /// </summary>
    public Vector3 CoinIconTarget()
    {
        if (coin_image == null)
        {
            return Vector3.Zero;
        }

        var p = Node.InverseTransformPoint(coin_image.Node.Position);
        return new Vector3(p.X, p.Y, 0f);
    }

    private void FlyCoin(SceneObject template, Vector3 from, Vector3 iconLocal)
    {
        var coin = SceneObject.Clone(template);
        coin.SetActive(true);
        coin.Node.SetParent(Node, keepWorld: false);
        coin.Node.LocalScale = Vector3.Zero;
        coin.Node.LocalRotation = Quaternion.Identity;
        coin.Node.Position = from;
        var pace = PlayerOptions.TweenTimeScale;
        Tweens.Scale(coin.Node, new Vector3(0.6f), 0.2f * pace);
        var local = coin.Node.LocalPosition;
        var p = new Vector2(local.X, local.Y) + (RandomGen.InsideUnitCircle * 150f);
        var target = new Vector3(p.X, p.Y, 0f);
        var node = coin.Node;
        Tweens.LocalMove(node, target, 0.5f * pace).OnComplete(() =>
            Tweens.LocalMove(node, target, 0.2f * pace).OnComplete(() =>
            {
                Tweens.Scale(node, new Vector3(0.2f), 0.9f * pace);
                // Slowing into the icon, so the coins are home by the time the next level loads.
                Tweens.LocalMove(node, iconLocal, 0.9f * pace).SetEase(Ease.OutQuad).OnComplete(() => SceneObject.DestroyNow(coin));
            }));
    }

    /// <summary>No effect in this game.</summary>
    public void WatchVideo_SkipLevel()
    {
    }

    /// <summary>No effect in this game.</summary>
    public void Add_BonusCoin()
    {
    }
}
