using System.Globalization;
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using Plankway.Game.Options;
using Plankway.Game.Scenes;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The payoff a player sees for each moment of a level, watched from the outside so the run's own rules stay as they
/// are: a "+1" rising from the runner at every coin with a bump of the coin counter; at a death an instant flash and a
/// short camera shake; at the win the platform landed on lights up and its "xN" pops, a burst of confetti, and the
/// complete panel says which platform was reached. Animated by hand each frame, so nothing is allocated in play.
/// </summary>
public class LevelFeedback : Behaviour
{
    /// <summary>How long a "+1" rises and fades, seconds.</summary>
    public const float PopSeconds = 0.7f;

    /// <summary>How long the counter's bump lasts, seconds.</summary>
    public const float BumpSeconds = 0.25f;

    /// <summary>How long the death flash fades, seconds.</summary>
    public const float FlashSeconds = 0.4f;

    /// <summary>The platform-landing pop, seconds.</summary>
    public const float LandPopSeconds = 0.5f;

    /// <summary>The canvas the pops are placed on.</summary>
    public Canvas? Canvas;

    /// <summary>The coin counter's pill, bumped at each coin.</summary>
    public Node? CoinCounter;

    /// <summary>The "+1" texts, reused in turn (hidden until a coin is picked up).</summary>
    public Text[] CoinPops = [];

    /// <summary>The full-screen flash of a death (hidden until then).</summary>
    public Image? Flash;

    /// <summary>The flash's colour at its brightest.</summary>
    public Color FlashColor = new(1f, 0.32f, 0.28f, 0.75f);

    /// <summary>
    /// The big "xN" that pops up over the landed platform, facing the camera (hidden until the win): the platform's own
    /// label is on its riser, which the levelled staircase covers for any platform but the first.
    /// </summary>
    public TextLabel3D? LandedSign;

    /// <summary>How high over the landed platform's top the sign floats.</summary>
    public float SignHeight = 0.95f;

    /// <summary>The complete panel's "platform reached" text.</summary>
    public Text? Reached;

    private float[] m_Ages = [];
    private int[] m_Slots = [];

    // Where a "+1" stands beside the others still showing (canvas units before scaling): coins taken a moment apart
    // would otherwise print their pops over each other. The first free place is taken; side by side rather than one
    // over another, as the older pop rises fastest at first and would run into one put above it.
    private static readonly Vector2[] s_PopPlaces =
    [
        new(0f, 0f), new(110f, -30f), new(-110f, -30f), new(220f, -60f), new(-220f, -60f), new(0f, 75f),
    ];
    private int m_NextPop;
    private int m_LastCoins;
    private int m_LastTotal;
    private float m_Bump = 1f;
    private float m_FlashAge = float.MaxValue;
    private GameManager.e_EnumGameMode m_LastMode;
    private SceneObject? m_Landed;
    private MeshRenderer? m_LandedRenderer;
    private Color m_LandedColor;
    private Node? m_LandedLabel;
    private Vector3 m_LabelScale;
    private float m_LandAge = float.MaxValue;
    private readonly Material m_Glow = new("Landed platform glow");

    /// <summary>The platform the runner landed on at the win (null before).</summary>
    public SceneObject? LandedPlatform => m_Landed;

    /// <summary>The number of the platform landed on (1 to 100), 0 before the win.</summary>
    public int LandedNumber { get; private set; }

    /// <summary>Whether the death flash is showing.</summary>
    public bool IsFlashing => Flash != null && Flash.SceneObject.ActiveSelf;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_Ages = new float[CoinPops.Length];
        m_Slots = new int[CoinPops.Length];
        for (var i = 0; i < CoinPops.Length; i++)
        {
            m_Ages[i] = float.MaxValue;
            CoinPops[i].SceneObject.SetActive(false);
        }

        Flash?.SceneObject.SetActive(false);
        m_LastCoins = GameManager.Instance.Lvl_vise_coin_counter;
        m_LastTotal = GameManager.Instance.CoinCounter;
        m_LastMode = GameManager.Mode;

