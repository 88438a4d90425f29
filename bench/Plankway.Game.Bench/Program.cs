using System.Globalization;
using Plankway.Game.Bench;

// The game scene on the headless host.
// 1. Phases of one level: bytes allocated per frame and time per frame before the tap, running, holding, after the win.
// 2. The built-in player over 20 levels and over five simulated minutes: steady frame time, simulated / wall time,
//    steady-play allocation, collections, reload time and the longest save.
// --types samples what each phase allocates by type (use with more --frames), --load-types what the autoplayed
// stretches' loads and panels allocate; --levels N and --minutes M change
// the autoplay stretches; --no-autoplay skips them; --profile adds a profiled run of the levels that prints where a
// steady frame's time and bytes go, stage by stage and by component hook; --store prints only the bytes one store flush allocates;
// --busy N runs N spinning threads beside the autoplayed stretches, to load the cores the store's writer needs. Then
// come 4 levels on each of three tracks at the loader's limits (made by LimitTracks from track 1, in all ten slots;
// --no-limits skips them; --profile-limits profiles them as they play, which slows them), held to 1.5x the shipped tracks' steady frame of the same run, loads of at most 15 ms, and
// the same allocation and collection budgets. With
// --check the exit code is 1 when a budgeted phase or steady autoplayed play allocates a byte, when any collection
// runs during the autoplayed stretches, when a level is lost, when a save ever blocked the frame (a voluntary context
// switch inside the flush: a lock, the writer, the disk), or when a flush the scheduler did not interrupt took longer
// than 0.1 ms (interrupted flushes are counted and shown, but their time is the machine's load, not the store's).
// --write-limit-tracks DIR: the tracks at the loader's limits, one kind per folder under DIR, to play with --tracks.
var writeAt = Array.IndexOf(args, "--write-limit-tracks");
if (writeAt >= 0 && writeAt + 1 < args.Length)
{
    for (var k = 0; k < LimitTracks.Kinds.Length; k++)
    {
        var (name, longPath, manyProps) = LimitTracks.Kinds[k];
        var folder = Path.Combine(args[writeAt + 1], string.Create(CultureInfo.InvariantCulture, $"limit-{k + 1}"));
        LimitTracks.Write(folder, longPath, manyProps);
        Console.WriteLine($"{folder}: {name}");
    }

    return 0;
}

var loadLoopAt = Array.IndexOf(args, "--load-loop");
if (loadLoopAt >= 0 && loadLoopAt + 2 < args.Length)
{
    // Loads of one limit track's level, again and again, for a profiler to watch: --load-loop KIND COUNT.
    var kind = int.Parse(args[loadLoopAt + 1], CultureInfo.InvariantCulture) - 1;
    var count = int.Parse(args[loadLoopAt + 2], CultureInfo.InvariantCulture);
    var (kindName, kindLong, kindMany) = LimitTracks.Kinds[kind];
    var folder = Path.Combine(Path.GetTempPath(), "plankway-bench", "limit-" + Guid.NewGuid().ToString("N"));
    LimitTracks.Write(folder, kindLong, kindMany);
    Plankway.Game.Tracks.TrackLibrary.UseFolder(folder);
    try
    {
        var times = LoadLoop.Run(count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kindName}: first load {times[0]:0.0} ms, later loads median {LoadLoop.Median(times[1..]):0.0} ms, max {times[1..].Max():0.0} ms"));
    }
    finally
    {
        Plankway.Game.Tracks.TrackLibrary.UseFolder(null);
        Directory.Delete(folder, recursive: true);
    }

    return 0;
}

if (args.Contains("--store"))
{
    var (sync, background) = StoreFlushBench.BytesPerFlush();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store flush on the main thread: {sync:0.0} B written at once, {background:0.0} B handed to the writer"));
    return 0;
}

const double BudgetBytesPerFrame = 0;
const double BudgetSaveMs = 0.1;
const int LimitLevels = 4;
const double LimitRatioBudget = 1.5;
const double LimitLoadBudgetMs = 15;
var busy = 0;
var check = args.Contains("--check");
var frames = 300;
var levels = 20;
double minutes = 5;
for (var i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--frames":
            frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--levels":
            levels = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--busy":
            busy = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--minutes":
            minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
    }
}

List<PhaseResult> results;
var sampleLoads = args.Contains("--load-types");
using var types = args.Contains("--types") || sampleLoads ? new AllocationTypeListener() : null;
var phaseProfiles = args.Contains("--profile") ? new Dictionary<string, StageProfiler>() : null;
using (var bench = new GameSceneBench(frames) { Types = types, Profiles = phaseProfiles })
{
    results = bench.Run();
}

Console.WriteLine($"{"phase",-26} {"frames",6} {"bytes",10} {"bytes/frame",11} {"allocating",10} {"max frame",10} {"mean ms",8} {"p95 ms",8}  note");
Console.WriteLine(new string('-', 110));
var failures = 0;
foreach (var r in results)
{
    var budgeted = !r.Name.StartsWith("after the win", StringComparison.Ordinal) && !r.Name.Contains("held", StringComparison.Ordinal);
    var over = budgeted && r.BytesPerFrame > BudgetBytesPerFrame;
    if (over || r.Frames == 0)
    {
        failures++;
    }

    Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture,
        $"{r.Name,-26} {r.Frames,6} {r.Bytes,10} {r.BytesPerFrame,11:F1} {r.AllocatingFrames,10} {r.MaxFrameBytes,10} {r.MeanMs,8:F3} {r.P95Ms,8:F3}  {(over ? "OVER BUDGET " : string.Empty)}{r.Note}"));
}

