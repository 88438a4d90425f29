using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>
/// The haptics layer of the desktop build. A desktop has nothing to vibrate, so each pulse is recorded with its
/// kind (the most recent ones are kept, for tests and tools) and, while <see cref="ShowPulseMarker"/> is set,
/// <see cref="IsMarkerVisible"/> tells the UI to draw a brief on-screen marker.
/// </summary>
public sealed class DesktopHaptics : RuntimeService
{
    public const int Capacity = 256;
    public const float MarkerSeconds = 0.12f;

    private readonly HapticPulse[] m_Recent = new HapticPulse[Capacity];
    private int m_Next;

    /// <summary>Debug switch: show a marker for each pulse.</summary>
    public bool ShowPulseMarker { get; set; }

    /// <summary>Pulses played in this run.</summary>
    public int TotalPulses { get; private set; }

    public int GeneratorsPreparedCount { get; private set; }

    public bool AreFeedbackGeneratorsPrepared { get; private set; }

    public HapticPulse? LastPulse => TotalPulses == 0 ? null : m_Recent[(m_Next + Capacity - 1) % Capacity];

    /// <summary>Whether the UI should draw the pulse marker this frame.</summary>
    public bool IsMarkerVisible => ShowPulseMarker && LastPulse is { } last && Clock.UnscaledTime - last.Time <= MarkerSeconds;

    public static DesktopHaptics Current => Runtime.Current.GetService<DesktopHaptics>();

    public void Play(eHapticKind i_Kind, bool i_DefaultToRegularVibrate, bool i_AllowVibrationOnLegacyDevices)
    {
        m_Recent[m_Next] = new HapticPulse(i_Kind, i_DefaultToRegularVibrate, i_AllowVibrationOnLegacyDevices, Clock.FrameCount, Clock.UnscaledTime);
        m_Next = (m_Next + 1) % Capacity;
        TotalPulses++;
    }

    /// <summary>The kept pulses, oldest first (at most <see cref="Capacity"/>).</summary>
    public void GetRecentPulses(List<HapticPulse> i_Results)
    {
        var count = Math.Min(TotalPulses, Capacity);
        var start = (m_Next + Capacity - count) % Capacity;
        for (var i = 0; i < count; i++)
        {
            i_Results.Add(m_Recent[(start + i) % Capacity]);
        }
    }

    public void PrepareFeedbackGenerators()
    {
        AreFeedbackGeneratorsPrepared = true;
        GeneratorsPreparedCount++;
    }

    public void ReleaseFeedbackGenerators() => AreFeedbackGeneratorsPrepared = false;
}
