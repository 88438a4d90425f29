namespace Plankway.Engine.Core;

/// <summary>The engine's log. <see cref="Enabled"/> switches all output (warnings and errors included) on or off.</summary>
public static class EngineLog
{
    public static bool Enabled { get; set; } = true;

    /// <summary>Errors logged during this run (whether or not output was on).</summary>
    public static int ErrorCount { get; private set; }

    public static void Print(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message)
    {
        ErrorCount++;
        Write(LogLevel.Error, message);
    }

    private static void Write(LogLevel level, string message)
    {
        if (!Enabled)
        {
            return;
        }

        if (Runtime.HasCurrent)
        {
            Runtime.Current.Log(level, message);
        }
        else
        {
#pragma warning disable RS0030 // the engine log is where output reaches the console
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
#pragma warning restore RS0030
        }
    }
}
