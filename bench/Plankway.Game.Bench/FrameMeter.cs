/*
 * Measures a phase frame by frame and condenses it into one result. The caller warms the host up,
 * creates the meter, calls Step until it returns false or the phase ends, then calls Result.
 * Storage for the times is allocated up front, so recording a frame adds nothing to the bytes
 * being counted.
 */
using System.Diagnostics;
using Plankway.Engine.Hosting;

namespace Plankway.Game.Bench;

/// <summary>Steps the host one frame at a time, counting the bytes allocated on this thread and timing each frame.</summary>
public sealed class FrameMeter
{
    private readonly HeadlessHost m_Host;
    private readonly double[] m_Times;
    private int m_Frames;
    private long m_Bytes;
    private int m_AllocatingFrames;
    private long m_MaxFrameBytes;

    /// <summary>
    /// Type sampling starts here, with counts from an earlier phase cleared, so warm-up frames must
    /// run before construction.
    /// </summary>
    public FrameMeter(HeadlessHost host, int capacity, AllocationTypeListener? types = null)
    {
        m_Host = host;
        m_Times = new double[capacity];
        Types = types;
        if (types != null)
        {
            types.Clear();
            types.Recording = true;
        }
    }

    public AllocationTypeListener? Types { get; }

    /// <summary>When set, each measured frame is also profiled stage by stage.</summary>
    public StageProfiler? Profiler { get; init; }

    public int Frames => m_Frames;

    /// <summary>Runs one measured frame; false once the meter is full.</summary>
    public bool Step()
    {
        // Checked before the host steps, so a full meter leaves the game where it was.
        if (m_Frames == m_Times.Length)
        {
            return false;
        }

        m_Host.Runtime.Profiler = Profiler;
        // The byte readings enclose the clock readings, which keeps their cost out of the frame
        // time.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        m_Host.Step();
        var end = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        m_Host.Runtime.Profiler = null;
        // Runs after the closing byte reading, so nothing it allocates is charged to the frame.
        Profiler?.Commit();
        m_Bytes += bytes;
        if (bytes > 0)
        {
            m_AllocatingFrames++;
            m_MaxFrameBytes = Math.Max(m_MaxFrameBytes, bytes);
        }

        // Ticks to milliseconds: at 10,000,000 ticks a second, 25,000 ticks are 2.5 ms.
        m_Times[m_Frames++] = (end - start) * 1000.0 / Stopwatch.Frequency;
        return true;
    }

    public PhaseResult Result(string name, string note = "")
    {
        if (Types != null)
        {
            // Stopped first, so the query and strings below are not sampled.
            Types.Recording = false;
            var top = Types.Counts.OrderByDescending(p => p.Value).Take(8).Select(p => $"{p.Key} x{p.Value}");
            note = $"{note} [sampled: {string.Join(", ", top)}]";
        }

        // Without frames, the mean would divide by zero and the percentile would index an empty
        // array.
        if (m_Frames == 0)
        {
            return new PhaseResult(name, 0, 0, 0, 0, 0, 0, note);
        }

        // Only the filled part is copied; unused zero entries would sort first and pull the
        // percentile down.
        var sorted = new double[m_Frames];
        Array.Copy(m_Times, sorted, m_Frames);
        Array.Sort(sorted);
        double sum = 0;
        foreach (var t in sorted)
        {
            sum += t;
        }

        // Nearest rank: 300 frames give index 284, and a single frame gives 0.
        var p95 = Math.Min(m_Frames - 1, (int)Math.Ceiling(m_Frames * 0.95) - 1);
        return new PhaseResult(name, m_Frames, m_Bytes, m_AllocatingFrames, m_MaxFrameBytes, sum / m_Frames, sorted[p95], note);
    }
}
