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

        if (options.Debug)
        {
            DebugTools.TurnOn();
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
            IsDebugBuild = options.Debug,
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

        output.WriteLine(AutoplaySummary(won, lost, options.Levels, coins, seconds, StorageManager.Instance.CoinCounter));
        return lost == 0 ? ExitOk : ExitFailed;
    }

    /// <summary>The windowed run on the desktop backend.</summary>
    private static int RunWindow(CommandLineOptions options, TextWriter output, TextWriter error)
    {
        Plankway.Game.Scenes.IntroScenes.Register();

        // A launch opens on the splash; the built-in player and --skip-intro go straight to the level.
        var firstScene = options.SkipIntro || options.Autoplay ? GameScene.Name : Plankway.Game.Scenes.IntroScenes.SplashName;
        AutoplayDriver? driver = null;
        int won = 0, lost = 0, coins = 0, coinTotal = 0;
        float seconds = 0f;
        Func<float, (bool, System.Numerics.Vector2)>? script = null;
        if (options.Autoplay)
        {
            // The built-in player drives the window's finger: a demo, and a way to look at any moment of a level. It
            // plays each level through its panel, as the headless run does, and the run ends when the next one loads.
            driver = new AutoplayDriver();
            var levels = options.Levels;
            driver.LevelFinished += result =>
            {
                output.WriteLine(result.ToString());
                won += result.Won ? 1 : 0;
                lost += result.Won ? 0 : 1;
                coins += result.Coins;
                seconds += result.Seconds;
            };
            script = dt =>
            {
                var next = driver.Next(dt);
                if (driver.LevelsPlayed >= levels && driver.IsWaitingForLevel && !AppHost.QuitRequested)
                {
                    coinTotal = StorageManager.Instance.CoinCounter;
                    AppHost.Quit();
                }

                return next;
            };
        }

        using var host = new RaylibHost(new RaylibHostOptions
        {
            DataDirectory = options.DataDirectory,
            AssetsDirectory = AssetsFolder,
            TargetFps = options.Fps ?? 60,

            // A rate asked for on the command line is the rate: the game's own 60 does not override it, nor does vsync.
            TargetFpsWins = options.Fps is not null,
            VSync = options.Fps is null,
            OpenUrl = DesktopUrlOpener.Open,
            IsDebugBuild = options.Debug,
            BeforeFirstScene = () => ApplyStartLevel(options),
            ScriptedPointer = script,
        }).AddStandardLayers();
        if (options.ScreenshotPath is not null)
        {
            var code = host.RunAndCapture(firstScene, options.ScreenshotPath, options.Frames ?? CommandLineOptions.DefaultScreenshotFrames);
            if (code == ExitOk)
            {
                output.WriteLine($"Saved {options.ScreenshotPath}.");
            }

            return code;
        }

        var ran = options.Frames is int frames ? host.Run(firstScene, frames) : host.Run(firstScene);
        if (driver is null)
        {
            return ran;
        }

        output.WriteLine(AutoplaySummary(won, lost, options.Levels, coins, seconds, coinTotal));
        return ran != ExitOk || lost > 0 ? ExitFailed : ExitOk;
    }

    /// <summary>The closing line of an autoplay run, the same in the window and headless.</summary>
    private static string AutoplaySummary(int won, int lost, int levels, int coins, float seconds, int coinTotal) => string.Create(
        CultureInfo.InvariantCulture,
        $"autoplay: {won} won, {lost} lost of {levels} levels; {coins} coins picked up; {seconds:0.0} s of play; coin total {coinTotal}");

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