foreach (var (phase, profile) in phaseProfiles ?? [])
{
    Console.WriteLine($"phase \"{phase}\", profiled (the figures above include the profiler's clock reads):");
    profile.Print(Console.Out, 8);
}

if (!args.Contains("--no-autoplay"))
{
    Console.WriteLine();
    var stretches = new List<AutoplayFigures>();
    using var loops = busy > 0 ? new BusyLoops(busy) : null;
    if (loops != null)
    {
        Console.WriteLine($"{loops.Count} busy loops run beside the autoplayed stretches");
    }

    using (var autoplay = new AutoplayBench { Types = types, SampleLoads = sampleLoads })
    {
        stretches.Add(autoplay.Run($"{levels} autoplayed levels", levels, 60 * 60 * 60));
    }

    using (var autoplay = new AutoplayBench { Types = types, SampleLoads = sampleLoads })
    {
        var minuteFrames = (int)(minutes * 60 * 60);
        stretches.Add(autoplay.Run($"{minutes:0.#}-minute run", int.MaxValue, minuteFrames));
    }

    if (args.Contains("--profile"))
    {
        // A separate stretch: the profiler's clock reads would slow the figures above.
        var profiler = new StageProfiler();
        var other = new StageProfiler();
        AutoplayFigures profiled;
        using (var autoplay = new AutoplayBench { Profiler = profiler, OtherProfiler = other })
        {
            profiled = autoplay.Run($"{levels} autoplayed levels, profiled", levels, 60 * 60 * 60);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{profiled.Name}: steady frame median {profiled.SteadyMedianMs:0.000} ms with the profiler on"));
        profiler.Print(Console.Out);
        Console.WriteLine("  the other frames (tap prompts, wins and result panels; loads left out):");
        other.Print(Console.Out, 10);
        Console.WriteLine();
    }

    // Tracks at the loader's limits, each in all ten slots: their steady frame against the shipped tracks' of this
    // same run, their loads, their allocation and collections.
    var shippedMedian = stretches[0].SteadyMedianMs;
    var limitStretches = new List<AutoplayFigures>();
    if (!args.Contains("--no-limits"))
    {
        foreach (var (name, longPath, manyProps) in LimitTracks.Kinds)
        {
            var folder = Path.Combine(Path.GetTempPath(), "plankway-bench", "limit-" + Guid.NewGuid().ToString("N"));
            LimitTracks.Write(folder, longPath, manyProps);
            Plankway.Game.Tracks.TrackLibrary.UseFolder(folder);
            try
            {
                var profiler = args.Contains("--profile-limits") ? new StageProfiler() : null;
                using var autoplay = new AutoplayBench { Types = types, SampleLoads = sampleLoads, Profiler = profiler };
                limitStretches.Add(autoplay.Run($"up to {LimitLevels} levels (an hour of play at most) of {name}", LimitLevels, 60 * 60 * 60));
                if (profiler != null)
                {
                    Console.WriteLine($"{name}, profiled (its figures below include the profiler's clock reads):");
                    profiler.Print(Console.Out);
                }
            }
            finally
            {
                Plankway.Game.Tracks.TrackLibrary.UseFolder(null);
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    foreach (var f in stretches.Concat(limitStretches))
    {
        f.Print(Console.Out);
        var problems = new List<string>();
        if (f.SteadyBytes > 0)
        {
            problems.Add($"steady play allocated {f.SteadyBytes} B");
        }

        if (f.Gen0 + f.Gen1 + f.Gen2 > 0)
        {
            problems.Add($"{f.Gen0 + f.Gen1 + f.Gen2} collection(s)");
        }

        if (f.MaxRunningSaveMs > BudgetSaveMs)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"a save held a frame {f.MaxRunningSaveMs:0.000} ms (budget {BudgetSaveMs} ms)"));
        }

        if (f.BlockedSaves > 0)
        {
            problems.Add($"{f.BlockedSaves} save(s) blocked the frame");
        }

        if (limitStretches.Contains(f))
        {
            var ratio = shippedMedian > 0 ? f.SteadyMedianMs / shippedMedian : double.NaN;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  against the shipped tracks  {ratio:0.00}x their steady frame in this run (budget {LimitRatioBudget}x)"));
            if (!(ratio <= LimitRatioBudget))
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"steady frame {ratio:0.00}x the shipped tracks'"));
            }

            var slowest = Math.Max(f.ColdReloadMaxMs, f.WarmReloadMedianMs);
            if (slowest > LimitLoadBudgetMs)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"a load took {slowest:0.0} ms (budget {LimitLoadBudgetMs} ms)"));
            }
        }

        if (f.Won != f.Levels)
        {
            problems.Add($"{f.Levels - f.Won} level(s) lost");
        }

        if (problems.Count > 0)
        {
            failures++;
            Console.WriteLine($"  OVER BUDGET: {string.Join(", ", problems)}");
        }
    }
}

if (check)
{
    Console.WriteLine(failures == 0
        ? "check: ok (no allocation in budgeted phases or steady play, no collection, every level won, no save blocked or over 0.1 ms)"
        : $"check: {failures} budget(s) broken");
    return failures == 0 ? 0 : 1;
}

return 0;
