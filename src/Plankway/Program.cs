using System.Globalization;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Scenes;
using Plankway.Raylib;
using TarvelSDKSlim;

namespace Plankway;

/// <summary>
/// The executable: reads the command line, prepares the data folder and hands over to a host.
/// The headless host and the window host plug in at <see cref="RunHeadless"/> and <see cref="RunWindow"/>.
/// </summary>
internal static class Program
{
    /// <summary>Exit code of a run that did what was asked.</summary>
    public const int ExitOk = 0;

    /// <summary>Exit code of a run that could not do what was asked (or, with --autoplay, lost a level).</summary>
    public const int ExitFailed = 1;

    /// <summary>Exit code of a bad command line.</summary>
    public const int ExitUsage = 2;

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter error) =>
        Run(CommandLineOptions.Parse(args), output, error);

    internal static int Run(CommandLineParseResult parsed, TextWriter output, TextWriter error)
    {
        if (!parsed.Succeeded)
        {
            error.WriteLine("Plankway: " + parsed.Error);
            error.WriteLine();
            error.Write(CommandLineOptions.Usage);
            return ExitUsage;
        }

        CommandLineOptions options = parsed.Options!;
        if (options.ShowHelp)
        {
            output.Write(CommandLineOptions.Usage);
            return ExitOk;
        }

        if (options.ShowVersion || options.Completions is not null)
        {
            output.Write(options.Completions ?? CommandLineSyntax.ExecutableName + " " + CommandLineOptions.Version + Environment.NewLine);
            return ExitOk;
        }

        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Plankway: cannot create the data folder '{options.DataDirectory}': {e.Message}");
            return ExitFailed;
        }

        if (options.ResetProgress && !ResetProgress(options, output, error))
        {
            return ExitFailed;
        }

        return options.Headless ? RunHeadless(options, output, error) : RunWindow(options, output, error);
    }

    /// <summary>Clears every stored key, before any scene has opened the store.</summary>
    private static bool ResetProgress(CommandLineOptions options, TextWriter output, TextWriter error)
    {
        var store = new KeyValueStore(options.DataDirectory, error.WriteLine);
        int count = store.Count;
        store.DeleteAll();
        if (store.IsDirty && !store.Flush())
        {
            error.WriteLine($"Plankway: the saved progress in '{store.FilePath}' could not be cleared.");
            return false;
        }

        output.WriteLine($"Progress reset: {count} saved values removed from '{store.FilePath}'.");
        return true;
    }

    /// <summary>The headless run: the game scene on the headless host, driven by the built-in player when asked.</summary>
    private static int RunHeadless(CommandLineOptions options, TextWriter output, TextWriter error)
    {
        output.WriteLine($"Plankway started headless (data folder: {options.DataDirectory}).");
        GameScene.Register();
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            DataDirectory = options.DataDirectory,
            AssetsDirectory = AssetsFolder,
            ThrowOnHookException = false,
            LogSink = (level, message) =>
            {
                if (level != LogLevel.Info)
                {
                    error.WriteLine(message);
                }
            },
        });
        ApplyStartLevel(options);
        host.LoadScene(GameScene.Name);
        if (!options.Autoplay)
        {
            var frames = options.Frames ?? 600;
            host.Step(frames);
            output.WriteLine($"Ran {frames} frames of level {StorageManager.Instance.CurrentLevel}; nothing was pressed (use --autoplay to play).");
            return ExitOk;
        }

        var session = new AutoplaySession(host);
        int won = 0, lost = 0, coins = 0;
        float seconds = 0f;
        for (var i = 0; i < options.Levels; i++)
        {
            var result = session.PlayLevel();
            output.WriteLine(result.ToString());
            if (result.Won)
            {
                won++;
            }
            else
            {
                lost++;
            }

            coins += result.Coins;
            seconds += result.Seconds;
        }

        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"autoplay: {won} won, {lost} lost of {options.Levels} levels; {coins} coins picked up; {seconds:0.0} s of play; coin total {StorageManager.Instance.CoinCounter}"));
        return lost == 0 ? ExitOk : ExitFailed;
    }

    /// <summary>The windowed run on the desktop backend.</summary>
    private static int RunWindow(CommandLineOptions options, TextWriter output, TextWriter error)
    {
        GameScene.Register();
        if (options.GalleryDirectory is not null)
        {
            return RunGallery(options, output, error);
        }

        AutoplayDriver? driver = null;
        if (options.Autoplay)
        {
            // The built-in player drives the window's finger: a demo, and a way to look at any moment of a level.
            driver = new AutoplayDriver();
            var levels = options.Levels;
            driver.LevelFinished += result =>
            {
                output.WriteLine(result.ToString());
                if (driver.LevelsPlayed >= levels)
                {
                    AppHost.Quit();
                }
            };
        }

        using var host = new RaylibHost(new RaylibHostOptions
        {
            DataDirectory = options.DataDirectory,
            AssetsDirectory = AssetsFolder,
            TargetFps = options.Fps ?? 60,
            OpenUrl = DesktopUrlOpener.Open,
            BeforeFirstScene = () => ApplyStartLevel(options),
            ScriptedPointer = driver is null ? null : driver.Next,
        }).AddStandardLayers();
        if (options.ScreenshotPath is not null)
        {
            var code = host.RunAndCapture(GameScene.Name, options.ScreenshotPath, options.Frames ?? CommandLineOptions.DefaultScreenshotFrames);
            if (code == ExitOk)
            {
                output.WriteLine($"Saved {options.ScreenshotPath}.");
            }

            return code;
        }

        return options.Frames is int frames ? host.Run(GameScene.Name, frames) : host.Run(GameScene.Name);
    }

    /// <summary>
    /// --gallery DIR: the built-in player plays every track (or only the --level's) in the window at a fixed 1/60 s a
    /// frame, and a PNG of each moment worth looking at is saved into DIR, named by track and moment.
    /// </summary>
    private static int RunGallery(CommandLineOptions options, TextWriter output, TextWriter error)
    {
        string folder = options.GalleryDirectory!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Plankway: cannot create the gallery folder '{folder}': {e.Message}");
            return ExitFailed;
        }

        var director = new GalleryDirector(options.Level is int level ? [level] : GalleryDirector.AllTracks);
        RaylibHost? window = null;
        using var host = new RaylibHost(new RaylibHostOptions
        {
            DataDirectory = options.DataDirectory,
            AssetsDirectory = AssetsFolder,
            FixedFrameTime = 1f / 60f,
            OpenUrl = _ => { },
            BeforeFirstScene = () => Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, director.FirstLevel),
            ScriptedPointer = dt =>
            {
                var finger = director.Next(dt);
                if (director.Shot is { } name)
                {
                    window!.RequestScreenshot(Path.Combine(folder, name));
                }

                if (director.IsDone)
                {
                    AppHost.Quit();
                }

                return finger;
            },
        }).AddStandardLayers();
        window = host;
        int code = host.Run(GameScene.Name);
        if (code != ExitOk)
        {
            return code;
        }

        if (director.Failure is not null)
        {
            error.WriteLine($"Plankway: the gallery stopped: {director.Failure}.");
            return ExitFailed;
        }

        var missing = director.Shots.Where(s => !File.Exists(Path.Combine(folder, s))).ToList();
        foreach (string shot in director.Shots)
        {
            output.WriteLine(Path.Combine(folder, shot));
        }

        if (missing.Count > 0)
        {
            error.WriteLine($"Plankway: {missing.Count} gallery pictures were not written: {string.Join(", ", missing)}.");
            return ExitFailed;
        }

        output.WriteLine($"Gallery: {director.Shots.Count} pictures in {folder}.");
        return ExitOk;
    }

    private static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>--level N: play from level N on (it becomes the highest level reached).</summary>
    private static void ApplyStartLevel(CommandLineOptions options)
    {
        if (options.Level is int level)
        {
            Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, level);
        }
    }
}
