using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: its window creation kills the process (no
/// exception) when there is no X display or the display has no GLX.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why, for the player.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        bool ok = CanOpenWindow(out reason, out var connection);
        connection?.Dispose();
        return ok;
    }

    /// <summary>
    /// As <see cref="CanOpenWindow(out string)"/>, but the probe's connection to the display stays open in
    /// <paramref name="connection"/> until it is disposed: dispose it once the window is open. A display server that
    /// resets when its last client leaves (a virtual screen started by <c>xvfb-run</c>) would otherwise reset between
    /// the probe and the window, and the window would wait for it or, caught in the middle, fail to open.
    /// </summary>
    public static bool CanOpenWindow(out string reason, out IDisposable? connection)
    {
        reason = "";
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display is available (DISPLAY is not set). Start the game from a desktop session, or under a virtual screen such as 'xvfb-run -a'."
                : "Only a Wayland display is available; the game needs X11 (XWayland). Set DISPLAY, or enable XWayland.";
            return false;
        }
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) { reason = $"The display '{display}' cannot be opened (is the X server running?)."; return false; }
            var held = new Connection(d);
            if (!XQueryExtension(d, "GLX", out _, out _, out _))
            {
                held.Dispose();
                reason = $"The display '{display}' has no OpenGL (GLX) support; the game cannot draw on it.";
                return false;
            }
            connection = held;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "The X11 library (libX11.so.6) is not installed.";
            return false;
        }
        return true;
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
}
