using Plankway.Engine.Core;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Bench;

/// <summary>
/// Runs a scene on the headless host, warms it up, then counts the bytes allocated on this thread over
/// <see cref="Frames"/> frames, less what an idle host allocates over the same frames.
/// </summary>
public sealed class AllocationBench
{
    private readonly Action<HeadlessHost> m_Setup;
    private readonly Action? m_PerFrame;

    public AllocationBench(string name, Action<HeadlessHost> setup, Action? perFrame = null, int frames = 600)
    {
        Name = name;
        m_Setup = setup;
        m_PerFrame = perFrame;
        Frames = frames;
    }

    public string Name { get; }

    public int Frames { get; }

    public long LastIdleBytes { get; private set; }

    public long LastBusyBytes { get; private set; }

    public long Measure()
    {
        var idle = Run(_ => { }, null);
        var busy = Run(m_Setup, m_PerFrame);
        LastIdleBytes = idle;
        LastBusyBytes = busy;
        return Math.Max(0, busy - idle);
    }

    private long Run(Action<HeadlessHost> setup, Action? perFrame)
    {
        using var host = new HeadlessHost();
        Scenes.Register("bench", _ => { });
        host.LoadScene("bench");
        setup(host);
        for (var i = 0; i < 240; i++)
        {
            perFrame?.Invoke();
            host.Step();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            perFrame?.Invoke();
            host.Step();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
