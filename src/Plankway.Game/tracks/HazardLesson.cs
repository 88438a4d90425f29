using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Engine.Ui;
using Plankway.Game.Gameplay;

namespace Plankway.Game.Tracks;

/// <summary>
/// Teaches the one control where it first matters: on the first level a player meets a hazard, as the first one comes
/// within reach, a hand presses and holds on screen over a pulsing "HOLD!". It goes as soon as the finger is down, or
/// once the hazard is behind the runner; passing that hazard alive is what marks the lesson learnt, so a player who
/// died there sees it again on the next try. Game time is never touched.
/// </summary>
public class HazardLesson : Behaviour
{
    /// <summary>Set to 1 once a player has passed a first hazard; cleared with the rest of the progress.</summary>
    public const string LearntKey = "PlankwayHazardLessonLearnt";

    /// <summary>How far ahead of the hazard's start (units of road) the lesson shows: about two seconds of running.</summary>
    public const float ReachDistance = 2.4f;

    /// <summary>The lesson's whole overlay (hidden unless showing).</summary>
    public SceneObject? Overlay;

    /// <summary>The hand, pressed down and lifted in a loop.</summary>
    public Node? Hand;

    /// <summary>The ring that spreads from the fingertip at each press.</summary>
    public Image? Ripple;

    /// <summary>The pulsing "HOLD!".</summary>
    public Text? HoldText;

    [NonSerialized]
    private float m_HazardStart = float.NaN;

    [NonSerialized]
    private float m_HazardEnd = float.NaN;

    [NonSerialized]
    private bool m_Pending;

    [NonSerialized]
    private bool m_Dismissed;

    [NonSerialized]
    private float m_Age;

    [NonSerialized]
    private Vector3 m_HandRest;

    /// <summary>Whether the lesson is on screen now.</summary>
    public bool IsShowing => Overlay != null && Overlay.ActiveSelf;

    /// <summary>Whether this level still has a lesson to give (its track has a hazard and the player has not passed one yet).</summary>
    public bool IsPending => m_Pending;

    /// <summary>Where the lesson's hazard starts and ends along the road (NaN on a track without one).</summary>
    public (float Start, float End) HazardSpan => (m_HazardStart, m_HazardEnd);

    /// <summary>Whether the player has been taught already.</summary>
    public static bool IsLearnt => Prefs.GetInt(LearntKey, 0) == 1;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        Overlay?.SetActive(false);
        if (Hand != null)
        {
            m_HandRest = Hand.LocalPosition;
        }

        var index = GameManager.Instance.LevelID;
        if (IsLearnt || index < 0 || index >= TrackLibrary.TrackCount)
        {
            return;
        }

        if (FirstHazard(TrackLibrary.Definition(index), out m_HazardStart, out m_HazardEnd))
        {
            m_Pending = true;
        }
    }

    /// <summary>The span along the road of the hazard a runner meets first; false when the track has none.</summary>
    public static bool FirstHazard(TrackDefinition i_Track, out float o_Start, out float o_End)
    {
        ArgumentNullException.ThrowIfNull(i_Track);
        o_Start = float.PositiveInfinity;
        o_End = float.PositiveInfinity;
        foreach (var p in i_Track.Props)
        {
            if (!p.IsHazard && !p.IsClimbable)
            {
                continue;
            }

            // Long props are placed by their start; round ones by their centre, reaching out by their radius.
            var (start, end) = p.Kind is TrackPropKind.Sweeper or TrackPropKind.Saw or TrackPropKind.Pendulum
                ? (p.At - p.Size, p.At + p.Size)
                : (p.At, p.At + p.Length);
            if (start < o_Start)
            {
                o_Start = start;
                o_End = end;
            }
        }

        return float.IsFinite(o_Start);
    }

    protected override void OnFrame()
    {
        if (!m_Pending)
        {
            return;
        }

        var follower = PathFollower.instance;
        if (GameManager.Mode != GameManager.e_EnumGameMode.Playing || follower == null)
        {
            Show(false);
            return;
        }

        var at = follower.DistanceTravelled;
        if (at > m_HazardEnd)
        {
            // Past it alive: taught, for good.
            m_Pending = false;
            Prefs.SetInt(LearntKey, 1);
            Show(false);
            return;
        }

        // A finger already down when the hazard comes near has nothing to learn from a hand that says "hold".
        var inReach = at >= m_HazardStart - ReachDistance;
        if (inReach && PlayerInput.PointerHeld)
        {
            m_Dismissed = true;
        }

        Show(inReach && !m_Dismissed);
        if (IsShowing)
        {
            Animate(Clock.UnscaledDeltaTime);
        }
    }

    private void Show(bool i_Show)
    {
        if (Overlay == null || Overlay.ActiveSelf == i_Show)
        {
            return;
        }

        Overlay.SetActive(i_Show);
        m_Age = 0f;
    }

    // One press a second: the hand comes down, the ring spreads from the fingertip, the hand stays down (held), then
    // lifts a little before the next press; "HOLD!" beats with it.
    private void Animate(float i_Dt)
    {
        m_Age += i_Dt;
        var t = m_Age % 1f;
        var down = t < 0.2f ? t / 0.2f : t < 0.8f ? 1f : 1f - ((t - 0.8f) / 0.2f);
        if (Hand != null)
        {
            Hand.LocalPosition = m_HandRest + new Vector3(0f, 34f * down, 0f);
            Hand.LocalScale = new Vector3(1f - (0.08f * down));
        }

        if (Ripple != null)
        {
            var spread = t < 0.2f ? 0f : MathF.Min(1f, (t - 0.2f) / 0.6f);
            Ripple.Node.LocalScale = new Vector3(0.4f + (1.2f * spread));
            Ripple.Color = Ripple.Color.WithAlpha(0.8f * (1f - spread));
        }

        if (HoldText != null)
        {
            HoldText.Node.LocalScale = new Vector3(1f + (0.12f * MathF.Sin(m_Age * MathF.Tau * 2f) * 0.5f) + 0.06f);
        }
    }
}
