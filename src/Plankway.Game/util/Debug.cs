/*
 * Accepts the calls of a logging, assertion and debug-drawing API and returns at once, holding no
 * state, so calls need no set-up or order. The class sits in the global namespace, so code in any
 * namespace reaches it without a using, and it is found ahead of a System.Diagnostics.Debug
 * imported at the top of a file. The methods carry no Conditional attribute, so callers still
 * evaluate their arguments: an interpolated message is built, and its side effects happen, before
 * it is dropped.
 */
using Plankway.Engine.Core;


/// <summary>
/// The project's logging front. Logging, assertions and debug drawing through this name do nothing;
/// only the debug-build flag and the engine log switch reach the engine. Messages that must reach the
/// log go through <see cref="EngineLog"/> directly.
/// </summary>
public static class Debug
{
    /// <summary>Whether this is a debug build.</summary>
    public static bool isDebugBuild => AppHost.IsDebugBuild;

    /// <summary>The engine log's on/off switch (set from the SDK settings when the registry starts).</summary>
    public static bool logEnabled => EngineLog.Enabled;

    public static void Log(object? message)
    {
    }

    public static void Log(object? message, object? context)
    {
    }

    /// <summary>
    /// The format string is never parsed, so a placeholder without a matching argument raises
    /// nothing here.
    /// </summary>
    public static void LogFormat(string format, params object?[] args)
    {
    }

    public static void LogFormat(object? context, string format, params object?[] args)
    {
    }

    public static void LogWarning(object? message)
    {
    }

    public static void LogWarning(object? message, object? context)
    {
    }

    public static void LogWarningFormat(string format, params object?[] args)
    {
    }

    public static void LogWarningFormat(object? context, string format, params object?[] args)
    {
    }

    public static void LogError(object? message)
    {
    }

    public static void LogError(object? message, object? context)
    {
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
    }

    public static void LogErrorFormat(object? context, string format, params object?[] args)
    {
    }

    /// <summary>
    /// The exception is neither rethrown nor recorded. A catch block that only calls this swallows
    /// the exception without a trace.
    /// </summary>
    public static void LogException(Exception? exception)
    {
    }

    public static void LogException(Exception? exception, object? context)
    {
    }

    public static void LogAssertion(object? message)
    {
    }

    public static void LogAssertion(object? message, object? context)
    {
    }

    public static void LogAssertionFormat(string format, params object?[] args)
    {
    }

    public static void LogAssertionFormat(object? context, string format, params object?[] args)
    {
    }

    public static void LogInfo(object? message)
    {
    }

    public static void LogInfo(object? message, object? context)
    {
    }

    /// <summary>
    /// A false condition neither throws nor stops the caller; the code after the call runs either
    /// way, so it must not count on the condition having held.
    /// </summary>
    public static void Assert(bool condition)
    {
    }

    public static void Assert(bool condition, object? message)
    {
    }

    public static void Assert(bool condition, object? message, object? context)
    {
    }

    public static void AssertFormat(bool condition, string format, params object?[] args)
    {
    }

    public static void AssertFormat(bool condition, object? context, string format, params object?[] args)
    {
    }

    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end)
    {
    }

    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Color color, float duration = 0f, bool depthTest = true)
    {
    }

    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 dir)
    {
    }

    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 dir, Color color, float duration = 0f, bool depthTest = true)
    {
    }

    /// <summary>
    /// Execution carries on past this call, even with a debugger attached.
    /// </summary>
    public static void Break()
    {
    }

    public static void DebugBreak()
    {
    }

    public static void ClearDeveloperConsole()
    {
    }
}
