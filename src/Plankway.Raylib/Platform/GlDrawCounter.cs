using System.Runtime.InteropServices;

namespace Plankway.Raylib.Platform;

/// <summary>
/// Counts every draw call raylib hands to OpenGL: meshes, instanced meshes and each flush of its 2-D/immediate
/// batch alike. Raylib reaches GL through exported function-pointer variables; the four draw entry points are
/// pointed at counting stand-ins that call the real functions. Installed once the window (and GL) is up and
/// removed before it closes; where the variables cannot be found nothing is counted and <see cref="Installed"/>
/// stays false.
/// </summary>
internal static unsafe class GlDrawCounter
{
    private static nint* s_DrawArraysSlot;
    private static nint* s_DrawElementsSlot;
    private static nint* s_DrawArraysInstancedSlot;
    private static nint* s_DrawElementsInstancedSlot;
    private static delegate* unmanaged<uint, int, int, void> s_DrawArrays;
    private static delegate* unmanaged<uint, int, uint, void*, void> s_DrawElements;
    private static delegate* unmanaged<uint, int, int, int, void> s_DrawArraysInstanced;
    private static delegate* unmanaged<uint, int, uint, void*, int, void> s_DrawElementsInstanced;

    /// <summary>Draw calls since the counter was installed.</summary>
    public static long Count { get; private set; }

    public static bool Installed { get; private set; }

    public static void Install()
    {
        if (Installed)
        {
            return;
        }

        if (!Slot("glad_glDrawArrays", out s_DrawArraysSlot)
            || !Slot("glad_glDrawElements", out s_DrawElementsSlot)
            || !Slot("glad_glDrawArraysInstanced", out s_DrawArraysInstancedSlot)
            || !Slot("glad_glDrawElementsInstanced", out s_DrawElementsInstancedSlot))
        {
            return;
        }

        s_DrawArrays = (delegate* unmanaged<uint, int, int, void>)*s_DrawArraysSlot;
        s_DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)*s_DrawElementsSlot;
        s_DrawArraysInstanced = (delegate* unmanaged<uint, int, int, int, void>)*s_DrawArraysInstancedSlot;
        s_DrawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)*s_DrawElementsInstancedSlot;
        *s_DrawArraysSlot = (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays;
        *s_DrawElementsSlot = (nint)(delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements;
        if (s_DrawArraysInstanced != null)
        {
            *s_DrawArraysInstancedSlot = (nint)(delegate* unmanaged<uint, int, int, int, void>)&DrawArraysInstanced;
        }

        if (s_DrawElementsInstanced != null)
        {
            *s_DrawElementsInstancedSlot = (nint)(delegate* unmanaged<uint, int, uint, void*, int, void>)&DrawElementsInstanced;
        }

        Installed = true;
    }

    /// <summary>Puts raylib's own GL entry points back.</summary>
    public static void Uninstall()
    {
        if (!Installed)
        {
            return;
        }

        *s_DrawArraysSlot = (nint)s_DrawArrays;
        *s_DrawElementsSlot = (nint)s_DrawElements;
        *s_DrawArraysInstancedSlot = (nint)s_DrawArraysInstanced;
        *s_DrawElementsInstancedSlot = (nint)s_DrawElementsInstanced;
        Installed = false;
    }

    private static bool Slot(string name, out nint* slot)
    {
        // The variable must already hold GL's function: GL is loaded before this is installed.
        return GladSlots.TryGet(name, out slot) && (name.EndsWith("Instanced", StringComparison.Ordinal) || *slot != 0);
    }

    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int count)
    {
        Count++;
        s_DrawArrays(mode, first, count);
    }

    [UnmanagedCallersOnly]
    private static void DrawElements(uint mode, int count, uint type, void* indices)
    {
        Count++;
        s_DrawElements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void DrawArraysInstanced(uint mode, int first, int count, int instances)
    {
        Count++;
        s_DrawArraysInstanced(mode, first, count, instances);
    }

    [UnmanagedCallersOnly]
    private static void DrawElementsInstanced(uint mode, int count, uint type, void* indices, int instances)
    {
        Count++;
        s_DrawElementsInstanced(mode, count, type, indices, instances);
    }
}
