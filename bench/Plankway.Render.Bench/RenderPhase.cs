using Plankway.Raylib;

namespace Plankway.Render.Bench;

/// <summary>The frames of one measured moment of the game: wall time per frame and the renderer's draw calls.</summary>
public sealed class RenderPhase
{
    private readonly List<double> m_Ms = [];
    private readonly List<int> m_Calls = [];

    public RenderPhase(string name) => Name = name;

    public string Name { get; }

    public int Frames => m_Ms.Count;

    /// <summary>Managed bytes the measured frames allocated on the main thread.</summary>
    public long Bytes { get; private set; }

    /// <summary>How many of the measured frames allocated at all.</summary>
    public int AllocatingFrames { get; private set; }

    private readonly List<FrameTimes> m_Parts = [];

    private readonly List<(int Frame, long Bytes)> m_Allocating = [];

    /// <summary>The first frames that allocated (their number within the moment) and what each allocated.</summary>
    public IReadOnlyList<(int Frame, long Bytes)> FirstAllocating => m_Allocating;

    private readonly List<int> m_SceneCalls = [];

    /// <summary>Adds a frame: its wall time, every GL draw call of it, where its time went, and the 3-D pass's calls.</summary>
    public void Add(double ms, int drawCalls, FrameTimes parts = default, int sceneCalls = 0, long bytes = 0)
    {
        Bytes += bytes;
        if (bytes > 0)
        {
            AllocatingFrames++;
            if (m_Allocating.Count < 8)
            {
                m_Allocating.Add((m_Ms.Count, bytes));
            }
        }

        m_Ms.Add(ms);
        m_Calls.Add(drawCalls);
        m_Parts.Add(parts);
        m_SceneCalls.Add(sceneCalls);
    }

    /// <summary>The median of the 3-D pass's share of the draw calls.</summary>
    public int MedianSceneCalls => m_SceneCalls.Count == 0 ? 0 : m_SceneCalls.Order().ElementAt((m_SceneCalls.Count - 1) / 2);

    /// <summary>The median of each part of the frame: update, 3-D submission, canvas submission, swap.</summary>
    public FrameTimes MedianParts => m_Parts.Count == 0
        ? default
        : new FrameTimes(MedianOf(m_Parts.Select(p => p.Update)), MedianOf(m_Parts.Select(p => p.Scene)),
            MedianOf(m_Parts.Select(p => p.Canvas)), MedianOf(m_Parts.Select(p => p.Swap)));

    private static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[(sorted.Count - 1) / 2];
    }

    public double Median => Percentile(0.5);

    public double P95 => Percentile(0.95);

    public int MaxDrawCalls => m_Calls.Count == 0 ? 0 : m_Calls.Max();

    public int MedianDrawCalls
    {
        get
        {
            if (m_Calls.Count == 0)
            {
                return 0;
            }

            var sorted = m_Calls.Order().ToList();
            return sorted[(sorted.Count - 1) / 2];
        }
    }

    private double Percentile(double p)
    {
        if (m_Ms.Count == 0)
        {
            return 0;
        }

        var sorted = m_Ms.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * p) - 1, 0, sorted.Count - 1)];
    }
}
