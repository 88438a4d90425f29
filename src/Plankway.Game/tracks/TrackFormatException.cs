namespace Plankway.Game.Tracks;

/// <summary>A track file that cannot be used; the message names the file and the field.</summary>
public sealed class TrackFormatException : Exception
{
    public TrackFormatException()
    {
    }

    public TrackFormatException(string message)
        : base(message)
    {
    }

    public TrackFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public TrackFormatException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
    }

    public string File { get; } = string.Empty;

    public string Field { get; } = string.Empty;
}
