using System.Diagnostics;
using Engine.Graphics;
using SDL;
using static SDL.SDL3;

namespace Engine.Hosting;

/// <summary>
/// The desktop window: an SDL3 window with an OpenGL 3.3 core context and vsync, resizable and
/// aware of high pixel density, running the engine frame on the wall clock until it is closed.
/// </summary>
public sealed unsafe partial class WindowHost : IDisposable
{
    const float MaxFrameSeconds = 0.1f;
    readonly SdlGlContext _ctx;
    readonly X11Visibility? _coverage;
    readonly bool _wallpaper;

    /// <param name="restorePlace">An app window (not the wallpaper) opens where it was left, if that still fits on a display.</param>
    public WindowHost(int width, int height, bool wallpaper = false, string title = "Fluidsim", bool restorePlace = false)
    {
        _wallpaper = wallpaper;
        SDL_WindowFlags flags = SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (wallpaper)
        {
            // The desktop window type keeps the window below all others, undecorated, out of the
            // taskbar; it never takes the keyboard. (Not full-screen: window managers raise full-screen
            // windows above the rest.)
            SDL_SetHint("SDL_X11_WINDOW_TYPE", "_NET_WM_WINDOW_TYPE_DESKTOP");
            flags |= SDL_WindowFlags.SDL_WINDOW_BORDERLESS | SDL_WindowFlags.SDL_WINDOW_NOT_FOCUSABLE;
        }
        else flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        WindowVisibility.Reset();
        // Created hidden, so that coverage is watched before the window first maps (the X server
        // reports visibility only when it changes).
        _ctx = new SdlGlContext(title, width, height, flags | SDL_WindowFlags.SDL_WINDOW_HIDDEN, videoDriver: null);
        _coverage = X11Visibility.TryStart(_ctx.Window);
        if (wallpaper) CoverPrimaryDisplay(_ctx.Window);
        else PlaceAtStart(width, height, restorePlace);
        SDL_ShowWindow(_ctx.Window);
        SDL_GL_SetSwapInterval(1);
        SDL_DisableScreenSaver();
        GraphicsDevice.Initialize(_ctx.GL);
        GraphicsDevice.ScreenFramebuffer = 0;
        Audio.SoundSystem.Init();
        UpdateScreenMetrics();
        Input.Input.TextInputSwitch = on =>
        {
            if (on) SDL_StartTextInput(_ctx.Window);
            else SDL_StopTextInput(_ctx.Window);
        };
    }

    static void CoverPrimaryDisplay(SDL_Window* window)
    {
        SDL_Rect bounds;
        if (SDL_GetDisplayBounds(SDL_GetPrimaryDisplay(), &bounds))
        {
            SDL_SetWindowPosition(window, bounds.x, bounds.y);
            SDL_SetWindowSize(window, bounds.w, bounds.h);
        }
        else Services.Log.Warning($"The primary display's size is unknown ({SDL_GetError()}); keeping the window's size.");
    }

    void UpdateScreenMetrics()
    {
        var (pw, ph) = _ctx.PixelSize;
        var (ww, _) = _ctx.PointSize;
        Screen.PixelDensity = ww > 0 ? pw / (float)ww : 1f;
        float scale = SDL_GetDisplayContentScale(SDL_GetDisplayForWindow(_ctx.Window));
        if (scale <= 0f) scale = Screen.PixelDensity;
        Screen.Dpi = 96f * scale;
        Screen.SetSize(pw, ph);
    }

    /// <summary>Runs frames until the window closes or the app quits; then OnApplicationQuit runs.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (true)
        {
            bool resized = false;
            if (!SdlEvents.Pump(_ctx, ref resized) || EngineLoop.QuitRequested) break;
            if (resized) UpdateScreenMetrics();
            _coverage?.Poll();
            if (!WindowVisibility.IsVisible && Time.FrameCount > 0)
            {
                // Nothing to see: no drawing, no stepping; sleep until an event (or a quit) comes.
                // (The first frame always runs, so the scene has started when the window shows.)
                SDL_WaitEventTimeout(null, 100);
                last = clock.Elapsed.TotalSeconds;
                continue;
            }
            double now = clock.Elapsed.TotalSeconds;
            double real = now - last;
            last = now;
            // A stall (a dragged window, a suspended process) moves the game on by one capped frame,
            // while real-time waits see the time that really passed.
            EngineLoop.RunFrame((float)Math.Min(real, MaxFrameSeconds), real);
            _ctx.Swap();
            if (!_wallpaper && Input.Input.GetKeyDown(Input.Key.F11)) ToggleFullScreen();
            if (EngineLoop.QuitRequested) break;
        }
    }

    public void Dispose()
    {
        RememberPlace();
        EngineLoop.Shutdown();
        // The quit hooks may have saved already; the window's place is saved whatever the app does
        // (a failed save is logged by the store).
        if (_remembers) Storage.Preferences.SaveIfChanged();
        Input.Input.TextInputSwitch = null;
        GraphicsDevice.Shutdown();
        Audio.SoundSystem.Shutdown();   // before SDL quits: SDL frees the audio stream
        _coverage?.Dispose();
        _ctx.Dispose();
    }
}
