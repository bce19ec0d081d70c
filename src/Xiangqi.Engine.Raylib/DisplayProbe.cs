using System.Runtime.InteropServices;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Checks, before raylib is asked for a window, that one can be made. Raylib 5.5 goes on after a
/// failed window and crashes in its first OpenGL call, so a missing display has to be found here:
/// on Linux and the BSDs its window system is X11 (XWayland under Wayland), with OpenGL through GLX.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Why no window can be opened, or none when it can (or cannot be told beforehand).</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found (set DISPLAY, or run under xvfb-run)"
                : "no X11 display found: under Wayland the window needs XWayland (set DISPLAY)";
        }

        return ProbeX11(display);
    }

    private static unsafe string? ProbeX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 client library libX11.so.6 is not installed";
        }

        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var connection = open(0);
            if (connection == 0)
            {
                return $"cannot connect to the display '{display}'";
            }

            try
            {
                return HasGlx(connection) ? null : $"the display '{display}' offers no OpenGL (GLX)";
            }
            finally
            {
                close(connection);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe bool HasGlx(nint connection)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return false;
        }

        // The library stays loaded: GLFW loads it again for the window.
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
        {
            return false;
        }

        int errorBase;
        int eventBase;
        return ((delegate* unmanaged<nint, int*, int*, int>)query)(connection, &errorBase, &eventBase) != 0;
    }
}
