/*
 * Declares the command line as option fields and gathers them in one System.CommandLine root
 * command, which serves for parsing as well as for the help text. Field initialisers build the
 * options first; the constructor then completes the data folder's description, fills Root and
 * swaps the library's own help, version and directives for the ones held here. Usage reads Root
 * when it is called, so an option that is a field but missing from Root's list is neither
 * recognised nor shown.
 */
using System.CommandLine;
using System.CommandLine.Completions;
using System.CommandLine.Help;
using System.Text;

namespace Plankway;

/// <summary>
/// Every option the executable knows, with the text <c>--help</c> shows for it, in the order it shows them.
/// A new option is one field here, added to <see cref="Root"/>, and one line in
/// <see cref="CommandLineOptions"/> that reads its value; usage, completions and checking come from here.
/// </summary>
internal sealed class CommandLineSyntax
{
    public const string ExecutableName = "Plankway";

    /// <summary>The one line of usage after a bad command line.</summary>
    public const string ShortUsage = "Usage: " + ExecutableName + " [options]; see --help for the options.";

    public readonly Option<bool> Headless = OptionKind.Flag("--headless", "run without a window");

    public readonly Option<bool> Autoplay = OptionKind.Flag("--autoplay", "the built-in player plays the levels");

    /// <summary>
    /// The last two arguments are the lowest and highest number. The default named in the
    /// description is only text and sets nothing here.
    /// </summary>
    public readonly Option<int?> Levels = OptionKind.Number(
        "--levels", "N", "with --autoplay: how many levels to play (default 1)", 1, int.MaxValue);

    /// <summary>
    /// The upper bound comes from a constant, but the description spells it out as 1000000, so a
    /// change to the constant needs a change to the text.
    /// </summary>
    public readonly Option<int?> Level = OptionKind.Number(
        "--level", "N", "start at level N (1 to 1000000); the saved progress becomes N", 1, TarvelSDKSlim.StorageManagerBase.k_MaxLevel);

    public readonly Option<string?> DataDirectory = OptionKind.Path(
        "--data-dir", "DIR", "a folder", "folder", "where saves and downloaded files live");

    public readonly Option<string?> Screenshot = OptionKind.Path(
        "--screenshot", "FILE", "a file name", "file", "run --frames frames in a window, save a PNG to FILE and quit",
        mustEndWith: ".png");

    public readonly Option<string?> Gallery = OptionKind.Path(
        "--gallery", "DIR", "a folder", "folder",
        "in a window, the built-in player plays every track (or the --level's) and saves PNGs of each moment into DIR");

    public readonly Option<int?> Frames = OptionKind.Number(
        "--frames", "N", "run N frames, then quit (default with --screenshot: 60)", 1, int.MaxValue);

    public readonly Option<bool> ResetProgress = OptionKind.Flag("--reset-progress", "clear the saved progress before starting");

    public readonly Option<bool> DemoAds = OptionKind.Flag(
        "--demo-ads", "show placeholder ads from a stand-in network (B, I and V show them; ads.jsonl logs them)");

    /// <summary>
    /// As with --level, the 1000 in the text is written by hand beside the MaxFps bound; keep the
    /// two in step.
    /// </summary>
    public readonly Option<int?> Fps = OptionKind.Number(
        "--fps", "N", "target frame rate, 1 to 1000 (default 60)", 1, CommandLineOptions.MaxFps);

    public readonly Option<string?> Record = OptionKind.Path(
        "--record", "FILE", "a file name", "file", "write a replay of the run (frame times, input, results) to FILE");

    /// <summary>
    /// The range starts at 0, not at 1 as for the counts above, because zero is a usable seed.
    /// </summary>
    public readonly Option<int?> Seed = OptionKind.Number(
        "--seed", "N", "with --record: seed the run's random numbers with N (0 or more)", 0, int.MaxValue);

    /// <summary>
    /// The break is Environment.NewLine because Usage splits descriptions on exactly that string; a
    /// bare \n would not be split on Windows, and the second line would lose its indent.
    /// </summary>
    public readonly Option<string?> Replay = OptionKind.Path(
        "--replay", "FILE", "a file name", "file",
        "play a recorded run back exactly, headless or in the window;" + Environment.NewLine
        + "exit 1 if it no longer plays as recorded (the message says where and how)");

    public readonly Option<string?> Tracks = OptionKind.Path(
        "--tracks", "DIR", "a folder", "folder", "play the track files of DIR (track-0.json ... track-9.json)");

    public readonly Option<bool> WatchTracks = OptionKind.Flag(
        "--watch-tracks", "rebuild the level when its track file changes on disk");
    public readonly Option<string?> Edit = OptionKind.Path(
        "--edit", "FILE", "a file name", "file", "open the track editor on FILE (a new file starts from a template)");

    public readonly Option<string?> CheckTracks = OptionKind.Path(
        "--check-tracks", "PATH", "a folder or a file", "path",
        "play every track file of a folder (or one file) headless with three players, print one verdict a file" + Environment.NewLine
        + "and exit 1 if any is unfair; a single file's verdict is also written beside it");

    public readonly Option<bool> Debug = OptionKind.Flag("--debug", "debug mode: frame-rate label and a strip of test buttons");

