/*
 * Sends messages of three levels through Write, which drops them while Enabled is false, hands
 * them to the current Runtime if there is one, and otherwise writes them to standard error. The
 * switch and the error count are each held in a RunLocal.
 */
namespace Plankway.Engine.Core;

/// <summary>The engine's log. <see cref="Enabled"/> switches all output (warnings and errors included) on or off.</summary>
public static class EngineLog
{
    private static readonly RunLocal<bool> s_RunEnabled = new(static () => true);

    public static bool Enabled
    {
        get => s_RunEnabled.Value;
        set => s_RunEnabled.Value = value;
    }

    private static readonly RunLocal<int> s_RunErrorCount = new();

    /// <summary>Errors logged during this run (whether or not output was on).</summary>
    public static int ErrorCount
    {
        get => s_RunErrorCount.Value;
        private set => s_RunErrorCount.Value = value;
    }

    public static void Print(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message)
    {
        // Counted before Write checks Enabled, so silenced errors still show in ErrorCount.
        s_RunErrorCount.Value++;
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
            // Info goes out bare, other levels with their name in front, as in "[Warning] text".
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
#pragma warning restore RS0030
        }
    }
}
