using System.Runtime.InteropServices;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Which OpenGL implementation draws the window, read from the current context, and the few GL
/// calls raylib does not offer. A software renderer (Mesa's llvmpipe under Xvfb or on a machine
/// without a graphics driver) rasterises on the CPU, where multisampling costs more than the whole
/// rest of a frame.
/// </summary>
internal static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "basic render driver", "gdi generic"];

    private static readonly string Library = OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    // The address of glFlush, the same for the whole process once looked up (0 before, −1 when missing).
    private static nint flush;

    /// <summary>The renderer string of the current context, or none when it cannot be read on this platform.</summary>
    public static unsafe string? Name()
    {
        if (Function("glGetString") is not { } getString)
        {
            return null;
        }

        var text = ((delegate* unmanaged<uint, byte*>)getString)(GlRendererName);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>
    /// Hands what has been sent so far to the renderer without waiting for it. A software renderer
    /// then rasterises that part of the frame on its worker threads while the rest is being sent,
    /// instead of all of it at the end while the game waits.
    /// </summary>
    public static unsafe void Flush()
    {
        if (flush == 0)
        {
            flush = Function("glFlush") ?? -1;
        }

        if (flush != -1)
        {
            ((delegate* unmanaged<void>)flush)();
        }
    }

    /// <summary>Whether the renderer of that name rasterises in software.</summary>
    public static bool IsSoftware(string? name) =>
        name is not null && SoftwareNames.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));

    // The library stays loaded: the window's context uses it.
    private static nint? Function(string name) =>
        NativeLibrary.TryLoad(Library, out var gl) && NativeLibrary.TryGetExport(gl, name, out var function) ? function : null;
}