    public readonly Option<bool> SkipIntro = OptionKind.Flag("--skip-intro", "open the window on the level, without the splash and loading screen");

    public readonly Option<int?> Msaa = OptionKind.Number(
        "--msaa", "N", "multisampling in the window: 0, 2 or 4 (default: 4 on a graphics card, 0 on software GL)", 0, 4);

    /// <summary>
    /// The open arity lets a bare --window, or one given twice, through to the parser below, which
    /// then words the error itself or picks a value.
    /// </summary>
    public readonly Option<(int Width, int Height)?> Window = new("--window")
    {
        Description = "open the window at this size for this run, for example 720x1280 (at least 270x480)",
        HelpName = "WxH",
        Arity = ArgumentArity.ZeroOrMore,
        CustomParser = result =>
        {
            // The last value wins: --window 720x1280 --window 800x600 gives 800x600.
            var text = result.Tokens.Count == 0 ? null : result.Tokens[^1].Value;
            // A mistyped option after --window can arrive here as its value; the leading dashes
            // show that the size was left out.
            if (string.IsNullOrWhiteSpace(text) || text.StartsWith("--", StringComparison.Ordinal))
            {
                result.AddError("'--window' needs a size, WIDTHxHEIGHT");
                // Null alone does not refuse the command line, as it is also a legal value of this
                // nullable option; the error added above does.
                return null;
            }

            var size = Plankway.Raylib.WindowPlacement.ParseSize(text, out var problem);
            if (size is null)
            {
                // The problem text completes this sentence, so ParseSize has to word it as what is
                // needed.
                result.AddError($"'--window' needs {problem}");
            }

            return size;
        },
    };

    public readonly Option<bool> Fullscreen = OptionKind.Flag("--fullscreen", "cover the screen for this run (F11 or Alt+Enter switch back)");

    public readonly HelpOption Help = new("--help", "-h") { Description = "show this help and exit" };

    public readonly VersionOption Version = new("--version") { Description = "print the game's version and exit" };

    public readonly SuggestDirective Suggest = new();

    public CommandLineSyntax(string defaultDataDirectory)
    {
        // The fields belong to the instance, so each new syntax object appends this line once to
        // its own option; a static option would gather one more at every construction.
        DataDirectory.Description += Environment.NewLine + "(default: " + defaultDataDirectory + ")";
        Root = new RootCommand("Plankway is a one-finger 3D runner: hold to build a staircase under the runner, let go to fall.")
        {
            Headless, Autoplay, Levels, Level, DataDirectory, Screenshot, Gallery, Frames, ResetProgress, Fps, Msaa, DemoAds, Debug, SkipIntro, Record, Seed,
            Replay, Tracks, WatchTracks, Window, Fullscreen, Edit, CheckTracks, Help, Version,
        };

        // The root command comes with its own help, version and directives; ours above replace them.
        foreach (var option in Root.Options.Where(o => (o is HelpOption && o != Help) || (o is VersionOption && o != Version)).ToList())
        {
            // ToList took a copy before the loop, because removing from Root.Options while still
            // enumerating it would throw. Comparing by reference spares the two options added
            // above.
            Root.Options.Remove(option);
        }

        Root.Directives.Clear();
        Root.Directives.Add(Suggest);
    }

    public RootCommand Root { get; }

    /// <summary>The usage text, laid out from the options' names, value names and descriptions.</summary>
    public string Usage()
    {
        // Aliases come first in ordinal order, then the name, giving "-h, --help". The value name
        // follows only for an option that can take a value and has one.
        var rows = Root.Options
            .Where(o => !o.Hidden)
            .Select(o => (Names: string.Join(", ", o.Aliases.Order(StringComparer.Ordinal).Append(o.Name))
                + (o.Arity.MaximumNumberOfValues > 0 && o.HelpName is not null ? " " + o.HelpName : ""), o.Description ?? ""))
            .ToList();
        // Three spaces follow the longest entry: if that has 19 characters, the width is 22 and
        // descriptions start after 24 columns, counting the two leading spaces.
        var width = rows.Max(r => r.Names.Length) + 3;
        var text = new StringBuilder();
        text.Append("Usage: ").Append(ExecutableName).AppendLine(" [options]").AppendLine();
        text.AppendLine(Root.Description).AppendLine().AppendLine("Options:");
        foreach ((var names, var description) in rows)
        {
            // Split returns at least one element even for an empty description, so lines[0]
            // exists.
            var lines = description.Split(Environment.NewLine);
            text.Append("  ").Append(names.PadRight(width)).AppendLine(lines[0]);
            foreach (var more in lines.Skip(1))
            {
                // The extra 2 matches the leading spaces of the first line, so continuation lines
                // sit under its text.
                text.Append(' ', width + 2).AppendLine(more);
            }
        }

        text.AppendLine()
            .AppendLine("Value options take their value as the next argument or after '=' (--levels 3, --levels=3).")
            .AppendLine("@FILE reads more arguments from FILE (one or more a line).")
            .AppendLine("Exit codes: 0 done, 1 failed (or a level was lost in --autoplay), 2 bad command line.");
        return text.ToString();
    }
}
