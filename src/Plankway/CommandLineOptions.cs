using System.Globalization;
using System.Runtime.InteropServices;

namespace Plankway;

/// <summary>
/// The executable's command line. <see cref="Parse(string[])"/> only reads and checks it; the hosts act on it.
/// Value options take their value as the next argument or after "=" (<c>--levels 3</c>, <c>--levels=3</c>).
/// </summary>
public sealed class CommandLineOptions
{
    public const int DefaultLevels = 1;
    public const int DefaultScreenshotFrames = 60;
    public const int MaxFps = 1000;

    private const string DataFolderName = "plankway";

    private bool m_LevelsGiven;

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

    /// <summary>How many frames to run before quitting, or null to run until the player quits.</summary>
    public int? Frames { get; private set; }

    /// <summary>Clear the stored progress before the first scene loads.</summary>
    public bool ResetProgress { get; private set; }

    /// <summary>The target frame rate, or null for the game's own.</summary>
    public int? Fps { get; private set; }

    /// <summary>Print the usage and exit.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>The usage text printed by <c>--help</c> and after a bad command line.</summary>
    public static string Usage => string.Join(
        Environment.NewLine,
        "Usage: Plankway [options]",
        "",
        "Plankway is a one-finger 3D runner: hold to build a staircase under the runner, let go to fall.",
        "",
        "Options:",
        "  --headless          run without a window",
        "  --autoplay          the built-in player plays the levels",
        "  --levels N          with --autoplay: how many levels to play (default 1)",
        "  --level N           start at level N (1 to 1000000) instead of the saved progress",
        "  --data-dir DIR      where saves and downloaded files live",
        "                      (default: " + DefaultDataDirectory() + ")",
        "  --screenshot FILE   run --frames frames in a window, save a PNG to FILE and quit",
        "  --frames N          run N frames, then quit (default with --screenshot: 60)",
        "  --reset-progress    clear the saved progress before starting",
        "  --fps N             target frame rate, 1 to 1000 (default 60)",
        "  -h, --help          show this help and exit",
        "",
        "Exit codes: 0 done, 1 failed (or a level was lost in --autoplay), 2 bad command line.",
        "");

    /// <summary>Reads <paramref name="args"/>, taking the platform's default data folder unless <c>--data-dir</c> is given.</summary>
    public static CommandLineParseResult Parse(string[] args) => Parse(args, DefaultDataDirectory());

    /// <summary>The platform's data folder for the game (see <see cref="DefaultDataDirectory(OSPlatform, string?, string, string)"/>).</summary>
    public static string DefaultDataDirectory()
    {
        OSPlatform platform = OperatingSystem.IsWindows() ? OSPlatform.Windows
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
        var options = new CommandLineOptions(defaultDataDirectory);

        // Help wins over everything else on the line, so "--help" always answers.
        foreach (string arg in args)
        {
            if (arg is "--help" or "-h")
            {
                options.ShowHelp = true;
                return CommandLineParseResult.Success(options);
            }
        }

        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            string? error = name switch
            {
                "--headless" => Flag(name, inlineValue, () => options.Headless = true),
                "--autoplay" => Flag(name, inlineValue, () => options.Autoplay = true),
                "--reset-progress" => Flag(name, inlineValue, () => options.ResetProgress = true),
                "--levels" => Number(args, ref i, name, inlineValue, 1, int.MaxValue, v =>
                {
                    options.Levels = v;
                    options.m_LevelsGiven = true;
                }),
                "--level" => Number(args, ref i, name, inlineValue, 1, TarvelSDKSlim.StorageManagerBase.k_MaxLevel, v => options.Level = v),
                "--frames" => Number(args, ref i, name, inlineValue, 1, int.MaxValue, v => options.Frames = v),
                "--fps" => Number(args, ref i, name, inlineValue, 1, MaxFps, v => options.Fps = v),
                "--data-dir" => Text(args, ref i, name, inlineValue, "a folder", v => options.SetDataDirectory(name, v)),
                "--screenshot" => Text(args, ref i, name, inlineValue, "a file name", v => options.SetScreenshot(name, v)),
                _ when arg.StartsWith('-') => $"unknown option '{arg}'",
                _ => $"unexpected argument '{arg}'",
            };

            if (error is not null)
            {
                return CommandLineParseResult.Failure(error);
            }
        }

        string? conflict = options.CheckCombination();
        return conflict is null ? CommandLineParseResult.Success(options) : CommandLineParseResult.Failure(conflict);
    }

    private string? CheckCombination()
    {
        if (ScreenshotPath is not null && Headless)
        {
            return "'--screenshot' needs a window and cannot be used with '--headless'";
        }

        if (m_LevelsGiven && !Autoplay)
        {
            return "'--levels' only applies with '--autoplay'";
        }

        if (ScreenshotPath is not null && Frames is null)
        {
            Frames = DefaultScreenshotFrames;
        }

        return null;
    }

    private string? SetDataDirectory(string name, string value)
    {
        try
        {
            DataDirectory = Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{name}' got '{value}', which is not a usable folder path ({e.Message})";
        }

        DataDirectoryGiven = true;
        return null;
    }

    private string? SetScreenshot(string name, string value)
    {
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return $"'{name}' saves a PNG: the file name must end in .png, got '{value}'";
        }

        try
        {
            ScreenshotPath = Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{name}' got '{value}', which is not a usable file path ({e.Message})";
        }

        return null;
    }

    private static string? Flag(string name, string? inlineValue, Action set)
    {
        if (inlineValue is not null)
        {
            return $"'{name}' takes no value";
        }

        set();
        return null;
    }

    private static string? Number(string[] args, ref int i, string name, string? inlineValue, int min, int max, Action<int> set)
    {
        string? text = inlineValue ?? NextValue(args, ref i);
        if (text is null)
        {
            return $"'{name}' needs a whole number";
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            string range = max == int.MaxValue
                ? string.Create(CultureInfo.InvariantCulture, $"a whole number of {min} or more")
                : string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}");
            return $"'{name}' needs {range}, got '{text}'";
        }

        set(value);
        return null;
    }

    private static string? Text(string[] args, ref int i, string name, string? inlineValue, string what, Func<string, string?> set)
    {
        string? text = inlineValue ?? NextValue(args, ref i);
        if (string.IsNullOrWhiteSpace(text))
        {
            return $"'{name}' needs {what}";
        }

        return set(text);
    }

    /// <summary>The argument after the option, unless the line ends or the next argument is another option.</summary>
    private static string? NextValue(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            return null;
        }

        i++;
        return args[i];
    }
}
