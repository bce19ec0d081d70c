using System.Runtime.InteropServices;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Checks, before raylib is asked for a window, that one can be made. Raylib 5.5 goes on after a
/// failed window and crashes in its first OpenGL call, so a missing display has to be found here:
/// on Linux and the BSDs its window system is X11 (XWayland under Wayland), with OpenGL through GLX.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>
    /// Whether a window can be opened: why not, or none when it can (or cannot be told beforehand).
    /// The probe's connection to the display comes with it, to be held until the window is open.
    /// </summary>
    public static DisplayCheck Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return DisplayCheck.Usable(DisplayConnection.None);
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return DisplayCheck.Unusable(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found (set DISPLAY, or run under xvfb-run)"
                : "no X11 display found: under Wayland the window needs XWayland (set DISPLAY)");
        }

        return ProbeX11(display);
    }

    private static unsafe DisplayCheck ProbeX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return DisplayCheck.Unusable("the X11 client library libX11.so.6 is not installed");
        }

        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var connection = open(0);
        if (connection == 0)
        {
            NativeLibrary.Free(x11);
            return DisplayCheck.Unusable($"cannot connect to the display '{display}'");
        }

        var held = new DisplayConnection(x11, connection);
        if (!HasGlx(connection))
        {
            held.Dispose();
            return DisplayCheck.Unusable($"the display '{display}' offers no OpenGL (GLX)");
        }

        return DisplayCheck.Usable(held);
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

/// <summary>What the display probe found: why no window can be opened (or none), and its open connection.</summary>
internal sealed class DisplayCheck : IDisposable
{
    private DisplayCheck(string? whyNoWindow, IDisposable connection)
    {
        WhyNoWindow = whyNoWindow;
        Connection = connection;
    }

    public string? WhyNoWindow { get; }

    /// <summary>The probe's connection to the display, open while the window is made.</summary>
    public IDisposable Connection { get; }

    public static DisplayCheck Usable(IDisposable connection) => new(null, connection);

    public static DisplayCheck Unusable(string reason) => new(reason, DisplayConnection.None);

    public void Dispose() => Connection.Dispose();
}

/// <summary>
/// An open connection to the X server. An X server whose last client leaves resets itself and for a
/// moment takes no new connection; Xvfb, which has no other client, does so whenever the probe's
/// connection closes, and under load the window's own connection can come in that moment and be
/// refused. The probe's connection is therefore held until the window has its own.
/// </summary>
internal sealed class DisplayConnection(nint library, nint connection) : IDisposable
{
    /// <summary>No connection: where no probe was made.</summary>
    public static readonly IDisposable None = new NoConnection();

    private bool closed;

    public unsafe void Dispose()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
        close(connection);
        NativeLibrary.Free(library);
    }

    private sealed class NoConnection : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
