/*
 * Tests how the program's command line becomes options or one error text. Most cases are table
 * rows: a line is split at spaces, given to Parse with a fixed default data folder, and the result
 * compared with expected properties or a piece of the message. Lines whose arguments hold spaces
 * are passed as arrays instead. Further tests cover the default data folder of each platform,
 * response files with their limits on kind, nesting and size, completions, and the usage text.
 * Files are made in temporary folders and removed afterwards.
 */
using System.Runtime.InteropServices;
using Plankway.Tests.Shared;

namespace Plankway.Tests;

public sealed class CommandLineOptionsTests
{
    /// <summary>
    /// Only a path to compare with; the tests here never create it.
    /// </summary>
    private static readonly string s_Default = Path.Combine(Path.GetTempPath(), "plankway-default");

    /// <summary>
    /// Parses a line that must be accepted. A refusal fails the test with the parser's own error,
    /// which says more than a null Options would.
    /// </summary>
    private static CommandLineOptions Accept(params string[] args)
    {
        var result = CommandLineOptions.Parse(args, s_Default);
        Assert.True(result.Succeeded, $"'{string.Join(' ', args)}' was refused: {result.Error}");
        return result.Options!;
    }

    /// <summary>A command line and what the options must say, written as "Property=value" pairs.</summary>
    public static TheoryData<string, string> AcceptedLines => new()
    {
        { "", "Headless=False Autoplay=False Levels=1 Level= Frames= Fps= ResetProgress=False ShowHelp=False Screenshot= DataGiven=False DemoAds=False" },
        { "--demo-ads", "DemoAds=True Headless=False" },
        { "--headless", "Headless=True Autoplay=False" },
        { "--headless --autoplay --levels 3", "Headless=True Autoplay=True Levels=3" },
        { "--autoplay --levels=12 --headless", "Headless=True Autoplay=True Levels=12" },
        { "--level 7", "Level=7 Levels=1" },
        { "--level=1", "Level=1" },
        { "--frames 300 --fps 30", "Frames=300 Fps=30" },
        { "--fps 1000", "Fps=1000" },
        { "", "Msaa=" },
        { "--msaa 0", "Msaa=0" },
        { "--msaa=2", "Msaa=2" },
        { "--msaa 4", "Msaa=4" },
        { "--reset-progress", "ResetProgress=True" },
        { "", "Debug=False SkipIntro=False" },
        { "--debug --skip-intro", "Debug=True SkipIntro=True" },
        { "--headless --autoplay --debug", "Debug=True SkipIntro=False Autoplay=True" },
        { "--screenshot shot.png", "Frames=60" },
        { "--screenshot SHOT.PNG --frames 5", "Frames=5" },
        { "--levels 2 --levels 4 --autoplay", "Levels=4" },
        { "--help", "ShowHelp=True" },
        { "-h", "ShowHelp=True" },
        { "--bogus --help", "ShowHelp=True" },
        { "--levels nope -h", "ShowHelp=True" },
        { "--record /tmp/run.replay --seed 42", "Record=/tmp/run.replay Seed=42 Replay=" },
        { "--headless --replay=/tmp/run.replay", "Replay=/tmp/run.replay Record=" },
        { "--tracks /tmp --watch-tracks", "Tracks=/tmp WatchTracks=True" },
        { "", "Record= Replay= Seed= Tracks= WatchTracks=False" },
    };

