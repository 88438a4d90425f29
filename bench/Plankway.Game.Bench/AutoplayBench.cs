using System.Diagnostics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Bench;

/// <summary>
/// The built-in player on the headless host for a number of levels or a stretch of simulated time, frame by
/// frame: what a steady running frame costs, how fast play runs against the wall clock, what the run allocates
/// and collects, what a scene reload costs (the frame that loads and the new scene's first frame) and how long
/// the end-of-frame save holds a frame up.
/// </summary>
public sealed class AutoplayBench : IDisposable
{
    /// <summary>Frames right after a load are the new scene settling, not steady play.</summary>
    private const int SettleFrames = 3;

    private const float StartupSeconds = 2.5f;

    private readonly string m_DataDirectory;
    private readonly TimedStore m_Store;
    private readonly HeadlessHost m_Host;
    private int m_Loads;

    public AutoplayBench()
    {
        m_DataDirectory = Path.Combine(Path.GetTempPath(), "plankway-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_DataDirectory);
        m_Store = new TimedStore(m_DataDirectory);
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_DataDirectory, Store = m_Store, ThrowOnHookException = false });
        GameScene.Register();
        Plankway.Engine.Core.Scenes.Loaded += OnLoaded;
    }

    /// <summary>When set, steady play also samples what types it allocates.</summary>
    public AllocationTypeListener? Types { get; init; }

    /// <summary>When set, samples instead what the other frames (loads, prompts, result panels) allocate.</summary>
    public bool SampleLoads { get; init; }

    /// <summary>When set, steady frames are also profiled stage by stage (which slows them a little).</summary>
    public StageProfiler? Profiler { get; init; }

    /// <summary>When set (with <see cref="Profiler"/>), the frames that are not steady play (prompts, wins, result panels, not loads) are profiled here.</summary>
    public StageProfiler? OtherProfiler { get; init; }

    /// <summary>Plays until <paramref name="levels"/> levels have ended or <paramref name="maxFrames"/> frames have run.</summary>
    public AutoplayFigures Run(string name, int levels, int maxFrames)
    {
        var driver = new AutoplayDriver();
        int won = 0, lost = 0;
        driver.LevelFinished += r =>
        {
            if (r.Won)
            {
                won++;
            }
            else
            {
                lost++;
            }
        };

        // Everything the measurement keeps is made before it starts, so the bench's own bookkeeping allocates nothing.
        var steadyMs = new double[maxFrames];
        var reloadMs = new double[1024];
        var reloadTrack = new int[1024];
        var seenTrack = new bool[64];
        int steady = 0, reloads = 0, allocatingSteady = 0, frames = 0, savingFrames = 0;
        long steadyBytes = 0, loadBytes = 0, maxSteadyFrameBytes = 0;
        double maxSaveMs = 0, maxFrameMs = 0, maxRunSaveMs = 0;
        int blockedSaves = 0, descheduledSaves = 0;
        var settle = 0;
        var pendingFirst = false;
        double loadFrameMs = 0;

        m_Loads = 0;
        m_Host.ReleasePointer();
        m_Host.LoadScene(GameScene.Name);

        // Past the launch's one-off work (the platform stand-in's ready and remote-settings answers, the launch report
        // 2 s in) at the tap prompt, as the phase bench waits too: it goes out once per launch, not in steady play.
        m_Host.RunSeconds(StartupSeconds);
        m_Host.Step(SettleFrames);
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        if (Types != null)
        {
            Types.Clear();
            Types.Recording = true;
        }

        m_Host.Runtime.Profiler = Profiler;
        var wallStart = Stopwatch.GetTimestamp();
        while (frames < maxFrames && won + lost < levels)
        {
            var loadsBefore = m_Loads;
            var playing = GameManager.Mode == GameManager.e_EnumGameMode.Playing;
            if (Types != null)
            {
                // Sample what steady play allocates (loads would drown it), or with --load-types only the other frames.
                var steadyFrame = playing && settle == 0;
                Types.Recording = SampleLoads ? !steadyFrame || pendingFirst : steadyFrame;
            }

            if (Profiler != null)
            {
                m_Host.Runtime.Profiler = playing || OtherProfiler == null ? Profiler : OtherProfiler;
            }

            // The driver reads the run between frames, as the run's own code: with the run current.
            using var current = m_Host.Runtime.MakeCurrent();
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            var (held, position) = driver.Next(m_Host.FrameTime);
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
            var end = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            var ms = (end - start) * 1000.0 / Stopwatch.Frequency;
            frames++;
            maxFrameMs = Math.Max(maxFrameMs, ms);
            if (m_Store.LastFlushMs > 0.0005 && m_Store.LastFlushMs > maxSaveMs)
            {
                maxSaveMs = m_Store.LastFlushMs;
            }

            // A flush that blocked waited for the writer or the disk; one the scheduler interrupted only shows that
            // the machine is busy, and its time says nothing about the store.
            blockedSaves += m_Store.LastFlushBlocked ? 1 : 0;
            if (m_Store.LastFlushDescheduled)
            {
                descheduledSaves++;
            }
            else if (m_Store.LastFlushMs > maxRunSaveMs)
            {
                maxRunSaveMs = m_Store.LastFlushMs;
            }

            var loaded = m_Loads != loadsBefore;
            if (pendingFirst && reloads < reloadMs.Length)
            {
                // The new scene's first frame completes the reload.
                reloadMs[reloads] = loadFrameMs + ms;
                var track = StorageManager.Instance.LevelID;
                reloadTrack[reloads] = seenTrack[track % seenTrack.Length] ? track : -1 - track;
                seenTrack[track % seenTrack.Length] = true;
                reloads++;
                pendingFirst = false;
            }

            if (loaded)
            {
                loadBytes += bytes;
                loadFrameMs = ms;
                pendingFirst = true;
                settle = SettleFrames;
                continue;
            }

            if (settle > 0)
            {
                settle--;
                loadBytes += bytes;
                continue;
            }

            if (playing && GameManager.Mode == GameManager.e_EnumGameMode.Playing)
            {
                steadyMs[steady++] = ms;
                Profiler?.Commit();
                steadyBytes += bytes;
                if (bytes > 0)
                {
                    allocatingSteady++;
                    maxSteadyFrameBytes = Math.Max(maxSteadyFrameBytes, bytes);
                }
            }
            else
            {
                loadBytes += bytes;
                if (!playing)
                {
                    OtherProfiler?.Commit();
                }
            }

            if (m_Store.LastFlushMs > 0.05)
            {
                savingFrames++;
            }
        }

        var wallSeconds = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        m_Host.Runtime.Profiler = null;
        var sampled = string.Empty;
        if (Types != null)
        {
            Types.Recording = false;
            sampled = string.Join(", ", Types.Counts.OrderByDescending(p => p.Value).Take(SampleLoads ? 30 : 12).Select(p => $"{p.Key} x{p.Value}"));
        }

        var figures = new AutoplayFigures
        {
            Name = name,
            Levels = won + lost,
            Won = won,
            Frames = frames,
            SimulatedSeconds = frames * m_Host.FrameTime,
            WallSeconds = wallSeconds,
            SteadyFrames = steady,
            SteadyMedianMs = Percentile(steadyMs, steady, 0.5),
            SteadyP95Ms = Percentile(steadyMs, steady, 0.95),
            SteadyBytes = steadyBytes,
            AllocatingSteadyFrames = allocatingSteady,
            MaxSteadyFrameBytes = maxSteadyFrameBytes,
            OtherBytes = loadBytes,
            Gen0 = GC.CollectionCount(0) - gen0,
            Gen1 = GC.CollectionCount(1) - gen1,
            Gen2 = GC.CollectionCount(2) - gen2,
            MaxFrameMs = maxFrameMs,
            MaxSaveMs = maxSaveMs,
            MaxRunningSaveMs = maxRunSaveMs,
            BlockedSaves = blockedSaves,
            DescheduledSaves = descheduledSaves,
            SaveFlushes = m_Store.DirtyFlushes,
            Sampled = sampled,
        };

        var warm = new List<double>();
        var cold = new List<double>();
        for (var i = 0; i < reloads; i++)
        {
            (reloadTrack[i] >= 0 ? warm : cold).Add(reloadMs[i]);
        }

        figures.WarmReloadMedianMs = Median(warm);
        figures.WarmReloads = warm.Count;
        figures.ColdReloadMedianMs = Median(cold);
        figures.ColdReloadMaxMs = cold.Count == 0 ? 0 : cold.Max();
        figures.Reloads = reloads;
        return figures;
    }

    private void OnLoaded(Scene scene) => m_Loads++;

    private static double Percentile(double[] values, int count, double p)
    {
        if (count == 0)
        {
            return 0;
        }

        var sorted = new double[count];
        Array.Copy(values, sorted, count);
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(count * p) - 1, 0, count - 1)];
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        values.Sort();
        return values[(values.Count - 1) / 2];
    }

    public void Dispose()
    {
        Plankway.Engine.Core.Scenes.Loaded -= OnLoaded;
        m_Host.Dispose();
        m_Store.Dispose();
        try
        {
            Directory.Delete(m_DataDirectory, true);
        }
        catch (IOException)
        {
        }
    }
}
