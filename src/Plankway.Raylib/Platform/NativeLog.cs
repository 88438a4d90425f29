using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Plankway.Engine.Core;
using Raylib_cs;

namespace Plankway.Raylib.Platform;

/// <summary>
/// Sends the native library's own messages through the engine log instead of letting it print them on
/// standard output (where autoplay results go): its info lines as info, its warnings as warnings, its errors
/// as errors, and only those at or above the level the run asked for. A caller that reports a failure in its
/// own words can <see cref="Hold"/> what the library says meanwhile and drop it.
/// </summary>
internal static unsafe class NativeLog
{
    private const int MessageBytes = 1024;

    private static readonly Lock s_Gate = new();
    private static List<(LogLevel Level, string Text)>? s_Held;
    private static int s_HeldThread;
    private static bool s_Installed;

    /// <summary>Routes the library's messages into the engine log from now on, keeping those at or above <paramref name="least"/>.</summary>
    public static void Install(LogLevel least)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(least switch
        {
            LogLevel.Info => TraceLogLevel.Info,
            LogLevel.Warning => TraceLogLevel.Warning,
            _ => TraceLogLevel.Error,
        });
        if (!s_Installed)
        {
            Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
            s_Installed = true;
        }
    }

    /// <summary>Installs the routing at the warning level unless the host already did, at the level it chose.</summary>
    public static void EnsureInstalled()
    {
        if (!s_Installed)
        {
            Install(LogLevel.Warning);
        }
    }

    /// <summary>
    /// Keeps the library's messages said on this thread back until the returned scope ends (released to the log, or
    /// dropped); what it says meanwhile on other threads (the window opening while the sound device does) goes on.
    /// </summary>
    public static Scope Hold()
    {
        lock (s_Gate)
        {
            s_Held = [];
            s_HeldThread = Environment.CurrentManagedThreadId;
        }

        return new Scope();
    }

    /// <summary>Ends a <see cref="Hold"/>: <see cref="Dispose"/> drops what was held, <see cref="Release"/> logs it.</summary>
    public readonly struct Scope : IDisposable
    {
        public void Release()
        {
            List<(LogLevel Level, string Text)>? held;
            lock (s_Gate)
            {
                held = s_Held;
                s_Held = null;
            }

            foreach ((var level, var text) in held ?? [])
            {
                Write(level, text);
            }
        }

        public void Dispose()
        {
            lock (s_Gate)
            {
                s_Held = null;
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Format(format, args);
            if (BuiltInCapture.IsAboutDroppedCapture(text))
            {
                return;
            }

            var engineLevel = level switch
            {
                <= (int)TraceLogLevel.Info => LogLevel.Info,
                (int)TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Error,
            };
            lock (s_Gate)
            {
                if (s_Held is not null && s_HeldThread == Environment.CurrentManagedThreadId)
                {
                    s_Held.Add((engineLevel, text));
                    return;
                }
            }

            Write(engineLevel, text);
        }
        catch (Exception)
        {
            // An exception must never cross back into native code; a lost log line is the lesser harm.
        }
    }

    private static void Write(LogLevel level, string text)
    {
        var line = "raylib: " + text;
        switch (level)
        {
            case LogLevel.Info:
                EngineLog.Print(line);
                break;
            case LogLevel.Warning:
                EngineLog.Warn(line);
                break;
            default:
                EngineLog.Error(line);
                break;
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format is null)
        {
            return "";
        }

        var buffer = stackalloc byte[MessageBytes];
        var written = OperatingSystem.IsWindows()
            ? WindowsFormat(buffer, MessageBytes, format, args)
            : UnixFormat(buffer, MessageBytes, format, args);
        if (written < 0)
        {
            return new string(format);
        }

        return Encoding.UTF8.GetString(buffer, Math.Min(written, MessageBytes - 1)).TrimEnd();
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf")]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