    /// <summary>
    /// Each expected pair is checked by itself, so a row names only the properties it is about.
    /// Rows with an empty line pin the defaults, and the rows with --help show that asking for help
    /// wins over an error elsewhere on the line.
    /// </summary>
    [Theory]
    [MemberData(nameof(AcceptedLines))]
    public void SoundLinesAreRead(string line, string expected)
    {
        var options = Accept(Split(line));
        foreach (var pair in expected.Split(' '))
        {
            // The text is cut at spaces and equals signs, so an expected value can hold neither.
            // "Level=" gives the parts "Level" and "", which matches an option that was not given,
            // since null is turned into empty text below.
            var parts = pair.Split('=');
            // A misspelt or new property name throws, so a row cannot pass without being compared;
            // a new option needs an arm here before a row can name it.
            var actual = parts[0] switch
            {
                "Headless" => options.Headless.ToString(),
                "Autoplay" => options.Autoplay.ToString(),
                "Levels" => options.Levels.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "Level" => options.Level?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "",
                "Frames" => options.Frames?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "",
                "Fps" => options.Fps?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "",
                "Msaa" => options.Msaa?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "",
                "ResetProgress" => options.ResetProgress.ToString(),
                "ShowHelp" => options.ShowHelp.ToString(),
                "Screenshot" => options.ScreenshotPath ?? "",
                "DataGiven" => options.DataDirectoryGiven.ToString(),
                "DemoAds" => options.DemoAds.ToString(),
                "Record" => options.RecordPath ?? "",
                "Replay" => options.ReplayPath ?? "",
                "Seed" => options.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "",
                "Tracks" => options.TracksDirectory ?? "",
                "WatchTracks" => options.WatchTracks.ToString(),
                "Debug" => options.Debug.ToString(),
                "SkipIntro" => options.SkipIntro.ToString(),
                _ => throw new InvalidOperationException("unknown property " + parts[0]),
            };
            Assert.True(parts[1] == actual, $"'{line}': {parts[0]} is '{actual}', expected '{parts[1]}'");
        }
    }

    /// <summary>A command line that must be refused, and the text its message must hold.</summary>
    public static TheoryData<string, string> RefusedLines => new()
    {
        { "--bogus", "unknown option '--bogus'" },
        { "-x", "unknown option '-x'" },
        { "--HEADLESS", "unknown option '--HEADLESS'" },
        { "play", "unexpected argument 'play'" },
        { "--headless extra", "unexpected argument 'extra'" },
        { "--headless=yes", "'--headless' takes no value" },
        { "--debug=on", "'--debug' takes no value" },
        { "--autoplay --levels", "'--levels' needs a whole number" },
        { "--autoplay --levels --headless", "'--levels' needs a whole number" },
        { "--autoplay --levels abc", "'--levels' needs a whole number of 1 or more, got 'abc'" },
        { "--autoplay --levels 0", "got '0'" },
        { "--autoplay --levels -3", "got '-3'" },
        { "--autoplay --levels 2.5", "got '2.5'" },
        { "--autoplay --levels 99999999999", "got '99999999999'" },
        { "--autoplay --levels=", "'--levels' needs a whole number of 1 or more, got ''" },
        { "--level x", "'--level' needs a whole number from 1 to 1000000, got 'x'" },
        { "--level 0", "'--level' needs a whole number from 1 to 1000000, got '0'" },
        { "--level 1000001", "got '1000001'" },
        { "--level 2147483647", "got '2147483647'" },
        { "--frames 0", "'--frames' needs a whole number of 1 or more, got '0'" },
        { "--fps 0", "'--fps' needs a whole number from 1 to 1000, got '0'" },
        { "--msaa 3", "'--msaa' needs 0, 2 or 4, got '3'" },
        { "--msaa 8", "'--msaa' needs a whole number from 0 to 4, got '8'" },
        { "--fps 1001", "'--fps' needs a whole number from 1 to 1000, got '1001'" },
        { "--data-dir", "'--data-dir' needs a folder" },
        { "--data-dir --headless", "'--data-dir' needs a folder" },
        { "--data-dir=", "'--data-dir' needs a folder" },
        { "--screenshot", "'--screenshot' needs a file name" },
        { "--screenshot shot.jpg", "must end in .png, got 'shot.jpg'" },
        { "--screenshot shot.png --headless", "'--screenshot' needs a window" },
        { "--levels 3", "'--levels' only applies with '--autoplay'" },
        { "--autoplay --levels 3 4", "unexpected argument '4'" },
        { "--headless true", "unexpected argument 'true'" },
        { "--autoplay=", "'--autoplay' takes no value" },
        { "--bogus --autoplay --levels abc", "unknown option '--bogus'" },
        { "--autoplay --levels abc --bogus", "'--levels' needs a whole number of 1 or more, got 'abc'" },
        { "--fps=1e3", "'--fps' needs a whole number from 1 to 1000, got '1e3'" },
        { "--version --headless", "--version" },
        { "@no-such-plankway-arguments.txt", "'no-such-plankway-arguments.txt'" },
        { "--replay", "'--replay' needs a file name" },
        { "--replay run.replay --autoplay", "'--replay' plays a recording exactly as it was and cannot be used with '--autoplay'" },
        { "--replay run.replay --record other.replay", "cannot be used with '--record'" },
        { "--replay run.replay --level 3", "cannot be used with '--level'" },
        { "--replay run.replay --reset-progress", "cannot be used with '--reset-progress'" },
        { "--replay run.replay --watch-tracks", "cannot be used with '--watch-tracks'" },
        { "--seed 4", "'--seed' only applies with '--record'" },
        { "--record r.replay --seed -1", "'--seed' needs a whole number of 0 or more, got '-1'" },
        { "--tracks /no/such/plankway/tracks", "'--tracks' got '/no/such/plankway/tracks', which is not a folder" },
        { "--watch-tracks=yes", "'--watch-tracks' takes no value" },
    };

