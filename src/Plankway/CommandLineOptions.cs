using System.CommandLine;
using System.CommandLine.Parsing;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Plankway;

/// <summary>
/// The executable's command line. <see cref="Parse(string[])"/> only reads and checks it; the hosts act on it.
/// The options themselves are listed in <see cref="CommandLineSyntax"/> and parsed by System.CommandLine:
/// value options take their value as the next argument or after "=" (<c>--levels 3</c>, <c>--levels=3</c>),
/// <c>@FILE</c> reads more arguments from a file, and <c>[suggest]</c> answers shell completion.
/// </summary>
public sealed class CommandLineOptions
{
    public const int DefaultLevels = 1;
    public const int DefaultScreenshotFrames = 60;
    public const int MaxFps = 1000;

    private const string DataFolderName = "plankway";

    private CommandLineOptions(string dataDirectory) => DataDirectory = dataDirectory;

    /// <summary>Run without a window (tests, the autoplay bot).</summary>
    public bool Headless { get; private set; }

    /// <summary>The built-in player plays instead of the pointer.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>How many levels the built-in player plays (<c>--levels</c>, 1 or more; only with <c>--autoplay</c>).</summary>
    public int Levels { get; private set; } = DefaultLevels;

    /// <summary>The level to start at (1 or more), or null for the stored progress.</summary>
    public int? Level { get; private set; }

    /// <summary>The full path of the data folder: saves, the analytics log, downloaded files.</summary>
    public string DataDirectory { get; private set; }

    /// <summary>Whether <see cref="DataDirectory"/> came from <c>--data-dir</c> rather than the default.</summary>
    public bool DataDirectoryGiven { get; private set; }

    /// <summary>The PNG to save after <see cref="Frames"/> frames in a window, or null.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>The folder the look gallery is saved into (<c>--gallery</c>), or null.</summary>
    public string? GalleryDirectory { get; private set; }

    /// <summary>How many frames to run before quitting, or null to run until the player quits.</summary>
    public int? Frames { get; private set; }

    /// <summary>Clear the stored progress before the first scene loads.</summary>
    public bool ResetProgress { get; private set; }

    /// <summary>The target frame rate, or null for the game's own.</summary>
    public int? Fps { get; private set; }

    /// <summary>Put the desktop's stand-in ad network behind the ad facade, so every placement shows.</summary>
    public bool DemoAds { get; private set; }

    /// <summary>Where to write a recording of the run (<c>--record</c>), or null.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>The recording to play back (<c>--replay</c>), or null.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>The seed of a recorded run's random numbers (<c>--seed</c>), or null for a fresh one.</summary>
    public int? Seed { get; private set; }

    /// <summary>The folder of track files to play instead of the shipped ones (<c>--tracks</c>), or null.</summary>
    public string? TracksDirectory { get; private set; }

    /// <summary>Rebuild the level when its track file changes on disk (<c>--watch-tracks</c>).</summary>
    public bool WatchTracks { get; private set; }

    /// <summary>The track file the editor opens (<c>--edit</c>), or null.</summary>
    public string? EditPath { get; private set; }

    /// <summary>The folder (or file) of tracks to check for fairness (<c>--check-tracks</c>), or null.</summary>
    public string? CheckTracksPath { get; private set; }
    /// <summary>Debug mode: the frame-rate label and the strip of test buttons (<c>--debug</c>).</summary>
    public bool Debug { get; private set; }

    /// <summary>Open the window straight on the level, without the splash and the loading screen.</summary>
    public bool SkipIntro { get; private set; }

    /// <summary>--window: the window's size for this run; null opens it where and as big as it was left.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>--fullscreen: cover the screen for this run.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>--msaa: 0, 2 or 4; null chooses by the GL renderer.</summary>
    public int? Msaa { get; private set; }

    /// <summary>Print the usage and exit.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Print <see cref="Version"/> and exit.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>The answer to a <c>[suggest]</c> completion request (one candidate a line), to print before exiting; or null.</summary>
    public string? Completions { get; private set; }

    /// <summary>The usage text printed by <c>--help</c> and after a bad command line.</summary>
    public static string Usage => new CommandLineSyntax(DefaultDataDirectory()).Usage();

    /// <summary>The game's version, as <c>--version</c> prints it.</summary>
    public static string Version => Plankway.Engine.Core.BuildIdentity.Describe();

    /// <summary>Reads <paramref name="args"/>, taking the platform's default data folder unless <c>--data-dir</c> is given.</summary>
    public static CommandLineParseResult Parse(string[] args) => Parse(args, DefaultDataDirectory());

