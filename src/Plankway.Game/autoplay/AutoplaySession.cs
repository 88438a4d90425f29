using Plankway.Engine.Hosting;

namespace Plankway.Game.Autoplay;

/// <summary>Plays levels of the game scene loaded on a headless host with the <see cref="AutoplayDriver"/>.</summary>
public sealed class AutoplaySession
{
    private readonly HeadlessHost m_Host;
    private readonly AutoplayDriver m_Driver;
    private AutoplayResult? m_Last;

    public AutoplaySession(HeadlessHost host, bool claimBonus = true)
    {
        m_Host = host ?? throw new ArgumentNullException(nameof(host));
        m_Driver = new AutoplayDriver { ClaimBonus = claimBonus };
        m_Driver.LevelFinished += r => m_Last = r;
    }

    /// <summary>Plays the level that is loaded now through its result panel, until the next level has loaded.</summary>
    public AutoplayResult PlayLevel(float maxSeconds = 240f) =>
        PlayLevel(static () => false, maxSeconds) ?? throw new TimeoutException($"the level did not end within {maxSeconds} s");

    /// <summary>
    /// Plays the level as <see cref="PlayLevel(float)"/> does, checking <paramref name="stop"/> before every frame;
    /// answers null when it asked to stop before the level ended, or the level did not end in time.
    /// </summary>
    public AutoplayResult? PlayLevel(Func<bool> stop, float maxSeconds = 240f)
    {
        ArgumentNullException.ThrowIfNull(stop);
        m_Last = null;
        var frames = (int)(maxSeconds / m_Host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (stop())
            {
                // A level that has ended counts even if its next one has not loaded yet.
                return m_Last;
            }

            Step();
            if (m_Last is not null && m_Driver.IsWaitingForLevel)
            {
                break;
            }
        }

        // Let the next scene settle so the next call starts from its first frames.
        Step();
        return m_Last;
    }

    /// <summary>Runs one frame with the driver's finger (for callers that stop on a condition of their own).</summary>
    public void Step()
    {
        // The driver reads the run it plays between frames: this host's, even beside another.
        using var current = m_Host.Runtime.MakeCurrent();
        var (held, position) = m_Driver.Next(m_Host.FrameTime);
        if (held)
        {
            m_Host.PressPointer(position);
        }
        else
        {
            m_Host.MovePointer(position);
            m_Host.ReleasePointer();
        }

        m_Host.Step();
    }
}
