using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Engine.Hosting;

/// <summary>
/// A window that is the desktop (the wallpaper's): one borderless window over every display, laid over
/// their bounding box (one fluid across all of them), moved and resized when displays are added,
/// removed or moved; on X11 it also
/// asks the window manager to leave it out of taskbars and pagers (the desktop window type alone does
/// not say so to every panel).
/// </summary>
internal sealed unsafe class DesktopWindow
{
    const double LayoutCheckSeconds = 1.0;

    readonly SDL_Window* _window;
    SDL_Rect _covered;
    double _nextCheck;

    DesktopWindow(SDL_Window* window) => _window = window;

    /// <summary>Before the window first shows: covers every display and sets the window-manager states.</summary>
    public static DesktopWindow Prepare(SDL_Window* window)
    {
        var desktop = new DesktopWindow(window);
        desktop.CoverDisplays();
        X11States.SetBeforeMap(window);
        return desktop;
    }

    /// <summary>Once shown: repeats the states as a request to a running window manager.</summary>
    public void Shown() => X11States.RequestWhileMapped(_window);

    /// <summary>Follows the displays; looks at their layout at most once a second (<paramref name="now"/> in seconds).</summary>
    public void Poll(double now)
    {
        if (now < _nextCheck) return;
        _nextCheck = now + LayoutCheckSeconds;
        if (DisplaysBox(out var box) && !SameRect(box, _covered)) CoverDisplays();
    }

    void CoverDisplays()
    {
        if (!DisplaysBox(out var box))
        {
            Services.Log.Warning($"The displays' sizes are unknown ({SDL_GetError()}); keeping the window's size.");
            return;
        }
        bool first = _covered.w == 0;
        _covered = box;
        SDL_SetWindowPosition(_window, box.x, box.y);
        SDL_SetWindowSize(_window, box.w, box.h);
        Services.Log.Info(FormattableString.Invariant(
            $"Window: {(first ? "covering" : "the displays changed; now covering")} {box.w}x{box.h} at ({box.x}, {box.y}), {DisplayList()}"));
    }

