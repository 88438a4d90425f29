using System.Runtime.InteropServices;

namespace Plankway.Raylib;

/// <summary>What the window's GL context runs on: its renderer string, and whether that is a software rasteriser.</summary>
public static class GlRendererInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER text of the current context, or an empty string when it cannot be read.</summary>
    public static string Renderer()
    {
        foreach (var library in s_Libraries)
        {
            try
            {
                if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var export))
                {
                    continue;
                }

                IntPtr text;
                unsafe
                {
                    text = ((delegate* unmanaged<uint, IntPtr>)export)(GlRenderer);
                }

                return text == IntPtr.Zero ? string.Empty : Marshal.PtrToStringUTF8(text) ?? string.Empty;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
            }
        }

        return string.Empty;
    }

    /// <summary>Whether a GL renderer text names a software rasteriser (Mesa's llvmpipe, softpipe, SwiftShader, the Windows fallback).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    private static readonly string[] s_Libraries = OperatingSystem.IsWindows()
        ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}
