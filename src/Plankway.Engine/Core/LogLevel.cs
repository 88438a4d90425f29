namespace Plankway.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
