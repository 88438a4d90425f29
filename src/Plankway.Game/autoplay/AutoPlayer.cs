using Plankway.Engine.Physics;
using Plankway.Game.Tracks;

namespace Plankway.Game.Autoplay;

/// <summary>
/// A built-in player for tests and demos. It reads what lies ahead on the track and says, frame by frame, whether the
/// finger should be down: as late and as briefly as it can while still clearing every hazard, so that planks last.
/// It plays through the same input a person has; it never touches the runner directly.
/// </summary>
public sealed class AutoPlayer
{
    private const float Horizon = 2.6f;
    private const float SimStep = 1f / 60f;
    private const float Clearance = 0.07f;
    private const float StartSlack = 0.12f;
    private const float FootMargin = 0.2f;
    private const float MinHold = 0.1f;

    private readonly List<Zone> m_Zones = new();
    private readonly float m_ClimbFrom;
    private float m_HeldFor;
    private bool m_Holding;
    private bool m_Topped;

    public AutoPlayer(TrackDefinition track)
    {
        ArgumentNullException.ThrowIfNull(track);
        // The climb starts at the flag: pressing any later, the runner is still below the first platform's top when
        // it gets there and lands on "x1" however many planks it carries.
        m_ClimbFrom = MathF.Min(track.FlagAt, track.FinishAt - 1f);
        foreach (var p in track.Props)
        {
            switch (p.Kind)
            {
                case TrackPropKind.Spikes:
                    m_Zones.Add(Zone.Hazard(p.At, p.At + p.Length, 0.14f));
                    break;
                case TrackPropKind.Pool:
                    m_Zones.Add(Zone.Hazard(p.At, p.At + p.Length, 0.07f));
                    break;
                case TrackPropKind.Sweeper:
                    m_Zones.Add(Zone.Hazard(p.At - p.Size - 0.04f, p.At + p.Size + 0.04f, 0.2f));
                    break;
                case TrackPropKind.Saw:
                    m_Zones.Add(Zone.Hazard(p.At - (p.Size * 0.85f), p.At + (p.Size * 0.85f), p.Size * 0.9f));
                    break;
                case TrackPropKind.Wall:
                case TrackPropKind.Block:
                    m_Zones.Add(Zone.Top(p.At, p.At + p.Length, p.Size));
                    break;
            }
        }

        m_Zones.Sort(static (a, b) => a.Start.CompareTo(b.Start));
    }

    /// <summary>The distance along the path from which every plank goes into the climb up the staircase.</summary>
    public float ClimbFrom => m_ClimbFrom;

    /// <summary>Whether the finger is down after the last decision.</summary>
    public bool IsHolding => m_Holding;

    /// <summary>
    /// Decides for this frame. <paramref name="distance"/> is the runner's distance along the path,
    /// <paramref name="height"/> its feet above the road surface there, <paramref name="verticalSpeed"/> its upward speed,
    /// <paramref name="forwardSpeed"/> its speed along the path; <paramref name="climbMayGoOn"/> says whether, past
    /// <see cref="ClimbFrom"/>, a fall begun a frame from now would still land on the finish staircase.
    /// </summary>
    public bool Decide(float distance, float height, float verticalSpeed, float forwardSpeed, int planks, float dt, bool climbMayGoOn = true)
    {
        bool want;
        if (planks <= 0)
        {
            want = false;
        }
        else if (distance > m_ClimbFrom)
        {
            // From the flag on every plank left buys a higher platform: hold until the last one is spent. A back so
            // full of planks that the runner would climb past the top platform, or out beside a staircase the road
            // bends away from, is held only while letting go still lands on it, and never again after that: pressing
            // on would only hover beyond the staircase to the end of the road.
            m_Topped |= !climbMayGoOn;
            want = !m_Topped;
        }
        else
        {
            // The next chance to press comes a frame later: as long as the last frame took, in a window whose frames
            // are not all a sixtieth of a second.
            want = MustRiseNow(distance, height, verticalSpeed, forwardSpeed, MathF.Max(SimStep, dt));
        }

        if (m_Holding && !want && m_HeldFor < MinHold && planks > 0)
        {
            // Each press spends a plank at once: a short press wastes most of it, so a press lasts two steps at least.
            want = true;
        }

        if (want)
        {
            m_HeldFor = m_Holding ? m_HeldFor + dt : 0f;
        }

        m_Holding = want;
        return want;
    }

    private bool MustRiseNow(float s, float y, float vy, float speed, float wait)
    {
        if (speed <= 0f)
        {
            return false;
        }

        // Follow the runner without a finger from now on and find the first place where it would be too low.
        // A press turns the runner upward at once, so it is enough to press on the last frame from which rising
        // still gets there in time.
        var rise = Gameplay.PathFollower.instance?.PlayerJumpSpeed ?? 1.32f;
        var t = 0f;
        var floor = 0f;
        var yAfterWait = y;
        while (t < Horizon)
        {
            t += SimStep;
            vy += Physics.Gravity.Y * SimStep;
            y += vy * SimStep;
            var at = s + (speed * t);
            floor = FloorAt(at, y, floor);
            if (y <= floor)
            {
                y = floor;
                vy = 0f;
            }

            if (t <= wait + (SimStep * 0.5f))
            {
                yAfterWait = y;
            }

            var need = Required(at);
            if (need > 0f && y < need + Clearance)
            {
                var reachIfWaiting = yAfterWait + (rise * (t - wait));
                return reachIfWaiting < need + Clearance + StartSlack;
            }
        }

        return false;
    }

    private float FloorAt(float at, float y, float previous)
    {
        foreach (var z in m_Zones)
        {
            if (z.IsTop && at >= z.Start && at <= z.End && (y >= z.Height - 0.03f || previous >= z.Height - 0.03f))
            {
                return z.Height;
            }
        }

        return 0f;
    }

    private float Required(float at)
    {
        var need = 0f;
        foreach (var z in m_Zones)
        {
            if (z.IsTop)
            {
                if (at >= z.Start - FootMargin && at <= z.Start + 0.05f)
                {
                    need = MathF.Max(need, z.Height);
                }
            }
            else if (at >= z.Start - FootMargin && at <= z.End + FootMargin)
            {
                need = MathF.Max(need, z.Height);
            }
        }

        return need;
    }

    private readonly record struct Zone(float Start, float End, float Height, bool IsTop)
    {
        public static Zone Hazard(float start, float end, float height) => new(start, end, height, false);

        public static Zone Top(float start, float end, float height) => new(start, end, height, true);
    }
}
