using System.Runtime.InteropServices;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Every press and release of the mouse's left button, from the X server's raw input events (XInput 2)
/// on a connection of its own. Raylib keeps only the button's last state at each poll of its window's
/// events, so a press and its release between two frames (a touchpad tap, a remote desktop, a
/// synthetic click) leave no trace there; the raw events keep each one. They are the device's, not the
/// window's: the caller takes them only while the pointer is over the window. Where there is no X11
/// (Windows, macOS, Wayland without XWayland) or no XInput 2, <see cref="Open"/> gives none.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    // XEvent is a union of 24 longs; the cookie and the raw event are read at their x86-64/AArch64 offsets.
    private const int XEventBytes = 24 * 8;
    private const int CookieExtensionOffset = 32;
    private const int CookieEventTypeOffset = 36;
    private const int CookieDataOffset = 48;
    private const int RawDetailOffset = 56;

    private readonly nint library;
    // Kept loaded while the connection lives: the X input library hooks its event decoding into it.
    private readonly nint inputLibrary;
    private readonly nint display;
    private readonly int opcode;
    private readonly delegate* unmanaged<nint, int> pending;
    private readonly delegate* unmanaged<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> freeEventData;
    private readonly delegate* unmanaged<nint, int> closeDisplay;
    private readonly List<bool> read = [];
    private bool disposed;

    private X11RawButtons(nint library, nint inputLibrary, nint display, int opcode)
    {
        this.library = library;
        this.inputLibrary = inputLibrary;
        this.display = display;
        this.opcode = opcode;
        pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XPending");
        nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(library, "XNextEvent");
        getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(library, "XGetEventData");
        freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(library, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
    }

    /// <summary>Listens to the raw button events of the display, or gives none and logs why once.</summary>
    public static X11RawButtons? Open(Log log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        const string without = "Quick clicks between two frames are taken from the window's own state only:";
        if (IntPtr.Size != 8)
        {
            log.Write($"{without} the X11 events are read on 64-bit systems only.");
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            log.Write($"{without} the X11 client library libX11.so.6 is not installed.");
            return null;
        }

        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            log.Write($"{without} the X input library libXi.so.6 is not installed.");
            return null;
        }

        var display = (nint)0;
        string? why;
        try
        {
            display = ((delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay"))(0);
            if (display == 0)
            {
                why = "there is no X11 display";
            }
            else if (SelectRawButtons(x11, xi, display) is { } opcode)
            {
                return new X11RawButtons(x11, xi, display, opcode);
            }
            else
            {
                why = "the X server offers no XInput 2.1";
            }
        }
        catch (EntryPointNotFoundException e)
        {
            why = $"the X11 libraries lack a function ({e.Message})";
        }

        if (display != 0)
        {
            ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
        }

        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
        log.Write($"{without} {why}.");
        return null;
    }

    /// <summary>
    /// The left button's presses (true) and releases (false) since the last call, in their order;
    /// when <paramref name="take"/> is false they are read and dropped.
    /// </summary>
    public IReadOnlyList<bool> Read(bool take)
    {
        read.Clear();
        if (disposed)
        {
            return read;
        }

        var e = stackalloc byte[XEventBytes];
        while (pending(display) > 0)
        {
            nextEvent(display, e);
            if (*(int*)e != GenericEvent || *(int*)(e + CookieExtensionOffset) != opcode || getEventData(display, e) == 0)
            {
                continue;
            }

            var type = *(int*)(e + CookieEventTypeOffset);
            var data = *(byte**)(e + CookieDataOffset);
            if (take && data is not null && *(int*)(data + RawDetailOffset) == LeftButton && type is XIRawButtonPress or XIRawButtonRelease)
            {
                read.Add(type == XIRawButtonPress);
            }

            freeEventData(display, e);
        }

        return read;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        closeDisplay(display);
        NativeLibrary.Free(inputLibrary);
        NativeLibrary.Free(library);
    }

    /// <summary>Asks for the raw button events of every master device at the root window; gives the extension's opcode, or none.</summary>
    private static int? SelectRawButtons(nint x11, nint xi, nint display)
    {
        var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var name = "XInputExtension\0"u8;
        int opcode, firstEvent, firstError;
        fixed (byte* n = name)
        {
            if (queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0)
            {
                return null;
            }
        }

        var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        // From version 2.1 on, raw events come during grabs too: the window's own grab of a pressed button
        // would otherwise hold back the release.
        int major = 2, minor = 2;
        if (queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
        {
            return null;
        }

        var root = ((delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
        var bits = stackalloc byte[4];
        bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        var selectEvents = (delegate* unmanaged<nint, nint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
        if (selectEvents(display, root, &mask, 1) != 0)
        {
            return null;
        }

        ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush"))(display);
        return opcode;
    }

    /// <summary>XIEventMask.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