    /// <summary>
    /// The expected text may be just a piece of the error. When a line has two mistakes the first
    /// one is reported: "--bogus" before "--levels abc" gives the unknown option, and the other
    /// order gives the bad number.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedLines))]
    public void BadLinesAreRefusedNamingTheArgument(string line, string message)
    {
        var result = CommandLineOptions.Parse(Split(line), s_Default);
        // A refused line yields an error and no options at all, never half-read ones.
        Assert.False(result.Succeeded);
        Assert.Null(result.Options);
        Assert.Contains(message, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void DataDirectoryIsTheDefaultUnlessGivenAndAlwaysAFullPath()
    {
        Assert.Equal(s_Default, Accept().DataDirectory);

        // The folder's name holds a space, so it is passed as one argument and not through Split.
        var given = Accept("--data-dir", "saves/run one");
        Assert.True(given.DataDirectoryGiven);
        Assert.Equal(Path.GetFullPath("saves/run one"), given.DataDirectory);

        // Only the first equals sign parts the name from the value; the one in "x=y" belongs to
        // the path.
        Assert.Equal(Path.GetFullPath("/tmp/x=y"), Accept("--data-dir=/tmp/x=y").DataDirectory);
        Assert.Equal(Path.GetFullPath("out/shot.png"), Accept("--screenshot", "out/shot.png").ScreenshotPath);
    }

    /// <summary>
    /// Columns: platform, XDG data folder, home, local application data, expected folder. On Linux
    /// an XDG folder that is null, empty or relative is passed over for the one under home. On
    /// macOS it is ignored even when absolute, and Windows uses the local application data although
    /// a home is given.
    /// </summary>
    public static TheoryData<string, string?, string, string, string> DataFolders => new()
    {
        { "linux", null, "/home/ann", "", "/home/ann/.local/share/plankway" },
        { "linux", "", "/home/ann", "", "/home/ann/.local/share/plankway" },
        { "linux", "/data/xdg", "/home/ann", "", "/data/xdg/plankway" },
        { "linux", "relative/xdg", "/home/ann", "", "/home/ann/.local/share/plankway" },
        { "osx", "/data/xdg", "/Users/ann", "", "/Users/ann/Library/Application Support/plankway" },
        { "windows", null, "/home/ann", "/appdata/local", "/appdata/local/plankway" },
    };

    [Theory]
    [MemberData(nameof(DataFolders))]
    public void DefaultDataFolderFollowsThePlatform(string platform, string? xdg, string home, string localAppData, string expected)
    {
        var os = platform switch
        {
            "windows" => OSPlatform.Windows,
            "osx" => OSPlatform.OSX,
            _ => OSPlatform.Linux,
        };
        // The environment comes in as arguments, so the rules of all three platforms can be tested
        // on any one of them.
        Assert.Equal(expected, CommandLineOptions.DefaultDataDirectory(os, xdg, home, localAppData));
    }

    /// <summary>
    /// With nothing to build on, the exact folder is left open; only that it is a full path is
    /// required.
    /// </summary>
    [Fact]
    public void WithoutAHomeFolderTheDataFolderIsStillAFullPath()
    {
        var folder = CommandLineOptions.DefaultDataDirectory(OSPlatform.Linux, null, "", "");
        Assert.True(Path.IsPathFullyQualified(folder));
    }

    [Fact]
    public void UsageNamesEveryOption()
    {
        foreach (var option in new[] { "--headless", "--autoplay", "--levels", "--level", "--data-dir", "--screenshot", "--frames", "--reset-progress", "--fps", "--demo-ads", "--debug", "--skip-intro", "--help" })
        {
            // The space after the name matters: without it "--level" would be found inside
            // "--levels" even if its own line were missing.
            Assert.Contains(option + " ", CommandLineOptions.Usage, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ResponseFilesAddTheirArgumentsWhereTheyStand()
    {
        var file = Path.Combine(Path.GetTempPath(), "plankway-args-" + Guid.NewGuid().ToString("N") + ".rsp");
        // One line of the file may hold an option and its value, quotes keep a space inside a
        // value, and a line starting with # is skipped.
        File.WriteAllLines(file, ["--autoplay", "--levels 4", "# a comment line", "--data-dir \"saves/with space\""]);
        try
        {
            // The file's arguments take the place of the @ argument, so its --levels 4 comes
            // before the 6 that follows.
            var options = Accept("--headless", "@" + file, "--levels=6");
            Assert.True(options.Headless && options.Autoplay);
            Assert.Equal(6, options.Levels); // the later one on the line counts
            Assert.Equal(Path.GetFullPath("saves/with space"), options.DataDirectory);

            // The same file now holds a bad value, to show that a mistake inside a response file
            // is refused with the message it would get on the line itself.
            File.WriteAllLines(file, ["--autoplay", "--levels none"]);
            var bad = CommandLineOptions.Parse(["@" + file], s_Default);
            Assert.Contains("'--levels' needs a whole number of 1 or more, got 'none'", bad.Error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The kind of file to make, and the words the error must use for it. The two links must be
    /// described by what they lead to, not as links.
    /// </summary>
    public static TheoryData<string, string> SpecialResponseFiles => new()
    {
        { "fifo", "is a named pipe, not a regular file" },
        { "folder", "is a folder, not a regular file" },
        { "link-to-zero", "is a device, not a regular file" },
        { "link-to-urandom", "is a device, not a regular file" },
    };

    /// <summary>
    /// Opening a pipe nobody writes to can block, and a device such as /dev/zero never ends, so the
    /// kind has to be found out before the content is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialResponseFiles))]
    public void AResponseFileThatIsNotARegularFileIsRefusedByNameWithoutBlocking(string kind, string problem)
    {
        using var folder = new ScratchFolder();
        var file = folder.File("args.rsp");
        SpecialFiles.Make(file, kind);

        var result = SpecialFiles.Within(() => CommandLineOptions.Parse(["--headless", "@" + file], s_Default));

        Assert.False(result.Succeeded);
        Assert.Equal($"the response file '{file}' {problem}", result.Error);
    }

    [Fact]
    public void AResponseFileThatIsMissingOrNotTextIsNamedForWhatItIs()
    {
        using var folder = new ScratchFolder();
        var file = folder.File("args.rsp");
        Assert.Equal($"the response file '{file}' does not exist", CommandLineOptions.Parse(["@" + file], s_Default).Error);

        // 0xFF never occurs in UTF-8, so these bytes cannot be decoded as text.
        File.WriteAllBytes(file, [0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01, 0x00, 0x00, 0xFF, 0xFE]);
        Assert.Equal($"the response file '{file}' is not text (it holds bytes that are not UTF-8)", CommandLineOptions.Parse(["@" + file], s_Default).Error);
    }

    [Fact]
    public void AResponseFileThatIncludesItselfIsRefusedNamingItAndTheNestingAndTotalAreCapped()
    {
        using var folder = new ScratchFolder();
        var a = folder.File("a.rsp");
        var b = folder.File("b.rsp");
        // The shortest cycle: the file names itself. The option before it shows that sound
        // arguments do not save the line.
        File.WriteAllLines(a, ["--headless", "@" + a]);
        Assert.Equal($"the response file '{a}' includes itself", SpecialFiles.Within(() => CommandLineOptions.Parse(["@" + a], s_Default)).Error);

        // A cycle of two: a includes b, which includes a again. The error names a, the file met
        // twice, and gives b as the one it came back through.
        File.WriteAllLines(a, ["--headless", "@" + b]);
        File.WriteAllLines(b, ["--autoplay", "@" + a]);
        Assert.Equal($"the response file '{a}' includes itself through another (b.rsp)", SpecialFiles.Within(() => CommandLineOptions.Parse(["@" + a], s_Default)).Error);

        // Eight files deep is allowed, the ninth is not; the same file twice side by side is no cycle.
        for (var i = 1; i <= 9; i++)
        {
            // A chain: n1 includes n2 and so on up to n9, which includes nothing and holds
            // --autoplay.
            File.WriteAllLines(folder.File($"n{i}.rsp"), i < 9 ? ["@" + folder.File($"n{i + 1}.rsp")] : ["--autoplay"]);
        }

        // Counting n1 as the first, n9 is the ninth file deep and is refused by name.
        Assert.Equal($"the response file '{folder.File("n9.rsp")}' is nested more than 8 files deep", CommandLineOptions.Parse(["@" + folder.File("n1.rsp")], s_Default).Error);
        // Starting from n2 the chain is exactly eight deep, so it is read to its end and
        // --autoplay arrives. Naming n2 twice shows that only files still being read count towards
        // a cycle, not those already finished.
        Assert.True(Accept("--headless", "@" + folder.File("n2.rsp"), "@" + folder.File("n2.rsp")).Autoplay);

        // A file of many small ones past 1 MiB in all.
        File.WriteAllText(folder.File("big.rsp"), string.Concat(Enumerable.Repeat("--headless\n", 40_000)));
        // Each reading adds 40,000 times 11 bytes, 440,000 in all. Two stay under 1,048,576 with
        // 880,000 and the third passes it with 1,320,000, so the limit must be on the sum over the
        // files.
        var big = CommandLineOptions.Parse(["@" + folder.File("big.rsp"), "@" + folder.File("big.rsp"), "@" + folder.File("big.rsp")], s_Default);
        Assert.StartsWith("the response files hold more than 1048576 bytes of arguments", big.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A folder for one test, made on construction and deleted with everything in it on disposal.
    /// </summary>
    private sealed class ScratchFolder : IDisposable
    {
        /// <summary>
        /// Property initialisers run before the constructor's body, so Path already has its value
        /// although it is declared below.
        /// </summary>
        public ScratchFolder() => Directory.CreateDirectory(Path);

        /// <summary>
        /// Within this class Path means this property, so the framework's class has to be written
        /// with its namespace.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));

        public string File(string name) => System.IO.Path.Combine(Path, name);

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    [Fact]
    public void VersionAndCompletionsAnswerWithoutReadingTheRest()
    {
        var version = Accept("--version");
        Assert.True(version.ShowVersion);
        Assert.Matches(@"^\d+\.\d+", CommandLineOptions.Version);

        // The shell asks what can follow "--lev" (the cursor after its fifth character).
        var completions = Accept("[suggest:5]", "--lev").Completions;
        Assert.NotNull(completions);
        var offered = completions.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["--level", "--levels"], offered);
    }

    /// <summary>
    /// The two leading spaces and the space after each name tie a match to the start of an option's
    /// own line, so a mention inside another description does not count. Assert.Single fails on a
    /// missing option as well as on one listed twice.
    /// </summary>
    [Fact]
    public void UsageListsEveryOptionOnceWithItsDescriptionAndValueName()
    {
        var lines = CommandLineOptions.Usage.Split(Environment.NewLine);
        Assert.Equal("Usage: Plankway [options]", lines[0]);
        Assert.Single(lines, l => l.StartsWith("  --levels N ", StringComparison.Ordinal) && l.Contains("how many levels", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("  --data-dir DIR ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("  -h, --help ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("  --version ", StringComparison.Ordinal));
        // The default shown is worked out for the machine running the test, so it is compared with
        // the same call and not with a fixed path.
        Assert.Contains(lines, l => l.Contains("(default: " + CommandLineOptions.DefaultDataDirectory() + ")", StringComparison.Ordinal));
    }

    /// <summary>
    /// Splitting an empty text would give one empty argument, not none, and the rows that test the
    /// defaults need a line with no arguments.
    /// </summary>
    private static string[] Split(string line) => line.Length == 0 ? [] : line.Split(' ');
}
