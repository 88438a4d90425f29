namespace Plankway;

/// <summary>What <see cref="CommandLineOptions.Parse(string[])"/> found: the options, or why the command line was refused.</summary>
public sealed class CommandLineParseResult
{
    private CommandLineParseResult(CommandLineOptions? options, string? error)
    {
        Options = options;
        Error = error;
    }

    /// <summary>The options, when the command line was sound.</summary>
    public CommandLineOptions? Options { get; }

    /// <summary>One line naming the bad argument and what was wrong with it, or null.</summary>
    public string? Error { get; }

    public bool Succeeded => Error is null;

    internal static CommandLineParseResult Success(CommandLineOptions options) => new(options, null);

    internal static CommandLineParseResult Failure(string error) => new(null, error);
}
