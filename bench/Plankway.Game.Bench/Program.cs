using System.Globalization;
using Plankway.Game.Bench;

// The game scene on the headless host: bytes allocated per frame and time per frame, phase by phase.
// --types samples what each phase allocates by type (use with more --frames). With --check the exit code is 1 when the idle or running phases allocate more than the budget per frame.
const double BudgetBytesPerFrame = 64;
var check = args.Contains("--check");
var frames = 300;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames")
    {
        frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
}

List<PhaseResult> results;
using (var types = args.Contains("--types") ? new AllocationTypeListener() : null)
using (var bench = new GameSceneBench(frames) { Types = types })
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

if (check)
{
    Console.WriteLine(failures == 0
        ? $"check: ok (idle and running phases within {BudgetBytesPerFrame} bytes a frame)"
        : $"check: {failures} phase(s) over {BudgetBytesPerFrame} bytes a frame or not measured");
    return failures == 0 ? 0 : 1;
}

return 0;
