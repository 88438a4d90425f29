using Plankway.Engine.Core;

namespace Plankway.Render.Bench;

/// <summary>
/// For finding what a window frame allocates: the frame reports each stage and hook, the window's own stages among
/// them (the drawing is HostPresent), and this keeps the ones that allocated in the frame in progress. What is left of
/// the frame's bytes was allocated between two frames. Its own list is made up front, so it allocates nothing while
/// it records.
/// </summary>
public sealed class AllocationSources : IFrameProfiler
{
    private readonly (object? Source, FrameStage Stage, long Bytes)[] m_Frame = new (object?, FrameStage, long)[64];
    private int m_Count;
    private long m_Last;

    public long GameBytes { get; private set; }

    public void BeginFrame()
    {
        m_Count = 0;
        GameBytes = 0;
        m_Last = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndStage(FrameStage stage) => Note(null, stage);

    public void EndWork(object source, FrameStage stage) => Note(source, stage);

    private void Note(object? source, FrameStage stage)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var bytes = now - m_Last;
        m_Last = now;
        if (bytes <= 0)
        {
            return;
        }

        GameBytes += bytes;
        if (m_Count < m_Frame.Length)
        {
            m_Frame[m_Count++] = (source, stage, bytes);
        }
    }

    /// <summary>The frame's allocating pieces, as text (made only when asked, after the frame).</summary>
    public string Describe() => string.Join(", ", m_Frame.Take(m_Count).Select(p => $"{p.Stage}/{Name(p.Source)} {p.Bytes} B"));

    private static string Name(object? source) => source switch
    {
        null => "(between hooks)",
        Component c => $"{c.GetType().Name} on {c.SceneObject.Name}",
        Delegate d => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}",
        _ => source.GetType().Name,
    };
}
