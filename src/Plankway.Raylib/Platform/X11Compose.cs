using System.Runtime.InteropServices;

namespace Plankway.Raylib.Platform;

/// <summary>
/// Spares the game's window the X library's compose table. The window library opens an input method as it starts,
/// and the X library's own one reads the locale's whole table of compose sequences (5,700 lines for UTF-8, parsed
/// a character at a time: about 20 ms, a tenth of a launch) so that typed text can use dead keys. The game takes keys,
/// never typed text, so the table it reads while the window opens is an empty one, unless the player named a table of
/// their own.
/// </summary>
internal static partial class X11Compose
{
    /// <summary>The variable the X library reads the table's file from.</summary>
    internal const string Variable = "XCOMPOSEFILE";

    /// <summary>
    /// Points the X library at an empty table; call before any thread but the main one can read the environment
    /// (the C library's environment is not safe to change beside readers).
    /// </summary>
    public static void SkipTable()
    {
        if (OperatingSystem.IsLinux() && Read(Variable) is null)
        {
            s_Set = SetEnv(Variable, "/dev/null", 0) == 0;
        }
    }

    /// <summary>
    /// Takes the empty table back out once the window has opened its input method: a program started from native code
    /// would pass it on, and the player's other programs must keep their compose sequences. (Programs started through
    /// .NET get the runtime's own copy of the environment, which never had it.)
    /// </summary>
    public static void Restore()
    {
        if (s_Set)
        {
            // Taking a variable out moves the entries within the same array, never frees it: safe beside readers.
            _ = UnsetEnv(Variable);
            s_Set = false;
        }
    }

    private static bool s_Set;

    /// <summary>The process's own environment variable as the C library holds it (what native code reads).</summary>
    internal static string? Read(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int UnsetEnv(string name);
}
