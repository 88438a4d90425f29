using System.Diagnostics;
using System.Globalization;
using Plankway.Render.Bench;

// The game in its real window (run it under xvfb-run on a machine without a display): frame time median and p95
// and draw calls at the start screen, mid-run, with the finish staircase in view through the win and its panel and
// through the loss of the next level and its panel, for level 1 and level 6. Every frame advances the game by a fixed 1/60 s, so each moment holds the same frames on
// any machine. Each moment has its floor, measured right after it in the same window: its last frame's 3-D content
// (the same instanced meshes, materials, lit fog shader and sky) drawn again with no game; "x floor" is the moment's
// median over its floor's, "x empty" over an empty clear + swap frame. Each level runs in a process of its own.
// --frames N frames per moment (default 120); --msaa 0|2|4 overrides the choice by renderer; --check: exit code 1
// when a moment draws more than 30 calls in a frame, allocates managed memory on the main thread in any frame, costs
// more than 1.1x its floor, or a level could not be measured.
// Draw calls are counted at GL (every call of the frame: 3-D pass, sky, particles, labels, canvases; the 3-D pass's
// share in brackets). Each moment also prints where its frame went (update, 3-D and canvas submission, swap).
// For profiling: PLANKWAY_DRAW_BREAKDOWN=1 lists the 3-D pass's calls of each moment's last frame on stderr (what
// each drew, instances, vertices, time); PLANKWAY_BENCH_W / PLANKWAY_BENCH_H change the window size (a tiny
// window separates the per-pixel cost from the rest).
const int DrawCallBudget = 30;
const double FloorRatioBudget = 1.1;
var frames = 120;
int? msaa = null;
int? level = null;
string? tracks = null;
for (var i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--frames":
            frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--msaa":
            msaa = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--level":
            level = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--tracks":
            tracks = args[i + 1];
            break;
    }
}

// --tracks DIR: the levels play the tracks of that folder (for example the game bench's --write-limit-tracks).
if (tracks != null)
{
    Plankway.Game.Tracks.TrackLibrary.UseFolder(tracks);
}

var check = args.Contains("--check");
if (level is int one)
{
    var bench = new RenderBench(one, frames, msaa);
    var code = bench.Run();
    RenderPhase[] moments = [bench.StartScreen, bench.MidRun, bench.Staircase, bench.Win, bench.Lose];
    var empty = bench.Floor.Median;
    Console.WriteLine($"level {one}: GL renderer \"{bench.Renderer}\", multisampling {(bench.Multisampled ? "on" : "off")}, draw calls {(bench.CountedAtGl ? "counted at GL (whole frame; 3-D pass in brackets)" : "of the 3-D pass only (GL counter unavailable)")}");
    Console.WriteLine($"  {"moment",-30} {"frames",6} {"median ms",9} {"p95 ms",8} {"draw calls",16} {"x floor",8} {"x empty",8}");
    var failures = code == 0 ? 0 : 1;
    foreach (var p in moments)
    {
        // Drawing a frame allocates nothing, like every other part of a steady frame; and the game's frame costs
        // little more than drawing the same picture with no game at all.
        var floor = bench.Floors.GetValueOrDefault(p);
        var ratio = floor is { Frames: > 0 } && floor.Median > 0 ? p.Median / floor.Median : double.NaN;
        var over = p.MaxDrawCalls > DrawCallBudget || p.Bytes > 0 || floor is not { Frames: > 0 } || floor.Bytes > 0 || !(ratio <= FloorRatioBudget);
        if (over || p.Frames == 0)
        {
            failures++;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {p.Name,-30} {p.Frames,6} {p.Median,9:0.00} {p.P95,8:0.00} {$"{p.MedianDrawCalls} (max {p.MaxDrawCalls}) [{p.MedianSceneCalls}]",16} {ratio,8:0.00} {(empty > 0 ? p.Median / empty : 0),8:0.0}{(over ? "  OVER BUDGET" : string.Empty)}{(p.Frames == 0 ? "  NOT MEASURED" : string.Empty)}"));
        if (floor is { Frames: > 0 })
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"  its floor (3-D alone)",-30} {floor.Frames,6} {floor.Median,9:0.00} {floor.P95,8:0.00} {"-",16}   allocated {floor.Bytes} B"));
        }

        if (p.Frames > 0)
        {
            var parts = p.MedianParts;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {string.Empty,-30} medians: update {parts.Update:0.00}, 3-D submit {parts.Scene:0.00}, canvas submit {parts.Canvas:0.00}, swap {parts.Swap:0.00} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {string.Empty,-30} allocated on the main thread: {p.Bytes} B in {p.AllocatingFrames} of {p.Frames} frames{(p.AllocatingFrames == 0 ? string.Empty : " (" + string.Join(", ", p.FirstAllocating.Select(a => $"frame {a.Frame}: {a.Bytes} B")) + ")")}"));
        }
    }

    var e = bench.Floor;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {e.Name,-30} {e.Frames,6} {e.Median,9:0.00} {e.P95,8:0.00}"));
    if (e.Frames == 0)
    {
        failures++;
    }

    return check && failures > 0 ? 1 : 0;
}

// Both levels, each in a process of its own (one window per process).
var worst = 0;
foreach (var l in new[] { 1, 6 })
{
    var info = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
    if (!Environment.ProcessPath!.EndsWith("Plankway.Render.Bench", StringComparison.Ordinal))
    {
        info.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
    }

    info.ArgumentList.Add("--level");
    info.ArgumentList.Add(l.ToString(CultureInfo.InvariantCulture));
    info.ArgumentList.Add("--frames");
    info.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
    if (msaa is int m)
    {
        info.ArgumentList.Add("--msaa");
        info.ArgumentList.Add(m.ToString(CultureInfo.InvariantCulture));
    }

    if (check)
    {
        info.ArgumentList.Add("--check");
    }

    if (tracks != null)
    {
        info.ArgumentList.Add("--tracks");
        info.ArgumentList.Add(tracks);
    }

    using var child = Process.Start(info)!;
    child.WaitForExit();
    worst = Math.Max(worst, child.ExitCode);
}

if (check)
{
    Console.WriteLine(worst == 0 ? $"check: ok (at most {DrawCallBudget} draw calls a frame, no managed allocation, and at most {FloorRatioBudget}x the floor in every moment)" : "check: a budget was broken or a moment not measured");
}

return worst;
