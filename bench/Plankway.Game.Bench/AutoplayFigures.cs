using System.Globalization;

namespace Plankway.Game.Bench;

/// <summary>What one autoplayed stretch cost, as <see cref="AutoplayBench"/> measured it.</summary>
public sealed class AutoplayFigures
{
    public string Name { get; init; } = string.Empty;

    /// <summary>
    /// Won plus lost; a level still being played when the frames run out is not counted.
    /// </summary>
    public int Levels { get; init; }

    public int Won { get; init; }

    public int Frames { get; init; }

    public double SimulatedSeconds { get; init; }

    public double WallSeconds { get; init; }

    /// <summary>
    /// For example, 300 s simulated in 1.5 s gives 200; a zero wall time gives 0 instead of a
    /// division by zero.
    /// </summary>
    public double SpeedUp => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0;

    /// <summary>Frames of running play, away from loads.</summary>
    public int SteadyFrames { get; init; }

    public double SteadyMedianMs { get; init; }

    /// <summary>
    /// Nearest rank in the sorted times: with 100 steady frames it is index 94. It is 0 when there
    /// were none.
    /// </summary>
    public double SteadyP95Ms { get; init; }

    public long SteadyBytes { get; init; }

    public int AllocatingSteadyFrames { get; init; }

    public long MaxSteadyFrameBytes { get; init; }

    /// <summary>Bytes allocated by the other frames: loads, their settling frames, prompts and result panels.</summary>
    public long OtherBytes { get; init; }

    /// <summary>
    /// Growth of the runtime's counter during the stretch. A gen2 collection also raises the gen0
    /// and gen1 counts, so one of them adds 3 to the sum the caller checks.
    /// </summary>
    public int Gen0 { get; init; }

    public int Gen1 { get; init; }

    public int Gen2 { get; init; }

    /// <summary>
    /// A reload counts once the frame after the load has run, because its time is the sum of both
    /// frames.
    /// </summary>
    public int Reloads { get; set; }

    /// <summary>
    /// Warm means the track's slot was already marked by an earlier reload in this stretch;
    /// otherwise the reload is cold. An even count takes the lower middle value.
    /// </summary>
    public double WarmReloadMedianMs { get; set; }

    /// <summary>Reloads of a track already played in the stretch.</summary>
    public int WarmReloads { get; set; }

    public double ColdReloadMedianMs { get; set; }

    public double ColdReloadMaxMs { get; set; }

    public double MaxFrameMs { get; init; }

    /// <summary>The longest time a frame spent handing the store to the disk.</summary>
    public double MaxSaveMs { get; init; }

    public int SaveFlushes { get; init; }

    /// <summary>The longest flush the scheduler did not interrupt: what the store itself costs the frame.</summary>
    public double MaxRunningSaveMs { get; init; }

    /// <summary>Flushes in which the main thread blocked (waited on a lock, the writer or the disk).</summary>
    public int BlockedSaves { get; init; }

    /// <summary>Flushes the scheduler interrupted (the machine's load, not the store).</summary>
    public int DescheduledSaves { get; init; }

    /// <summary>With --types: the most often sampled allocated types.</summary>
    public string Sampled { get; init; } = string.Empty;

    public void Print(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"{Name}: {Levels} levels ({Won} won), {Frames} frames = {SimulatedSeconds:0.0} s simulated in {WallSeconds:0.00} s wall"));
        output.WriteLine(string.Create(c, $"  steady-play frame           median {SteadyMedianMs:0.000} ms, p95 {SteadyP95Ms:0.000} ms over {SteadyFrames} frames"));
        output.WriteLine(string.Create(c, $"  simulated / wall time       {SpeedUp:0}x"));
        output.WriteLine(string.Create(c, $"  steady-play allocation      {SteadyBytes} B ({(SteadyFrames == 0 ? 0 : (double)SteadyBytes / SteadyFrames):0.0} B/frame), {AllocatingSteadyFrames} of {SteadyFrames} frames allocate, largest {MaxSteadyFrameBytes} B"));
        output.WriteLine(string.Create(c, $"  other frames' allocation    {OtherBytes} B (loads, prompts, result panels)"));
        output.WriteLine(string.Create(c, $"  collections                 gen0 {Gen0}, gen1 {Gen1}, gen2 {Gen2}"));
        var warm = WarmReloads == 0 ? "none" : string.Create(c, $"{WarmReloadMedianMs:0.0} ms");
        output.WriteLine(string.Create(c, $"  scene reload (load+1 frame) warm median {warm}, a track's first level median {ColdReloadMedianMs:0.0} ms (max {ColdReloadMaxMs:0.0}), {Reloads} reloads"));
        if (Sampled.Length > 0)
        {
            output.WriteLine($"  sampled allocations         {Sampled}");
        }

        output.WriteLine(string.Create(c, $"  longest time in a save      {MaxRunningSaveMs:0.000} ms on the core, {MaxSaveMs:0.000} ms with the scheduler's interruptions ({DescheduledSaves} flushes interrupted, {BlockedSaves} blocked; {SaveFlushes} flushes with changes); longest frame {MaxFrameMs:0.0} ms"));
    }
}
