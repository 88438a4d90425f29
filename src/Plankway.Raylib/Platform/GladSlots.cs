using System.Runtime.InteropServices;

namespace Plankway.Raylib.Platform;

/// <summary>
/// Raylib reaches OpenGL through function-pointer variables it exports (filled when its GL is loaded). Reading such a
/// variable gives GL's function; writing it puts a stand-in between raylib and GL.
/// </summary>
internal static unsafe class GladSlots
{
    /// <summary>The variable for GL function <paramref name="name"/> (as "glad_glEnable"), or false where raylib has none.</summary>
    public static bool TryGet(string name, out nint* slot)
    {
        slot = NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
            && NativeLibrary.TryGetExport(library, name, out var address)
            ? (nint*)address
            : null;
        return slot != null;
    }
}
