using System.Globalization;
using Plankway.Startup.Bench;

// Launches the built game, as a player would, a few times each way and prints how long it takes to show something:
//   --skip-intro  launch → the level's first frame on screen with its tap prompt up, ready for a tap
//   plain launch  launch → the splash's first frame on screen
// Run it under a display (xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project
// bench/Plankway.Startup.Bench). --runs N (default 5) sets the launches per way; --exe PATH the executable;
// --package FILE.tar.gz also unpacks a package made by tools/package.sh and measures its launcher in the same run;
// --compare PATH measures one more build beside them (an executable, or another package to unpack);
// --check then fails when the package's medians miss 250 ms to the tap prompt or 150 ms to the splash. The builds take
// turns, launch by launch.
// The figures come from the game's own start-up diagnostic (PLANKWAY_REPORT_STARTUP=1), measured from a clock reading
// the bench takes just before it launches the process (handed over in PLANKWAY_LAUNCH_STOPWATCH), and from the bench's
// own clock when it reads the report line (the two differ by the time the line takes through the pipe).
var runs = 5;
string? exe = null;
string? package = null;
string? compare = null;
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
        case "--compare" when i + 1 < args.Length:
            compare = args[++i];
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

// A third build to measure beside them, such as another branch's package (unpacked the same way) or executable.
string? unpackedCompared = null;
if (compare is not null)
{
    var compared = compare;
    if (compare.EndsWith(".tar.gz", StringComparison.Ordinal))
    {
        unpackedCompared = Path.Combine(Path.GetTempPath(), "plankway-startup-bench", "compared-" + Guid.NewGuid().ToString("N"));
        compared = StartupRun.Unpack(compare, unpackedCompared);
    }

    if (compared is null || !File.Exists(compared))
    {
        Console.Error.WriteLine($"Plankway.Startup.Bench: {compare} is neither an executable nor a package with a plankway launcher.");
        return 2;
    }

    builds.Add(("compared", compared));
}

var failures = 0;
var medians = new Dictionary<(string Build, bool SkipIntro), double>();
foreach (var (buildName, buildExe) in builds)
{
    Console.WriteLine($"{buildName}: {buildExe}");

    // One launch first, not counted: the operating system's file cache warms up as a player's second launch finds it.
    _ = StartupRun.Launch(buildExe, skipIntro: true, "Game");
}

foreach (var (name, skipIntro, scene) in new[] { ("--skip-intro: launch to the tap prompt", true, "Game"), ("plain launch: launch to the splash", false, "Splash") })
{
    // The builds take turns launch by launch: on a shared machine the load moves within seconds, and a build measured
    // after the other would be compared with another machine.
    var own = builds.ToDictionary(b => b.Name, _ => new List<double>());
    var outside = builds.ToDictionary(b => b.Name, _ => new List<double>());
    var promptUp = builds.ToDictionary(b => b.Name, _ => true);
    for (var r = 0; r < runs; r++)
    {
        foreach (var (buildName, buildExe) in builds)
        {
            var result = StartupRun.Launch(buildExe, skipIntro, scene);
            if (result is null)
            {
                failures++;
                continue;
            }

            own[buildName].Add(result.Value.ReportedMs);
            outside[buildName].Add(result.Value.MeasuredMs);
            promptUp[buildName] &= !skipIntro || result.Value.PromptUp;
        }
    }

    foreach (var (buildName, _) in builds)
    {
        var times = own[buildName];
        if (times.Count == 0)
        {
            Console.WriteLine($"  {buildName,-10} {name,-40} not measured (the game never reported the scene {scene})");
            continue;
        }

        medians[(buildName, skipIntro)] = Median(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {buildName,-10} {name,-40} median {Median(times),5:0} ms (min {times.Min():0}, max {times.Max():0}) by the game's report, {Median(outside[buildName]):0} ms when the bench read it{(skipIntro ? promptUp[buildName] ? ", prompt up every time" : ", PROMPT NOT UP" : string.Empty)}"));
    }
}

foreach (var folder in new[] { unpacked, unpackedCompared })
{
    if (folder is not null)
    {
        Directory.Delete(folder, recursive: true);
    }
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
