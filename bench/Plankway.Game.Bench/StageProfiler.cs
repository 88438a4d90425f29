using System.Diagnostics;
using System.Globalization;
using Plankway.Engine.Core;

namespace Plankway.Game.Bench;

/// <summary>
/// Where a steady frame's time and bytes go: the frame loop reports the end of each stage and of each component hook,
/// and this keeps the clock and the thread's allocated bytes between them. A frame's figures are kept only when the
/// bench calls <see cref="Commit"/> (a steady frame) and dropped by <see cref="Discard"/> (loads and prompts).
/// </summary>
public sealed class StageProfiler : IFrameProfiler
{
    private static readonly int s_Stages = Enum.GetValues<FrameStage>().Length;

    private readonly long[] m_FrameTicks = new long[s_Stages];
    private readonly long[] m_FrameBytes = new long[s_Stages];
    private readonly long[] m_Ticks = new long[s_Stages];
    private readonly long[] m_Bytes = new long[s_Stages];

    // Hooks of the frame in progress, folded into the per-type totals only when the frame is kept.
    private readonly (object Source, FrameStage Stage, long Ticks, long Bytes)[] m_FrameHooks = new (object, FrameStage, long, long)[8192];

    // A long run meets thousands of hook keys: room for them all up front, or the table's growth would show up as
    // bytes of the frame being measured (one frame of about 49 KB in 20 levels).
    private readonly Dictionary<(object, FrameStage), (long Ticks, long Bytes, long Calls)> m_Hooks = new(16384);
    private int m_FrameHookCount;
    private long m_LastTicks;
    private long m_LastBytes;
    private int m_Frames;

    public int Frames => m_Frames;

    public void BeginFrame()
    {
        Array.Clear(m_FrameTicks);
        Array.Clear(m_FrameBytes);
        m_FrameHookCount = 0;
        m_LastBytes = GC.GetAllocatedBytesForCurrentThread();
        m_LastTicks = Stopwatch.GetTimestamp();
    }

    public void EndStage(FrameStage stage)
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        m_FrameTicks[(int)stage] += now - m_LastTicks;
        m_FrameBytes[(int)stage] += bytes - m_LastBytes;
        m_LastTicks = now;
        m_LastBytes = bytes;
    }

    public void EndWork(object source, FrameStage stage)
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (m_FrameHookCount < m_FrameHooks.Length)
        {
            m_FrameHooks[m_FrameHookCount++] = (source, stage, now - m_LastTicks, bytes - m_LastBytes);
        }

        // The stage's total still counts the hook: EndStage measures from the last mark.
        m_FrameTicks[(int)stage] += now - m_LastTicks;
        m_FrameBytes[(int)stage] += bytes - m_LastBytes;
        m_LastTicks = now;
        m_LastBytes = bytes;
    }

    /// <summary>Keeps the frame just run.</summary>
    public void Commit()
    {
        m_Frames++;
        for (var i = 0; i < s_Stages; i++)
        {
            m_Ticks[i] += m_FrameTicks[i];
            m_Bytes[i] += m_FrameBytes[i];
        }

        for (var i = 0; i < m_FrameHookCount; i++)
        {
            var (source, stage, ticks, bytes) = m_FrameHooks[i];
            m_FrameHooks[i] = default;


            // Delegates by the method they call, everything else by its type.
            var key = (source is Delegate d ? d.Method : (object)source.GetType(), stage);
            var total = m_Hooks.GetValueOrDefault(key);
            m_Hooks[key] = (total.Ticks + ticks, total.Bytes + bytes, total.Calls + 1);
        }
    }

    /// <summary>Drops the frame just run.</summary>
    public void Discard()
    {
    }

    public void Print(TextWriter output, int topHooks = 20)
    {
        var c = CultureInfo.InvariantCulture;
        if (m_Frames == 0)
        {
            output.WriteLine("  stage profile: no steady frame");
            return;
        }

        double totalUs = 0;
        for (var i = 0; i < s_Stages; i++)
        {
            totalUs += TicksToUs(m_Ticks[i]) / m_Frames;
        }

        output.WriteLine(string.Create(c, $"  stage profile over {m_Frames} steady frames: {totalUs:0.0} us/frame inside the frame loop (the profiler's own clock reads included)"));
        for (var i = 0; i < s_Stages; i++)
        {
            var us = TicksToUs(m_Ticks[i]) / m_Frames;
            output.WriteLine(string.Create(c, $"    {(FrameStage)i,-20} {us,7:0.0} us {100 * us / totalUs,5:0}%  {m_Bytes[i],9} B"));
        }

        output.WriteLine(string.Create(c, $"  hooks, routines, delayed calls and services (top {topHooks} by time):"));
        foreach (var pair in m_Hooks.OrderByDescending(p => p.Value.Ticks).Take(topHooks))
        {
            var us = TicksToUs(pair.Value.Ticks) / m_Frames;
            output.WriteLine(string.Create(c, $"    {NameOf(pair.Key.Item1) + "." + pair.Key.Item2,-48} {us,7:0.00} us/frame {pair.Value.Calls / (double)m_Frames,6:0.0} calls/frame {pair.Value.Bytes,9} B"));
        }

        foreach (var pair in m_Hooks.Where(p => p.Value.Bytes > 0).OrderByDescending(p => p.Value.Bytes).Take(topHooks))
        {
            output.WriteLine(string.Create(c, $"    allocating: {NameOf(pair.Key.Item1)}.{pair.Key.Item2} {pair.Value.Bytes} B"));
        }
    }

    private static string NameOf(object key) => key switch
    {
        System.Reflection.MethodInfo m => $"{m.DeclaringType?.Name}.{m.Name}()",
        Type t => t.DeclaringType is { } outer ? $"{outer.Name}.{t.Name}" : t.Name,
        _ => key.ToString() ?? "?",
    };

    private static double TicksToUs(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}
