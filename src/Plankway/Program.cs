using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Replay;
using Plankway.Game.Scenes;
using Plankway.Game.Tracks;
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

    private static int Main(string[] args)
    {
        StartupReport.MainEntered = System.Diagnostics.Stopwatch.GetTimestamp();
        // Before anything else: a signal that comes while the command line is read, or a replay is begun, still ends the
        // run in order (the saves written, a replay's scratch folder removed).
        using var signals = ShutdownSignals.Listen();
#pragma warning disable RS0030 // the process's own streams: Main hands them to the program, which prints its results there
        return Run(CommandLineOptions.Parse(args), Console.Out, Console.Error, signals);
#pragma warning restore RS0030
    }

    internal static int Run(string[] args, TextWriter output, TextWriter error) =>
        Run(CommandLineOptions.Parse(args), output, error);

    internal static int Run(CommandLineParseResult parsed, TextWriter output, TextWriter error, ShutdownSignals? signals = null)
    {
        if (signals is null)
        {
            using var own = ShutdownSignals.Listen();
            return Run(parsed, output, error, own);
        }

        if (!parsed.Succeeded)
        {
            // The problem and where to read more: the whole usage would push the message off the screen.
            error.WriteLine("Plankway: " + parsed.Error);
            error.WriteLine(CommandLineSyntax.ShortUsage);
            return ExitUsage;
        }

        var options = parsed.Options!;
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

        if (options.CheckTracksPath is not null)
        {
            return TrackChecks.Run(options.CheckTracksPath, output, error);
        }

        if (options.EditPath is not null)
        {
            return EditorRun.Run(options, AssetsFolder, output, error);
        }

        if (!options.Headless)
        {
            // What GL the display offers is asked on a worker while the data folder, the saves and the scenes get ready.
            StartupReport.BeginSteps(output);
            RaylibHost.PrepareDisplay();
        }

        if (options.ReplayPath is not null)
        {
            // A replay plays on a copy of what it recorded, in a scratch folder of its own: the data folder (and the
            // lock of a game playing on it) is none of its business.
            TrackLibrary.UseFolder(options.TracksDirectory);
            return RunReplay(options, signals, output, error);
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

        // One game per data folder: a second one would overwrite the first one's saves with its own.
        using var folderLock = DataFolderLock.TryAcquire(options.DataDirectory, out var lockProblem, out var inUse);
        if (inUse)
        {
            error.WriteLine("Plankway: " + lockProblem);
            return ExitFailed;
        }

        if (folderLock is null)
        {
            // A folder the lock file cannot be made in still plays (the store reports its own write failures).
            error.WriteLine($"Plankway: {lockProblem}; running without the guard against a second game on this folder.");
        }
        else if (folderLock.StaleOwner is not null)
        {
            error.WriteLine($"Plankway: the data folder was left locked by a run that did not end cleanly ({folderLock.StaleOwner}); taking it over.");
        }

        if (options.ResetProgress && !ResetProgress(options, output, error))
        {
            return ExitFailed;
        }

        if (options.Debug)
        {
            DebugTools.TurnOn();
        }

        TrackLibrary.UseFolder(options.TracksDirectory);
        if (options.WatchTracks)
        {
            TrackWatcher.Install();
        }

        // The ad facade's network is process-wide: put in for this run only.
        AdsManager.UseNetwork(options.DemoAds ? new DemoAdNetwork() : null);
        try
        {
            return options.Headless ? RunHeadless(options, signals, folderLock, output, error) : RunWindow(options, signals, folderLock, output, error);
        }
        finally
        {
            AdsManager.UseNetwork(null);
        }
    }

    /// <summary>Clears every stored key, before any scene has opened the store.</summary>
    private static bool ResetProgress(CommandLineOptions options, TextWriter output, TextWriter error)
    {
        var store = new KeyValueStore(options.DataDirectory, error.WriteLine);
        var count = store.Count;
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
    private static int RunHeadless(CommandLineOptions options, ShutdownSignals signals, DataFolderLock? folderLock, TextWriter output, TextWriter error)
    {
        output.WriteLine($"Plankway {BuildIdentity.Describe()} started headless (data folder: {options.DataDirectory}).");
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
        GuardSaves(host.Runtime.Store, folderLock);
        ApplyStartLevel(options);
        using var recorder = options.RecordPath is null ? null : StartRecorder(options, host.Runtime.Store, error, lastLevel: null);
        host.LoadScene(GameScene.Name);
        if (!options.Autoplay)
        {
            var frames = options.Frames ?? 600;
            var ran = 0;
            while (ran < frames && !signals.Requested)
            {
                host.Step();
                ran++;
            }

            recorder?.Save();
            output.WriteLine(ran < frames
                ? $"Stopped by {signals.SignalName} after {ran} of {frames} frames of level {StorageManager.Instance.CurrentLevel}."
                : $"Ran {frames} frames of level {StorageManager.Instance.CurrentLevel}; nothing was pressed (use --autoplay to play).");
            return ExitOk;
        }

        var session = new AutoplaySession(host);
        var summary = new AutoplaySummary(options.Levels);
        for (var i = 0; i < options.Levels && !signals.Requested; i++)
        {
            if (session.PlayLevel(() => signals.Requested) is not AutoplayResult result)
            {
                if (!signals.Requested)
                {
                    error.WriteLine($"Plankway: level {StorageManager.Instance.CurrentLevel} did not end within the time allowed.");
                    output.WriteLine(summary.Line(StorageManager.Instance.CoinCounter, "by a level that did not end"));
                    return ExitFailed;
                }

                break;
            }

            output.WriteLine(result.ToString());
            summary.Add(result);
        }

        recorder?.Save();
        output.WriteLine(summary.Line(StorageManager.Instance.CoinCounter, "by " + signals.SignalName));
        return summary.ExitCode;
    }

    /// <summary>The longest an autoplayed window run waits, after its last level, for that level's end sound.</summary>
    private const float MaxEndSoundWait = 1.5f;

    /// <summary>The windowed run on the desktop backend.</summary>

    [UnconditionalSuppressMessage(
        "Trimming",
        "IL2026",
        Justification = "Only called where JitWarmUp.IsSupported: its switch is off in every trimmed and ahead-of-time build (Plankway.csproj), where the trimmer then drops the call.")]
    [RequiresDynamicCode("Only a runtime with a compiler has anything to warm up.")]
    private static void BeginJitWarmUp() =>
        _ = JitWarmUp.Begin(typeof(Program).Assembly, typeof(GameScene).Assembly, typeof(Runtime).Assembly, typeof(RaylibHost).Assembly);

    private static int RunWindow(CommandLineOptions options, ShutdownSignals signals, DataFolderLock? folderLock, TextWriter output, TextWriter error)
    {
        // Standard output is the run's own report (autoplay lines); the log line naming the build goes with the log.
        error.WriteLine($"Plankway {BuildIdentity.Describe()} starting in a window (data folder: {options.DataDirectory}).");
        var report = StartupReport.ForThisRun(output);
        StartupSteps.Mark("program: window run begins");

        // The physics world's warm-up is made on a worker while the window opens, which does not need it.
        Plankway.Engine.Physics.PhysicsWorld.PrepareAhead();
        Plankway.Game.Scenes.IntroScenes.Register();

        // A launch opens on the splash; the built-in player and --skip-intro go straight to the level.
        var firstScene = options.SkipIntro || options.Autoplay ? GameScene.Name : Plankway.Game.Scenes.IntroScenes.SplashName;
        if (options.GalleryDirectory is not null)
        {
            return RunGallery(options, folderLock, output, error);
        }

        AutoplayDriver? driver = null;
        AutoplaySummary? summary = null;
        var coinTotal = 0;
        var endSoundLeft = -1f;
        if (options.Autoplay)
        {
            // The built-in player drives the window's finger: a demo, and a way to look at any moment of a level.
            driver = new AutoplayDriver();
            summary = new AutoplaySummary(options.Levels);
            var levels = options.Levels;
            driver.LevelFinished += result =>
            {
                output.WriteLine(result.ToString());
                summary.Add(result);
                if (summary.Played >= levels)
                {
                    // The win fanfare or the loss thud has just begun: it plays out before the window closes.
                    endSoundLeft = MathF.Min(MaxEndSoundWait, Plankway.Game.Gameplay.GameSounds.EndSoundSeconds + 0.1f);
                }
            };
        }

        // Every window run keeps a replay of its last level in the data folder, so a player who hits a bug has the file
        // to send; --record also keeps the whole run.
        ReplayRecorder? recorder = null;

        // The first scene's code is compiled, and the code-made pictures and music are made, while the window opens
        // rather than after it.
        if (RuntimeFeature.IsDynamicCodeSupported && JitWarmUp.IsSupported)
        {
            BeginJitWarmUp();
        }
        _ = StartupArtWarmUp.Begin();
        StartupSteps.Mark("program: warm-ups begun");
        using var host = new RaylibHost(new RaylibHostOptions
        {
            DataDirectory = options.DataDirectory,
            AssetsDirectory = AssetsFolder,
            TargetFps = options.Fps ?? 60,

            // The window opens where the player left it; pictures and replays keep the standard size.
            PlacementPath = options.ScreenshotPath is null && options.GalleryDirectory is null && options.ReplayPath is null
                ? Path.Combine(options.DataDirectory, Plankway.Raylib.WindowPlacement.FileName) : null,
            Width = options.WindowSize?.Width ?? 540,
            Height = options.WindowSize?.Height ?? 960,
            SizeGiven = options.WindowSize is not null,
            StartFullscreen = options.Fullscreen,

            // A rate asked for on the command line is the rate: the game's own 60 does not override it, nor does vsync.
            TargetFpsWins = options.Fps is not null,
            VSync = options.Fps is null,
            Msaa = options.Msaa,
            OpenUrl = DesktopUrlOpener.Open,
            IsDebugBuild = options.Debug,
            BeforeFirstScene = () =>
            {
                GuardSaves(Runtime.Current.Store, folderLock);
                ApplyStartLevel(options);
                recorder = StartRecorder(options, Runtime.Current.Store, error, Path.Combine(options.DataDirectory, LastLevelReplayName));
                if (driver is null && options.RecordPath is not null)
                {
                    recorder.LevelFinished += result => output.WriteLine(result.ToString());
                }
            },
            ScriptedPointer = driver is null ? null : dt =>
            {
                if (endSoundLeft < 0f)
                {
                    return driver.Next(dt);
                }

                // The last level is over: the finger stays up while its sound ends, then the run quits.
                endSoundLeft -= dt;
                if (endSoundLeft <= 0f)
                {
                    AppHost.Quit();
                }

                return (false, default);
            },
            AfterFrame = report,
            CloseRequested = () => signals.Requested,
            EndProcessNow = Environment.Exit,
            AfterLastFrame = summary is null ? null : () => coinTotal = StorageManager.Instance.CoinCounter,

            // The built-in player plays on when another window takes the focus (a demo, a test on a shared display).
            PauseWhenUnfocused = driver is null,
        }).AddStandardLayers();
        int exit;
        try
        {
            exit = RunWindowHost(host, options, output, firstScene);
        }
        finally
        {
            recorder?.Save();
            recorder?.Dispose();
        }

        if (summary is null || options.ScreenshotPath is not null || host.FramesRun == 0)
        {
            return exit;
        }

        // The window's autoplay keeps the headless contract: a closing line, and 1 when a level was lost.
        var stoppedBy = signals.SignalName is { } signal ? "by " + signal
            : options.Frames is int limit && host.FramesRun >= limit ? $"at --frames {limit}"
            : "by the window";
        output.WriteLine(summary.Line(coinTotal, stoppedBy));
        return exit != ExitOk ? exit : summary.ExitCode;
    }

    private static int RunWindowHost(RaylibHost host, CommandLineOptions options, TextWriter output, string firstScene)
    {
        if (options.ScreenshotPath is not null)
        {
            var code = host.RunAndCapture(firstScene, options.ScreenshotPath, options.Frames ?? CommandLineOptions.DefaultScreenshotFrames);
            if (code == ExitOk)
            {
                output.WriteLine($"Saved {options.ScreenshotPath}.");
            }

            return code;
        }

        return options.Frames is int frames ? host.Run(firstScene, frames) : host.Run(firstScene);
    }

    /// <summary>
    /// --gallery DIR: the built-in player plays every track (or only the --level's) in the window at a fixed 1/60 s a
    /// frame, and a PNG of each moment worth looking at is saved into DIR, named by track and moment.
    /// </summary>
    private static int RunGallery(CommandLineOptions options, DataFolderLock? folderLock, TextWriter output, TextWriter error)
    {
        var folder = options.GalleryDirectory!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Plankway: cannot create the gallery folder '{folder}': {e.Message}");
            return ExitFailed;
        }

        var started = Plankway.Engine.Core.WallClock.UtcNow.AddSeconds(-2);
        var director = new GalleryDirector(options.Level is int level ? [level] : GalleryDirector.AllTracks);
        RaylibHost? window = null;
        using var host = new RaylibHost(new RaylibHostOptions
        {
            DataDirectory = options.DataDirectory,
            AssetsDirectory = AssetsFolder,
            FixedFrameTime = 1f / 60f,

            // As fast as the machine draws, unless --fps asks for the game's own pace (a lighter load beside other work).
            Unthrottled = options.Fps is null,
            TargetFps = options.Fps ?? 60,

            // The gallery plays by itself: another window taking the focus must not pause it.
            PauseWhenUnfocused = false,
            OpenUrl = _ => { },
            BeforeFirstScene = () =>
            {
                GuardSaves(Runtime.Current.Store, folderLock);
                Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, director.FirstLevel);
            },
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
        var code = host.Run(GameScene.Name);
        if (code != ExitOk)
        {
            return code;
        }

        if (director.Failure is not null)
        {
            error.WriteLine($"Plankway: the gallery stopped: {director.Failure}.");
            return ExitFailed;
        }

        // A picture left in the folder by an earlier gallery does not count as written now.
        var missing = director.Shots.Where(s => !File.Exists(Path.Combine(folder, s)) || File.GetLastWriteTimeUtc(Path.Combine(folder, s)) < started).ToList();
        foreach (var shot in director.Shots)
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

    /// <summary>The replay of the last level a window run played, in the data folder.</summary>
    public const string LastLevelReplayName = "last-level.replay";

    private static ReplayRecorder StartRecorder(CommandLineOptions options, IKeyValueStore store, TextWriter error, string? lastLevel)
    {
        var recorder = new ReplayRecorder(store, options.Seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue), error.WriteLine)
        {
            WholeRunPath = options.RecordPath,
            LastLevelPath = lastLevel,
        };
        recorder.Begin();
        return recorder;
    }

    /// <summary>--replay FILE: plays a recording back, headless or in the window, and says whether it played as recorded.</summary>
    private static int RunReplay(CommandLineOptions options, ShutdownSignals signals, TextWriter output, TextWriter error)
    {
        ReplayLog log;
        try
        {
            log = ReplayFormat.Load(options.ReplayPath!);
        }
        catch (ReplayFormatException ex)
        {
            error.WriteLine("Plankway: the replay cannot be used: " + ex.Message);
            return ExitFailed;
        }

        using var player = new ReplayPlayer(log);
        var levels = log.Loads.Count(l => l.Level > 0);
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Replaying {Path.GetFileName(options.ReplayPath)}: {log.FrameCount} frames, {levels} level{(levels == 1 ? "" : "s")}, recorded by Plankway {BuildIdentity.Describe(log.GameVersion, log.GameCommit)}."));
        player.LevelFinished += result => output.WriteLine(result.ToString());
        player.Progress += percent => output.WriteLine(string.Create(
            CultureInfo.InvariantCulture, $"replay: {percent} % played (frame {player.Frame} of {log.FrameCount})"));
        GameScene.Register();
        Plankway.Game.Scenes.IntroScenes.Register();
        if (!Plankway.Engine.Core.Scenes.IsRegistered(player.FirstScene))
        {
            error.WriteLine($"Plankway: the replay begins in a scene named \"{player.FirstScene}\", which this build does not have.");
            return ExitFailed;
        }

        // The replay plays on a copy of the stored values it recorded, and its logs go to a folder of its own: the
        // player's saves are never touched.
        ReplayScratch.ClearStale();
        var scratch = ReplayScratch.Create();
        int code;
        try
        {
            if (options.Headless)
            {
                using var host = new HeadlessHost(new HeadlessHostOptions
                {
                    DataDirectory = scratch.FullName,
                    AssetsDirectory = AssetsFolder,
                    Store = player.CreateStore(),
                    ScreenWidth = log.ScreenWidth,
                    ScreenHeight = log.ScreenHeight,
                    ThrowOnHookException = false,
                    LogSink = (level, message) =>
                    {
                        if (level != LogLevel.Info)
                        {
                            error.WriteLine(message);
                        }
                    },
                });
                player.Begin();
                host.LoadScene(player.FirstScene);
                while (!player.IsDone && !signals.Requested)
                {
                    host.Step();
                }

                code = ExitOk;
            }
            else
            {
                // The window's picture takes the recorded screen's shape (at most the usual window), and the recorded
                // pointer is put on the same spot of it: a headless recording replays here too.
                var fit = Math.Min(1.0, Math.Min(540.0 / log.ScreenWidth, 960.0 / log.ScreenHeight));
                using var host = new RaylibHost(new RaylibHostOptions
                {
                    DataDirectory = scratch.FullName,
                    AssetsDirectory = AssetsFolder,
                    Width = Math.Max(1, (int)Math.Round(log.ScreenWidth * fit)),
                    Height = Math.Max(1, (int)Math.Round(log.ScreenHeight * fit)),
                    CloseRequested = () => signals.Requested,
                    TargetFps = options.Fps ?? 60,
                    OpenUrl = DesktopUrlOpener.Open,
                    Store = player.CreateStore(),

                    // A pause the recording did not have would make the replay differ.
                    PauseWhenUnfocused = false,
                    BeforeFirstScene = () =>
                    {
                        player.Ended += AppHost.Quit;
                        player.Begin();
                    },
                }).AddStandardLayers();
                code = options.Frames is int frames ? host.Run(player.FirstScene, frames) : host.Run(player.FirstScene);
            }
        }
        finally
        {
            ReplayScratch.Delete(scratch);
        }

        if (code != ExitOk)
        {
            return code;
        }

        if (signals.Requested && !player.IsDone)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: stopped by {signals.SignalName} at frame {player.Frame} of {log.FrameCount}"));
            return ExitFailed;
        }

        if (player.StopReason is { } reason)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: stopped at frame {player.Frame} of {log.FrameCount}: {reason}"));
            return ExitFailed;
        }

        if (!player.IsFinished)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: ended at frame {player.Frame} of {log.FrameCount}, before the recording's end"));
            return ExitFailed;
        }

        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"replay: played as recorded: {log.FrameCount} frames, {player.Results.Count} level{(player.Results.Count == 1 ? "" : "s")} decided"));
        return ExitOk;
    }

    /// <summary>
    /// Every save first checks that this run still holds the data folder's lock: a folder deleted or moved while the
    /// game runs has its lock taken again, and a folder another game has taken meanwhile is saved to no more.
    /// </summary>
    private static void GuardSaves(IKeyValueStore store, DataFolderLock? folderLock)
    {
        if (folderLock is not null && store is KeyValueStore saves)
        {
            saves.WriteGuard = folderLock.CheckStillHeld;
        }
    }

    /// <summary>--level N: play from level N on (it becomes the highest level reached).</summary>
    private static void ApplyStartLevel(CommandLineOptions options)
    {
        if (options.Level is int level)
        {
            Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, level);
        }
    }
}
