using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using TarvelSDKSlim;
using TarvelSDKSlim.GameManagerV1;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The level-complete panel's unlock bar: every win fills a quarter of the bar of the next skin not owned yet, and a
/// full bar gives that skin away with a reveal. The win is counted (and stored) the moment the level is completed;
/// the bar then fills by hand each frame. Nothing here takes a tap, so the panel's own buttons work throughout.
/// </summary>
public class SkinUnlockBar : Behaviour
{
    /// <summary>How long the bar takes to fill its new quarter, seconds.</summary>
    public const float FillSeconds = 0.6f;

    /// <summary>How long the reveal takes to pop in, seconds.</summary>
    public const float RevealSeconds = 0.45f;

    /// <summary>The bar's whole row (hidden once every skin is owned).</summary>
    public SceneObject? Row;

    /// <summary>The fill, stretched from the left to the bar's progress.</summary>
    public RectLayout? Fill;

    /// <summary>"NEXT SKIN: …".</summary>
    public Text? Label;

    /// <summary>The "NEW SKIN!" card shown when the bar is full.</summary>
    public SceneObject? Reveal;

    public Text? RevealName;

    /// <summary>Sets the reveal's picture to a skin.</summary>
    public Action<RunnerSkin>? ShowBadge;

    [NonSerialized]
    private GameManagerBase.LevelEvent? m_OnCompleted;

    [NonSerialized]
    private float m_From;

    [NonSerialized]
    private float m_To;

    [NonSerialized]
    private float m_Age = float.MaxValue;

    [NonSerialized]
    private float m_FullWidth = -1f;

    /// <summary>The skin the last win gave away (null when it gave none).</summary>
    public RunnerSkin? Granted { get; private set; }

    /// <summary>The bar's fill now, 0 to 1.</summary>
    public float Shown { get; private set; }

    public bool IsRevealing => Reveal != null && Reveal.ActiveSelf;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_OnCompleted ??= OnLevelCompleted;
        GameManagerBase.OnLevelCompleted += m_OnCompleted;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_OnCompleted != null)
        {
            GameManagerBase.OnLevelCompleted -= m_OnCompleted;
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        Reveal?.SetActive(false);
        ShowProgress(SkinWardrobe.UnlockProgress, SkinWardrobe.NextLocked);
    }

    private void OnLevelCompleted()
    {
        var next = SkinWardrobe.NextLocked;
        var before = SkinWardrobe.UnlockProgress;
        Granted = SkinWardrobe.CountWin();
        ShowProgress(before, next);
        m_To = next == null ? 0f : Granted != null ? 1f : SkinWardrobe.UnlockProgress / (float)SkinWardrobe.WinsPerUnlock;
        m_Age = 0f;
    }

    private void ShowProgress(int i_Wins, RunnerSkin? i_Next)
    {
        Row?.SetActive(i_Next != null);
        if (i_Next != null && Label != null)
        {
            Label.Value = "NEXT SKIN: " + i_Next.Name;
        }

        m_From = i_Wins / (float)SkinWardrobe.WinsPerUnlock;
        m_To = m_From;
        SetFill(m_From);
    }

    protected override void OnFrame()
    {
        if (m_Age >= FillSeconds + RevealSeconds)
        {
            return;
        }

        m_Age += Clock.UnscaledDeltaTime;
        var t = MathF.Min(1f, m_Age / FillSeconds);
        SetFill(m_From + ((m_To - m_From) * (1f - ((1f - t) * (1f - t)))));
        if (Granted == null || m_Age < FillSeconds || Reveal == null)
        {
            return;
        }

        if (!Reveal.ActiveSelf)
        {
            RevealName!.Value = Granted.Name;
            ShowBadge?.Invoke(Granted);
            Reveal.SetActive(true);
            SoundManager.Instance.PlayUIClickSound();
        }

        // Pops in with a little overshoot.
        var r = MathF.Min(1f, (m_Age - FillSeconds) / RevealSeconds);
        var pop = r < 0.7f ? 1.15f * (r / 0.7f) : 1.15f - (0.15f * ((r - 0.7f) / 0.3f));
        Reveal.Node.LocalScale = new Vector3(MathF.Max(0.01f, pop));
    }

    private void SetFill(float i_Amount)
    {
        Shown = Math.Clamp(i_Amount, 0f, 1f);
        if (Fill == null)
        {
            return;
        }

        if (m_FullWidth < 0f)
        {
            m_FullWidth = Fill.SizeDelta.X;
        }

        Fill.SizeDelta = new Vector2(m_FullWidth * Shown, Fill.SizeDelta.Y);
    }
}
