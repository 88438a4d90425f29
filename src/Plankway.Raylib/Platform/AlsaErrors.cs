using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plankway.Raylib.Platform;

/// <summary>
/// Stops the Linux sound library from printing its own error lines on standard error (a machine without a
/// sound device otherwise gets dozens of them before the game's one message). The library is the one the
/// audio backend loads later, found by the same name, so the quiet handler applies to it.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool s_Silenced;

    /// <summary>Installs the do-nothing error handler; answers false where the library is absent (nothing to silence).</summary>
    public static bool Silence()
    {
        if (s_Silenced)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return false;
        }

        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return false;
        }

        // The library is kept loaded on purpose: it is the one sound will use, and the handler lives in it.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        s_Silenced = set(&Ignore) == 0;
        return s_Silenced;
    }

    // The library's handler also takes printf-style arguments after these; ignoring them is safe for the caller.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
