using System.Globalization;

namespace Plankway.Game.Replay;

/// <summary>A replay file that cannot be used, naming the file, the line and the field ("run.replay: line 7: dt: ...").</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException()
    {
    }

    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ReplayFormatException(string file, int line, string field, string problem)
        : base(line > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{file}: line {line}: {field}: {problem}")
            : $"{file}: {field}: {problem}")
    {
        File = file;
        Line = line;
        Field = field;
    }

    public string File { get; } = string.Empty;

    public int Line { get; }

    public string Field { get; } = string.Empty;
}