    /// <summary>The platform's data folder for the game (see <see cref="DefaultDataDirectory(OSPlatform, string?, string, string)"/>).</summary>
    public static string DefaultDataDirectory()
    {
        var platform = OperatingSystem.IsWindows() ? OSPlatform.Windows
            : OperatingSystem.IsMacOS() ? OSPlatform.OSX
            : OSPlatform.Linux;
        return DefaultDataDirectory(
            platform,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
    }

    /// <summary>
    /// The data folder: <c>$XDG_DATA_HOME/plankway</c> (or <c>~/.local/share/plankway</c>) on Linux, the local
    /// application-data folder on Windows, <c>~/Library/Application Support/plankway</c> on macOS.
    /// An XDG_DATA_HOME that is empty or not absolute is ignored, as the XDG rules ask.
    /// </summary>
    internal static string DefaultDataDirectory(OSPlatform platform, string? xdgDataHome, string home, string localAppData)
    {
        if (platform == OSPlatform.Windows && !string.IsNullOrEmpty(localAppData))
        {
            return Path.Combine(localAppData, DataFolderName);
        }

        if (string.IsNullOrEmpty(home))
        {
            // No home folder (a service account, a bare container): keep the saves beside the working folder.
            return Path.GetFullPath(DataFolderName + "-data");
        }

        if (platform == OSPlatform.OSX)
        {
            return Path.Combine(home, "Library", "Application Support", DataFolderName);
        }

        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, DataFolderName);
        }

