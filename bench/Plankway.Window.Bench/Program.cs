using System.Globalization;
using Plankway.Engine.Core;
using Plankway.Game.Autoplay;
using Plankway.Game.Scenes;
using Plankway.Raylib;

// The window soak: the built-in player plays --levels levels (default 30) in a small window in real time, and
// each level's end prints what the window holds natively and the process's working set. The first cycle of
// ten tracks is warm-up; with --check the exit code is 1 when a later level holds more native resources than
// the same track did ten levels before and, of some kind, more than the warm-up ever held, or the working set grew
// by more than --grow-mb (default 8) from the end of the warm-up to the end. Needs a display (xvfb-run); a level takes 20 to 40 seconds.
var levels = 30;
double growMb = 8;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--levels")
    {
        levels = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--grow-mb")
    {
        growMb = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
}

var check = args.Contains("--check");
const int Cycle = 10;
GameScene.Register();
var data = Path.Combine(Path.GetTempPath(), "plankway-window-soak-" + Guid.NewGuid().ToString("N"));
var driver = new AutoplayDriver();
var counts = new List<NativeResourceCounts>();
var workingSets = new List<long>();
RaylibHost? running = null;
driver.LevelFinished += result =>
{
    counts.Add(running!.NativeResources);
    workingSets.Add(Environment.WorkingSet);
    // The managed side of the working set, to tell a growing heap from native memory left behind.
    var gc = GC.GetGCMemoryInfo();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{result} | {counts[^1]} | working set {workingSets[^1] / (1024.0 * 1024.0):F1} MB, managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MB (committed {gc.TotalCommittedBytes / (1024.0 * 1024.0):F1} MB), collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all"));
    if (driver.LevelsPlayed >= levels)
    {
        AppHost.Quit();
    }
};

int exit;
using (var host = new RaylibHost(new RaylibHostOptions
{
    DataDirectory = data,
    AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
    Width = 270,
    Height = 480,
    VSync = false,
    TargetFps = 0,
    ScriptedPointer = driver.Next,
}))
{
    running = host;
    host.AddStandardLayers();
    exit = host.Run(GameScene.Name);
}

Directory.Delete(data, recursive: true);
if (exit != 0 || !check)
{
    return exit;
}

// A later level may hold what the same track held ten levels before, or, kind by kind, as much as the warm-up ever
// held: what the interface shows around a level differs with the level's number and the time played, not with its
// track (the ad stand-in's breaks, the cross-promotion, the rate-us pictures), so a texture more than the same track
// ten levels before is no leak. Anything left behind by every load grows past the warm-up's most in the end.
var most = counts.Take(Cycle).Aggregate(default(NativeResourceCounts), Most);
var failures = 0;
for (var i = Cycle; i < counts.Count; i++)
{
    if (counts[i] != counts[i - Cycle] && Most(counts[i], most) != most)
    {
        Console.WriteLine($"level {i + 1} holds {counts[i]}; level {i + 1 - Cycle} (same track) held {counts[i - Cycle]}, the warm-up at most {most}");
        failures++;
    }
}

if (workingSets.Count > Cycle)
{
    var grown = (workingSets[^1] - workingSets[Cycle - 1]) / (1024.0 * 1024.0);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"working set after warm-up grew {grown:F1} MB over {workingSets.Count - Cycle} levels (allowed {growMb} MB)"));
    if (grown > growMb)
    {
        failures++;
    }
}

return failures == 0 ? 0 : 1;

static NativeResourceCounts Most(NativeResourceCounts a, NativeResourceCounts b) => new()
{
    Meshes = Math.Max(a.Meshes, b.Meshes),
    MeshChunks = Math.Max(a.MeshChunks, b.MeshChunks),
    Textures = Math.Max(a.Textures, b.Textures),
    Fonts = Math.Max(a.Fonts, b.Fonts),
    Shaders = Math.Max(a.Shaders, b.Shaders),
    RenderTextures = Math.Max(a.RenderTextures, b.RenderTextures),
    Sounds = Math.Max(a.Sounds, b.Sounds),
    SoundAliases = Math.Max(a.SoundAliases, b.SoundAliases),
    DrawBatches = Math.Max(a.DrawBatches, b.DrawBatches),
    LabelTexts = Math.Max(a.LabelTexts, b.LabelTexts),
};
