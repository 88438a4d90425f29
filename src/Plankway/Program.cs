using Plankway.Engine.Storage;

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

    /// <summary>The headless run: the game scene on the headless host, driven by the autoplay bot when asked.</summary>
    private static int RunHeadless(CommandLineOptions options, TextWriter output, TextWriter error)
    {
        output.WriteLine($"Plankway started headless (data folder: {options.DataDirectory}).");
        if (options.Autoplay)
        {
            // Reporting success for levels that were never played would mislead a script that checks the code.
            error.WriteLine("Plankway: --autoplay cannot run yet: the game scene is not in this build.");
            return ExitFailed;
        }

        output.WriteLine("The game scene is not in this build yet; nothing to run.");
        return ExitOk;
    }

    /// <summary>The windowed run on the desktop backend.</summary>
    private static int RunWindow(CommandLineOptions options, TextWriter output, TextWriter error)
    {
        output.WriteLine("The game window is not built yet. Use --headless, or --help for the options.");
        if (options.ScreenshotPath is not null)
        {
            error.WriteLine($"Plankway: no screenshot was saved to '{options.ScreenshotPath}': there is no window yet.");
            return ExitFailed;
        }

        return ExitOk;
    }
}
