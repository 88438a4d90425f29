namespace Plankway.Game.Bench;

/// <summary>
/// Threads that only spin, to load the machine's cores beside the game while it is measured: a writer thread then
/// has to wait for a core, and whatever the frame shares with it shows up as a stall.
/// </summary>
public sealed class BusyLoops : IDisposable
{
    private readonly List<Thread> m_Threads = new();
    private volatile bool m_Stop;

    public BusyLoops(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var thread = new Thread(Spin) { IsBackground = true, Name = "busy loop" };
            m_Threads.Add(thread);
            thread.Start();
        }
    }

    public int Count => m_Threads.Count;

    public void Dispose()
    {
        m_Stop = true;
        foreach (var thread in m_Threads)
        {
            thread.Join();
        }
    }

    private void Spin()
    {
        var x = 0UL;
        while (!m_Stop)
        {
            x = (x * 6364136223846793005UL) + 1442695040888963407UL;
        }

        GC.KeepAlive(x);
    }
}
