using Plankway.Engine.Bench;

// Steady-state allocation of the engine's services, measured over a few hundred frames after a warm-up.
// Exit code 1 when a measured layer allocates in its steady state.
var failures = 0;
foreach (var bench in MotionBenches.All())
{
    var bytes = bench.Measure();
    var ok = bytes <= 0;
    Console.WriteLine($"{bench.Name,-48} {bytes,10} bytes over {bench.Frames} frames (above an idle host: {bench.LastBusyBytes} - {bench.LastIdleBytes}) {(ok ? "ok" : "ALLOCATES")}");
    if (!ok)
    {
        failures++;
    }
}
return failures == 0 ? 0 : 1;
