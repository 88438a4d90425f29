namespace Plankway.Render.Bench;

/// <summary>The frames of one measured moment of the game: wall time per frame and the renderer's draw calls.</summary>
public sealed class RenderPhase
{
    private readonly List<double> m_Ms = [];
    private readonly List<int> m_Calls = [];

    public RenderPhase(string name) => Name = name;

    public string Name { get; }

    public int Frames => m_Ms.Count;

    public void Add(double ms, int drawCalls)
    {
        m_Ms.Add(ms);
        m_Calls.Add(drawCalls);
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
