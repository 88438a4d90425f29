/*
 * Grades log messages; EngineLog's console fallback prefixes all but Info.
 */
namespace Plankway.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