        // Touched here so the table is made with the first level, not at its first win.
        _ = s_ReachedTexts.Count;
    }

    // The line a win shows for each finish platform, made once for the fixed list of platform names ("x1", "x2", ...)
    // so that the win itself makes none.
    private static readonly Dictionary<string, string> s_ReachedTexts = MakeReachedTexts();

    private static Dictionary<string, string> MakeReachedTexts()
    {
        var texts = new Dictionary<string, string>(FinishPlatformPool.Count, StringComparer.Ordinal);
        for (var i = 1; i <= FinishPlatformPool.Count; i++)
        {
            var name = "x" + i.ToString(CultureInfo.InvariantCulture);
            texts[name] = "PLATFORM " + name;
        }

        return texts;
    }

    private static string ReachedText(string name)
    {
        if (!s_ReachedTexts.TryGetValue(name, out var text))
        {
            text = "PLATFORM " + name;
            s_ReachedTexts[name] = text;
        }

        return text;
    }

    protected override void OnFrame()
    {
        var dt = Clock.DeltaTime;
        var coins = GameManager.Instance.Lvl_vise_coin_counter;
        if (coins > m_LastCoins)
        {
            for (var c = m_LastCoins; c < coins; c++)
            {
                StartPop();
            }

            m_Bump = 0f;
        }

        m_LastCoins = coins;

        // The total grows at a pickup and at the bonus claim: the counter bumps for both.
        var total = GameManager.Instance.CoinCounter;
        if (total != m_LastTotal)
        {
            m_Bump = 0f;
            m_LastTotal = total;
        }

        var mode = GameManager.Mode;
        if (mode != m_LastMode)
        {
            if (mode == GameManager.e_EnumGameMode.gameover)
            {
                OnDeath();
            }
            else if (mode == GameManager.e_EnumGameMode.gamecomplete)
            {
                OnWin();
            }

            m_LastMode = mode;
        }

        AnimatePops(dt);
        AnimateBump(dt);
        AnimateFlash(dt);
        AnimateLanding(dt);
    }

    private void StartPop()
    {
        if (CoinPops.Length == 0 || PlayerControler.instance == null)
        {
            return;
        }

        var i = m_NextPop;
        m_NextPop = (m_NextPop + 1) % CoinPops.Length;
        m_Ages[i] = float.MaxValue;
        m_Slots[i] = FreePlace();
        m_Ages[i] = 0f;
        CoinPops[i].SceneObject.SetActive(true);
    }

    private int FreePlace()
    {
        for (var place = 0; place < s_PopPlaces.Length; place++)
        {
            var taken = false;
            for (var i = 0; i < m_Ages.Length && !taken; i++)
            {
                taken = m_Ages[i] < PopSeconds && m_Slots[i] == place;
            }

            if (!taken)
            {
                return place;
            }
        }

        return 0;
    }

    private void AnimatePops(float dt)
    {
        var scale = Canvas != null ? Canvas.ScaleFactor : 1f;
        var runner = PlayerControler.instance;
        for (var i = 0; i < CoinPops.Length; i++)
        {
            if (m_Ages[i] >= PopSeconds)
            {
                continue;
            }

            m_Ages[i] += dt;
            var pop = CoinPops[i];
            if (m_Ages[i] >= PopSeconds)
            {
                pop.SceneObject.SetActive(false);
                continue;
            }

            var t = m_Ages[i] / PopSeconds;
            // Over the runner's head, rising from it as it runs on.
            var at = runner == null ? null : Canvas?.WorldToCanvasPoint(runner.Node.Position + new Vector3(0f, 0.75f, 0f));
            if (at is { } p)
            {
                // Screen y grows downward: the pop rises by going to smaller y.
                var place = s_PopPlaces[m_Slots[i] % s_PopPlaces.Length];
                pop.Node.Position = p + new Vector3(place.X * scale, (place.Y - (140f * EaseOut(t))) * scale, 0f);
            }

            var grow = t < 0.2f ? 0.6f + (2.5f * t) : 1.1f - (0.1f * (t - 0.2f) / 0.8f);
            pop.Node.LocalScale = new Vector3(grow);
            var c = pop.Color;
            pop.Color = c with { A = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f) };
        }
    }

    private void AnimateBump(float dt)
    {
        if (CoinCounter == null || m_Bump >= 1f)
        {
            return;
        }

        m_Bump = MathF.Min(1f, m_Bump + (dt / BumpSeconds));
        CoinCounter.LocalScale = new Vector3(1f + (0.25f * MathF.Sin(m_Bump * MathF.PI)));
    }

    /// <summary>What a death shows under reduced motion instead of the red flash: a short darkening at the edges.</summary>
    public Color VignetteColor = new(0f, 0f, 0f, 0.7f);

    /// <summary>Whether this death shows the dark vignette (reduced motion) rather than the red flash.</summary>
    public bool IsVignette { get; private set; }

    private void OnDeath()
    {
        IsVignette = PlayerOptions.ReducedMotion;
        if (Flash != null)
        {
            m_FlashAge = 0f;
            Flash.Sprite = IsVignette ? ScreenArt.Vignette : null;
            Flash.Color = IsVignette ? VignetteColor : FlashColor;
            Flash.SceneObject.SetActive(true);
        }

        if (!IsVignette)
        {
            CameraShake.instance?.Shake();
        }
    }

    private void AnimateFlash(float dt)
    {
        if (Flash == null || m_FlashAge >= FlashSeconds)
        {
            return;
        }

        m_FlashAge += dt;
        if (m_FlashAge >= FlashSeconds)
        {
            Flash.SceneObject.SetActive(false);
            return;
        }

        var t = m_FlashAge / FlashSeconds;
        var colour = IsVignette ? VignetteColor : FlashColor;
        Flash.Color = colour with { A = colour.A * (1f - t) * (1f - t) };
    }

    private void OnWin()
    {
        var player = PlayerControler.instance;
        var content = GameManager.Instance.Path?.WinPlatformsContent;
        if (player?.LandedPlatform is { } landed && content != null)
        {
            m_Landed = landed;
            var n = landed.Node.Parent == content.Node ? landed.Node.SiblingIndex + 1 : 0;
            LandedNumber = n;
            m_LandedRenderer = m_Landed.GetComponent<MeshRenderer>();
            if (m_LandedRenderer?.SharedMaterial is { } shared)
            {
                // The platform glows in a copy of its band's colour made with the level, so the win makes none; the
                // staircase sets every platform's shared band colour again when it is laid.
                m_LandedColor = shared.Color;
                m_Glow.Color = shared.Color;
                m_Glow.MainTexture = shared.MainTexture;
                m_Glow.TextureScale = shared.TextureScale;
                m_Glow.TextureOffset = shared.TextureOffset;
                m_Glow.Unlit = true;
                m_LandedRenderer.SharedMaterial = m_Glow;
            }

            var label = m_Landed.GetComponentInChildren<TextLabel3D>(includeInactive: true);
            if (label != null)
            {
                m_LandedLabel = label.Node;
                m_LabelScale = label.Node.LocalScale;
            }

            m_LandAge = 0f;
            var name = label != null ? label.Text : "x" + n.ToString(CultureInfo.InvariantCulture);
            if (Reached != null)
            {
                Reached.Value = ReachedText(name);
            }

            if (LandedSign != null)
            {
                LandedSign.Text = name;
                LandedSign.SceneObject.SetActive(true);
                PlaceSign();
            }
        }
    }

    private void AnimateLanding(float dt)
    {
        if (m_Landed == null)
        {
            return;
        }

        m_LandAge += dt;
        if (m_LandedRenderer != null)
        {
            // Lit up: brighter than its neighbours, breathing gently so the eye finds it.
            var glow = 0.45f + (0.2f * MathF.Sin(m_LandAge * 6f));
            var c = m_LandedColor;
            m_Glow.Color = new Color(c.R + ((1f - c.R) * glow), c.G + ((1f - c.G) * glow), c.B + ((1f - c.B) * glow), c.A);
        }

        if (LandedSign != null && LandedSign.SceneObject.ActiveSelf)
        {
            PlaceSign();
            var t = MathF.Min(1f, m_LandAge / LandPopSeconds);
            LandedSign.Node.LocalScale = new Vector3(t < 1f ? 0.3f + (1.1f * MathF.Sin(t * MathF.PI * 0.75f)) : 1f + (0.05f * MathF.Sin(m_LandAge * 5f)));
        }

        if (m_LandedLabel != null && m_LandAge < LandPopSeconds)
        {
            var t = m_LandAge / LandPopSeconds;
            m_LandedLabel.LocalScale = m_LabelScale * (1f + (0.9f * MathF.Sin(t * MathF.PI) * (1f - (0.5f * t))));
        }
        else if (m_LandedLabel != null)
        {
            m_LandedLabel.LocalScale = m_LabelScale * 1.3f;
        }
    }

    /// <summary>Over the runner standing on the landed platform.</summary>
    private void PlaceSign()
    {
        var player = PlayerControler.instance;
        if (LandedSign != null && player != null)
        {
            LandedSign.Node.Position = player.Node.Position + new Vector3(0f, SignHeight, 0f);
        }
    }

    private static float EaseOut(float t) => 1f - ((1f - t) * (1f - t));
}