        return Path.Combine(home, ".local", "share", DataFolderName);
    }

    internal static CommandLineParseResult Parse(string[] args, string defaultDataDirectory)
    {
        ArgumentNullException.ThrowIfNull(args);
        var syntax = new CommandLineSyntax(defaultDataDirectory);
        var options = new CommandLineOptions(defaultDataDirectory);

        // Response files are expanded here, not by the parser: through the bounded reader, with cycles and depth refused.
        if (args.Length == 0 || !args[0].StartsWith("[suggest", StringComparison.Ordinal))
        {
            args = ResponseFiles.Expand(args, out var responseProblem) ?? [];
            if (responseProblem is not null)
            {
                return CommandLineParseResult.Failure(responseProblem);
            }
        }

        // "--levels=" gives the option an empty value (refused by its parser, naming it), not no value at all.
        args = [.. args.SelectMany(a => a.StartsWith("--", StringComparison.Ordinal) && a.IndexOf('=', StringComparison.Ordinal) == a.Length - 1
            && syntax.Root.Options.Any(o => o.Name == a[..^1] && o.Arity.MaximumNumberOfValues > 0)
            ? new[] { a[..^1], "" }
            : [a])];
        var result = syntax.Root.Parse(args, new ParserConfiguration { EnablePosixBundling = true, ResponseFileTokenReplacer = null });

        // Help wins over everything else on the line, so "--help" always answers.
        if (result.GetResult(syntax.Help) is not null)
        {
            options.ShowHelp = true;
            return CommandLineParseResult.Success(options);
        }

        if (result.GetResult(syntax.Suggest) is not null)
        {
            using var answer = new StringWriter();
            result.Invoke(new InvocationConfiguration { Output = answer, Error = answer });
            options.Completions = answer.ToString();
            return CommandLineParseResult.Success(options);
        }

        var error = FirstError(syntax, args, result);
        if (error is not null)
        {
            return CommandLineParseResult.Failure(error);
        }

        if (result.GetResult(syntax.Version) is not null)
        {
            options.ShowVersion = true;
            return CommandLineParseResult.Success(options);
        }

        options.Headless = result.GetValue(syntax.Headless);
        options.Autoplay = result.GetValue(syntax.Autoplay);
        options.Levels = result.GetValue(syntax.Levels) ?? DefaultLevels;
        options.Level = result.GetValue(syntax.Level);
        options.Frames = result.GetValue(syntax.Frames);
        options.Fps = result.GetValue(syntax.Fps);
        options.Msaa = result.GetValue(syntax.Msaa);
        if (options.Msaa is 1 or 3)
        {
            return CommandLineParseResult.Failure($"'--msaa' needs 0, 2 or 4, got '{options.Msaa}'");
        }
        options.ResetProgress = result.GetValue(syntax.ResetProgress);
        options.DemoAds = result.GetValue(syntax.DemoAds);
        options.Debug = result.GetValue(syntax.Debug);
        options.SkipIntro = result.GetValue(syntax.SkipIntro);
        options.WindowSize = result.GetValue(syntax.Window);
        options.Fullscreen = result.GetValue(syntax.Fullscreen);
        options.ScreenshotPath = result.GetValue(syntax.Screenshot);
        options.GalleryDirectory = result.GetValue(syntax.Gallery);
        options.RecordPath = result.GetValue(syntax.Record);
        options.ReplayPath = result.GetValue(syntax.Replay);
        options.Seed = result.GetValue(syntax.Seed);
        options.TracksDirectory = result.GetValue(syntax.Tracks);
        options.WatchTracks = result.GetValue(syntax.WatchTracks);
        options.EditPath = result.GetValue(syntax.Edit);
        options.CheckTracksPath = result.GetValue(syntax.CheckTracks);
        if (result.GetValue(syntax.DataDirectory) is { } folder)
        {
            options.DataDirectory = folder;
            options.DataDirectoryGiven = true;
        }

        var conflict = options.CheckCombination(levelsGiven: result.GetResult(syntax.Levels) is not null);
        return conflict is null ? CommandLineParseResult.Success(options) : CommandLineParseResult.Failure(conflict);
    }

    /// <summary>
    /// The first problem on the line, reading left to right, in our own words: an unknown option or a stray
    /// argument is named as such, a bad value by its option (the options' parsers word those). Problems only
    /// the library words (a response file that cannot be read, --version with more) come after those.
    /// </summary>
    private static string? FirstError(CommandLineSyntax syntax, string[] args, ParseResult result)
    {
        var found = new List<(int At, string Message)>();
        for (var i = 0; i < args.Length; i++)
        {
            // "--headless=yes" would otherwise read as the flag and a stray "yes".
            var equals = args[i].IndexOf('=', StringComparison.Ordinal);
            if (args[i].StartsWith("--", StringComparison.Ordinal) && equals > 2
                && syntax.Root.Options.FirstOrDefault(o => o.Name == args[i][..equals]) is { Arity.MaximumNumberOfValues: 0 } flag)
            {
                found.Add((i, $"'{flag.Name}' takes no value"));
            }
        }

        // A token that came from a response file is not on the line itself: it sorts after the line's own.
        int Where(int at) => at < 0 ? args.Length : at;
        foreach (var token in result.UnmatchedTokens)
        {
            var message = token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'";
            found.Add((Where(Array.IndexOf(args, token)), message));
        }

        var library = new List<string>();
        foreach (var e in result.Errors)
        {
            if (syntax.Root.Options.FirstOrDefault(o => e.Message.StartsWith($"'{o.Name}'", StringComparison.Ordinal)) is { } option)
            {
                var at = Array.FindIndex(args, a => a == option.Name || a.StartsWith(option.Name + "=", StringComparison.Ordinal));
                found.Add((Where(at), e.Message));
            }
            else
            {
                // Includes the library's own line for each unmatched token, already worded above.
                library.Add(e.Message.TrimEnd('.'));
            }
        }

        // OrderBy is stable: of two problems at one place, the first found is reported.
        return found.Count > 0 ? found.OrderBy(f => f.At).First().Message : library.FirstOrDefault();
    }

    private string? CheckCombination(bool levelsGiven)
    {
        if (ScreenshotPath is not null && Headless)
        {
            return "'--screenshot' needs a window and cannot be used with '--headless'";
        }

        if (GalleryDirectory is not null && (Headless || ScreenshotPath is not null || Autoplay))
        {
            return "'--gallery' plays by itself in a window: it cannot be used with '--headless', '--screenshot' or '--autoplay'";
        }

        if (levelsGiven && !Autoplay)
        {
            return "'--levels' only applies with '--autoplay'";
        }

        if (TracksDirectory is not null && !Directory.Exists(TracksDirectory))
        {
            return $"'--tracks' got '{TracksDirectory}', which is not a folder";
        }

        if (CheckTracksPath is not null && !Directory.Exists(CheckTracksPath) && !File.Exists(CheckTracksPath))
        {
            return $"'--check-tracks' got '{CheckTracksPath}', which is neither a folder nor a file";
        }

        if (CheckTracksPath is not null && (EditPath is not null || ReplayPath is not null || Autoplay || ScreenshotPath is not null))
        {
            return "'--check-tracks' runs by itself: it cannot be used with '--edit', '--replay', '--autoplay' or '--screenshot'";
        }

        if (EditPath is not null && (Headless || Autoplay || ReplayPath is not null || GalleryDirectory is not null))
        {
            return "'--edit' opens the editor in a window: it cannot be used with '--headless', '--autoplay', '--replay' or '--gallery'";
        }

        if (ReplayPath is not null)
        {
            var other = Autoplay ? "--autoplay"
                : RecordPath is not null ? "--record"
                : Level is not null ? "--level"
                : ResetProgress ? "--reset-progress"
                : ScreenshotPath is not null ? "--screenshot"
                : WatchTracks ? "--watch-tracks"
                : null;
            if (other is not null)
            {
                return $"'--replay' plays a recording exactly as it was and cannot be used with '{other}'";
            }
        }

        if (Seed is not null && RecordPath is null)
        {
            return "'--seed' only applies with '--record'";
        }

        if (ScreenshotPath is not null && Frames is null)
        {
            Frames = DefaultScreenshotFrames;
        }

        return null;
    }
}
