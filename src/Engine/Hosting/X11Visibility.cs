using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Engine.Hosting;

/// <summary>
/// Tells when an X11 window is fully covered by other windows (or by a screen locker) and when it
/// shows again, from the X server's visibility notifications, which SDL does not turn into events.
/// Uses a connection of its own, so SDL's event selection on the window stays untouched. Under a
/// compositing window manager the server reports every window as visible, and nothing changes.
/// </summary>
internal sealed unsafe class X11Visibility : IDisposable
{
    const long VisibilityChangeMask = 1L << 16;
    const int VisibilityNotify = 15;
    const int VisibilityFullyObscured = 2;

    const string LibX11 = "libX11.so.6";
    [DllImport(LibX11)] static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] static extern int XSelectInput(nint display, nuint window, nint mask);
    [DllImport(LibX11)] static extern int XFlush(nint display);
    [DllImport(LibX11)] static extern int XPending(nint display);
    [DllImport(LibX11)] static extern int XNextEvent(nint display, XEvent* e);

    // XEvent is a union of 24 longs; a visibility event is type, serial, send_event, display, window, state.
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(40)] public int visibilityState;
    }

    nint _display;

    X11Visibility(nint display) => _display = display;

    /// <summary>Starts watching the window when SDL runs on X11 and libX11 is at hand; otherwise null.</summary>
    public static X11Visibility? TryStart(SDL_Window* window)
    {
        if (SDL_GetCurrentVideoDriver() != "x11") return null;
        long xWindow = SDL_GetNumberProperty(SDL_GetWindowProperties(window), SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        if (xWindow == 0) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            XSelectInput(display, (nuint)xWindow, (nint)VisibilityChangeMask);
            XFlush(display);
            return new X11Visibility(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Services.Log.Warning($"Window coverage is not tracked: {e.Message}");
            return null;
        }
    }

    /// <summary>Takes the notifications that arrived and passes the last state on to <see cref="WindowVisibility"/>.</summary>
    public void Poll()
    {
        if (_display == 0) return;
        XEvent e;
        int state = -1;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            if (e.type == VisibilityNotify) state = e.visibilityState;
        }
        if (state >= 0) WindowVisibility.SetCovered(state == VisibilityFullyObscured);
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }
}
