using System.Diagnostics;
using Plankway.Engine.Storage;

namespace Plankway.Game.Bench;

/// <summary>
/// The real store behind a stopwatch: how long the frame spent in the end-of-frame flush, and how often that
/// flush had something to hand on. Everything else goes straight through.
/// </summary>
public sealed class TimedStore : IKeyValueStore, IDisposable
{
    private readonly KeyValueStore m_Inner;

    public TimedStore(string directory) => m_Inner = new KeyValueStore(directory, backgroundWrites: true);

    /// <summary>Milliseconds spent in the last flush.</summary>
    public double LastFlushMs { get; private set; }

    /// <summary>Whether the last flush blocked (a voluntary context switch: a lock, a wait, the disk).</summary>
    public bool LastFlushBlocked { get; private set; }

    /// <summary>Whether the scheduler took the core away during the last flush (its time then includes the wait for a core).</summary>
    public bool LastFlushDescheduled { get; private set; }

    /// <summary>Flushes that found a change to save.</summary>
    public int DirtyFlushes { get; private set; }

    public IReadOnlyCollection<string> Keys => m_Inner.Keys;

    public int GetInt(string key, int defaultValue = 0) => m_Inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => m_Inner.SetInt(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => m_Inner.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value) => m_Inner.SetFloat(key, value);

    public string GetString(string key, string defaultValue = "") => m_Inner.GetString(key, defaultValue);

    public void SetString(string key, string value) => m_Inner.SetString(key, value);

    public bool HasKey(string key) => m_Inner.HasKey(key);

    public void DeleteKey(string key) => m_Inner.DeleteKey(key);

    public void DeleteAll() => m_Inner.DeleteAll();

    public void Flush()
    {
        if (m_Inner.IsDirty)
        {
            DirtyFlushes++;
        }

        var (voluntary, involuntary) = ThreadSwitches.Now();
        var start = Stopwatch.GetTimestamp();
        m_Inner.Flush();
        LastFlushMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var after = ThreadSwitches.Now();
        LastFlushBlocked = after.Voluntary != voluntary;
        LastFlushDescheduled = after.Involuntary != involuntary;
    }

    public void FlushNow() => m_Inner.FlushNow();

    public void Dispose() => m_Inner.Dispose();
}
