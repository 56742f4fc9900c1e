using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Every left-button press and release the X server sees, read from its input extension on a connection of our own.
/// Raylib keeps one button state per frame, so a press and release inside one frame (a quick click) leaves no trace
/// there; the server's raw events keep both. Null where there is no X server or no input extension (another backend
/// or an old server), and the caller falls back to raylib's state.
/// </summary>
/// <remarks>Raw events carry no position and arrive for the whole screen: the caller pairs them with the pointer
/// position raylib reports and counts them only while the pointer is over the window.</remarks>
internal sealed unsafe class X11Buttons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private nint _display;
    private readonly int _opcode;

    private X11Buttons(nint display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>Opens the connection and asks for raw button events, or returns null (and why) when that cannot be had.</summary>
    public static X11Buttons? TryOpen(out string? reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { reason = "no X display"; return null; }
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) { reason = "the X display cannot be opened"; return null; }
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(display); reason = "the X server has no input extension"; return null;
            }
            // 2.1 or later: from then on raw events come during grabs too, and a press grabs the pointer for the window
            // until its release, so an older client would see every press and no release.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display); reason = "the X input extension is older than 2.1"; return null;
            }
            var mask = stackalloc byte[4];
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &em, 1);
            XFlush(display);
            return new X11Buttons(display, opcode);
        }
        catch (DllNotFoundException) { reason = "libX11 or libXi is not installed"; return null; }
        catch (EntryPointNotFoundException) { reason = "libXi lacks the input extension's calls"; return null; }
    }

    /// <summary>Hands each left-button press (true) and release (false) that arrived since the last call, in order.</summary>
    public void Poll(Action<bool> button)
    {
        if (_display == 0) return;
        var ev = stackalloc byte[192];          // an XEvent
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is XIRawButtonPress or XIRawButtonRelease && ((XIRawEvent*)cookie->Data)->Detail == 1)
                    button(cookie->EvType == XIRawButtonPress);
            }
            finally { XFreeEventData(_display, cookie); }
        }
    }

    /// <summary>Where the pointer is on the screen, from the X server itself; false when it is on another screen.</summary>
    public bool TryPointerOnScreen(out int x, out int y)
    {
        x = y = 0;
        if (_display == 0) return false;
        return XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out x, out y, out _, out _, out _) != 0;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type; public nuint Serial; public int SendEvent; public nint Display;
        public int Extension; public int EvType; public uint Cookie; public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type; public nuint Serial; public int SendEvent; public nint Display;
        public int Extension; public int EvType; public nuint Time; public int DeviceId; public int SourceId; public int Detail;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)]
    private static extern int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