    /// <summary>The smallest rectangle that holds every display (on X11 every monitor the server lists).</summary>
    bool DisplaysBox(out SDL_Rect box)
    {
        if (X11Monitors.Box(_window, out box, out _)) return true;
        box = default;
        int count;
        SDL_DisplayID* ids = SDL_GetDisplays(&count);
        if (ids == null) return false;
        bool any = false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                SDL_Rect r;
                if (!SDL_GetDisplayBounds(ids[i], &r) || r.w <= 0 || r.h <= 0) continue;
                box = any ? Union(box, r) : r;
                any = true;
            }
        }
        finally { SDL_free(ids); }
        return any;
    }

    string DisplayList()
    {
        if (X11Monitors.Box(_window, out _, out string? listed)) return listed!;
        int count;
        SDL_DisplayID* ids = SDL_GetDisplays(&count);
        if (ids == null) return "no display list";
        var parts = new List<string>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                SDL_Rect r;
                if (SDL_GetDisplayBounds(ids[i], &r)) parts.Add(FormattableString.Invariant($"{r.w}x{r.h}+{r.x}+{r.y}"));
            }
        }
        finally { SDL_free(ids); }
        return $"{parts.Count} display(s): {string.Join(", ", parts)}";
    }

    static SDL_Rect Union(SDL_Rect a, SDL_Rect b)
    {
        int x0 = Math.Min(a.x, b.x), y0 = Math.Min(a.y, b.y);
        int x1 = Math.Max(a.x + a.w, b.x + b.w), y1 = Math.Max(a.y + a.h, b.y + b.h);
        return new SDL_Rect { x = x0, y = y0, w = x1 - x0, h = y1 - y0 };
    }

    /// <summary>
    /// The X server's own list of monitors (RandR 1.5), asked for afresh each time: it follows outputs
    /// switched on and off and monitors set up by hand (xrandr --setmonitor), which SDL's display list
    /// does not always do while the program runs.
    /// </summary>
    static class X11Monitors
    {
        const string LibXrandr = "libXrandr.so.2";

        [StructLayout(LayoutKind.Sequential)]
        struct MonitorInfo
        {
            public nuint name;
            public int primary, automatic, outputCount, x, y, width, height, widthMm, heightMm;
            public nint outputs;
        }

        [DllImport(LibXrandr)] static extern MonitorInfo* XRRGetMonitors(nint display, nuint window, int activeOnly, int* count);
        [DllImport(LibXrandr)] static extern void XRRFreeMonitors(MonitorInfo* monitors);
        [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(nint display);

        static bool _unavailable;

        public static bool Box(SDL_Window* window, out SDL_Rect box, out string? listed)
        {
            box = default;
            listed = null;
            if (_unavailable || SDL_GetCurrentVideoDriver() != "x11") return false;
            nint display = SDL_GetPointerProperty(SDL_GetWindowProperties(window), SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
            if (display == 0) return false;
            int count;
            MonitorInfo* monitors;
            try { monitors = XRRGetMonitors(display, XDefaultRootWindow(display), 1, &count); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _unavailable = true;
                Services.Log.Info($"Window: the X server's monitor list cannot be read ({e.Message}); following SDL's displays.");
                return false;
            }
            if (monitors == null) return false;
            var parts = new List<string>();
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var m = monitors[i];
                    if (m.width <= 0 || m.height <= 0) continue;
                    var r = new SDL_Rect { x = m.x, y = m.y, w = m.width, h = m.height };
                    box = parts.Count == 0 ? r : Union(box, r);
                    parts.Add(FormattableString.Invariant($"{r.w}x{r.h}+{r.x}+{r.y}"));
                }
            }
            finally { XRRFreeMonitors(monitors); }
            listed = $"{parts.Count} monitor(s): {string.Join(", ", parts)}";
            return parts.Count > 0;
        }
    }

    static bool SameRect(SDL_Rect a, SDL_Rect b) => a.x == b.x && a.y == b.y && a.w == b.w && a.h == b.h;

    /// <summary>The window-manager states of the desktop window on X11: not in taskbars, not in pagers.</summary>
    static class X11States
    {
        const string LibX11 = "libX11.so.6";
        const int ClientMessage = 33, PropModeAppend = 2;
        const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;
        const nuint XA_ATOM = 4;
        static readonly string[] States = ["_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER"];

        [DllImport(LibX11)] static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
        [DllImport(LibX11)] static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, nuint* data, int count);
        [DllImport(LibX11)] static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ClientMessageEvent* e);
        [DllImport(LibX11)] static extern nuint XDefaultRootWindow(nint display);
        [DllImport(LibX11)] static extern int XFlush(nint display);

        // XClientMessageEvent inside the 24-long XEvent union.
        [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
        struct ClientMessageEvent
        {
            [FieldOffset(0)] public int type;
            [FieldOffset(16)] public int sendEvent;
            [FieldOffset(24)] public nint display;
            [FieldOffset(32)] public nuint window;
            [FieldOffset(40)] public nuint messageType;
            [FieldOffset(48)] public int format;
            [FieldOffset(56)] public long l0;
            [FieldOffset(64)] public long l1;
            [FieldOffset(72)] public long l2;
            [FieldOffset(80)] public long l3;
        }

        static bool Connection(SDL_Window* window, out nint display, out nuint xWindow)
        {
            display = 0;
            xWindow = 0;
            if (SDL_GetCurrentVideoDriver() != "x11") return false;
            var props = SDL_GetWindowProperties(window);
            display = SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
            xWindow = (nuint)SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
            return display != 0 && xWindow != 0;
        }

        /// <summary>An unmapped window carries its states in its own property; the window manager reads it when the window maps.</summary>
        public static void SetBeforeMap(SDL_Window* window)
        {
            if (!Connection(window, out nint display, out nuint xWindow)) return;
            try
            {
                nuint state = XInternAtom(display, "_NET_WM_STATE", 0);
                nuint* atoms = stackalloc nuint[States.Length];
                for (int i = 0; i < States.Length; i++) atoms[i] = XInternAtom(display, States[i], 0);
                XChangeProperty(display, xWindow, state, XA_ATOM, 32, PropModeAppend, atoms, States.Length);
                XFlush(display);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Services.Log.Warning($"Window: cannot ask to be left out of taskbars and pagers: {e.Message}");
            }
        }

        /// <summary>A mapped window's states are the window manager's: they are asked for with a message to the root window.</summary>
        public static void RequestWhileMapped(SDL_Window* window)
        {
            if (!Connection(window, out nint display, out nuint xWindow)) return;
            try
            {
                var e = new ClientMessageEvent
                {
                    type = ClientMessage,
                    sendEvent = 1,
                    display = display,
                    window = xWindow,
                    messageType = XInternAtom(display, "_NET_WM_STATE", 0),
                    format = 32,
                    l0 = 1, // add
                    l1 = (long)XInternAtom(display, States[0], 0),
                    l2 = (long)XInternAtom(display, States[1], 0),
                    l3 = 1, // from an ordinary application
                };
                XSendEvent(display, XDefaultRootWindow(display), 0, (nint)(SubstructureNotifyMask | SubstructureRedirectMask), &e);
                XFlush(display);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Services.Log.Warning($"Window: cannot ask to be left out of taskbars and pagers: {e.Message}");
            }
        }
    }
}
