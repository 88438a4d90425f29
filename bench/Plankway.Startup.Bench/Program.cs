using System.Globalization;
using Plankway.Startup.Bench;

// Launches the built game, as a player would, a few times each way and prints how long it takes to show something:
//   --skip-intro  launch → the level's first frame on screen with its tap prompt up, ready for a tap
//   plain launch  launch → the splash's first frame on screen
// Run it under a display (xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project
// bench/Plankway.Startup.Bench). --runs N (default 5) sets the launches per way; --exe PATH the executable;
// --package FILE.tar.gz also unpacks a package made by tools/package.sh and measures its launcher in the same run;
// --check then fails when the package's medians miss 250 ms to the tap prompt or 150 ms to the splash.
// The figures come from the game's own start-up diagnostic (PLANKWAY_REPORT_STARTUP=1), measured from a clock reading
// the bench takes just before it launches the process (handed over in PLANKWAY_LAUNCH_STOPWATCH), and from the bench's
// own clock when it reads the report line (the two differ by the time the line takes through the pipe).
var runs = 5;
string? exe = null;
string? package = null;
var check = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs" when i + 1 < args.Length:
            runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            break;
        case "--exe" when i + 1 < args.Length:
            exe = args[++i];
            break;
        case "--package" when i + 1 < args.Length:
            package = args[++i];
            break;
        case "--check":
            check = true;
            break;
    }
}

exe ??= StartupRun.FindExecutable();
if (exe is null || !File.Exists(exe))
{
    Console.Error.WriteLine("Plankway.Startup.Bench: the built game was not found; build it (dotnet build -c Release) or pass --exe PATH.");
    return 2;
}

if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("Plankway.Startup.Bench: no display; run it under xvfb-run.");
    return 2;
}

// The builds to compare in this run: the JIT build, and the unpacked package (its launcher, as a player starts it).
var builds = new List<(string Name, string Exe)> { ("JIT build", exe) };
string? unpacked = null;
if (package is not null)
{
    unpacked = Path.Combine(Path.GetTempPath(), "plankway-startup-bench", "package-" + Guid.NewGuid().ToString("N"));
    var launcher = StartupRun.Unpack(package, unpacked);
    if (launcher is null)
    {
        Console.Error.WriteLine($"Plankway.Startup.Bench: {package} did not unpack to a folder with a plankway launcher.");
        return 2;
    }

    builds.Add(("package", launcher));
}

var failures = 0;
var medians = new Dictionary<(string Build, bool SkipIntro), double>();
foreach (var (buildName, buildExe) in builds)
{
    Console.WriteLine($"{buildName}: {buildExe}");

    // One launch first, not counted: the operating system's file cache warms up as a player's second launch finds it.
    _ = StartupRun.Launch(buildExe, skipIntro: true, "Game");
    foreach (var (name, skipIntro, scene) in new[] { ("--skip-intro: launch to the tap prompt", true, "Game"), ("plain launch: launch to the splash", false, "Splash") })
    {
        var own = new List<double>();
        var outside = new List<double>();
        var promptUp = true;
        for (var r = 0; r < runs; r++)
        {
            var result = StartupRun.Launch(buildExe, skipIntro, scene);
            if (result is null)
            {
                failures++;
                continue;
            }

            own.Add(result.Value.ReportedMs);
            outside.Add(result.Value.MeasuredMs);
            promptUp &= !skipIntro || result.Value.PromptUp;
        }

        if (own.Count == 0)
        {
            Console.WriteLine($"  {name,-40} not measured (the game never reported the scene {scene})");
            continue;
        }

        medians[(buildName, skipIntro)] = Median(own);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-40} median {Median(own),5:0} ms (min {own.Min():0}, max {own.Max():0}) by the game's report, {Median(outside):0} ms when the bench read it{(skipIntro ? promptUp ? ", prompt up every time" : ", PROMPT NOT UP" : string.Empty)}"));
    }
}

if (unpacked is not null)
{
    Directory.Delete(unpacked, recursive: true);
}

// The package's targets: the tap prompt within 250 ms, the splash within 150 ms of the launch.
if (check && package is not null)
{
    foreach (var (skipIntro, limit, what) in new[] { (true, 250.0, "tap prompt"), (false, 150.0, "splash") })
    {
        if (!medians.TryGetValue(("package", skipIntro), out var median) || median > limit)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"check: the package's {what} took {(medians.ContainsKey(("package", skipIntro)) ? median.ToString("0", CultureInfo.InvariantCulture) + " ms" : "unmeasured")}, over {limit:0} ms"));
            failures++;
        }
    }
}

return failures == 0 ? 0 : 1;

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted[(sorted.Count - 1) / 2];
}
