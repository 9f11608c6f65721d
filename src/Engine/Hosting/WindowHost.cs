using System.Diagnostics;
using Engine.Graphics;
using SDL;
using static SDL.SDL3;

namespace Engine.Hosting;

/// <summary>
/// The desktop window: an SDL3 window with an OpenGL 3.3 core context and vsync, resizable and
/// aware of high pixel density, running the engine frame on the wall clock until it is closed.
/// Frames are paced to the display's refresh (or <c>--fps</c>) where the swap does not wait for the
/// display, and not drawn at all while the window cannot be seen.
/// </summary>
public sealed unsafe partial class WindowHost : IDisposable
{
    const float MaxFrameSeconds = 0.1f;
    // Frames at the start (shaders compiled, caches filled) that the frame-rate floor does not judge.
    const int StartUpFrames = 60;
    // Longest single sleep between frames, so that a quit request is seen quickly even under a low cap.
    const double SleepSliceSeconds = 0.05;
    /// <summary>A wallpaper is a background, not a toy being played with: unless <c>--fps</c> says otherwise it draws at most this many frames a second.</summary>
    public const int WallpaperFramesPerSecond = 30;
    // Cores of CPU the frames of an app window, and of a wallpaper, may take on average on a software
    // rasteriser before the frame-rate floor lowers the work; never more than half the machine's cores.
    const double WindowBudgetCores = 2, WallpaperBudgetCores = 1;
    readonly SdlGlContext _ctx;
    readonly X11Visibility? _coverage;
    readonly DesktopWindow? _desktop;
    readonly bool _wallpaper;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly FramePacer _pacer;
    readonly RestDecision _rest;
    readonly FrameRateFloor _floor;

    /// <param name="fpsCap">Most frames per second (<c>--fps</c>); 0 paces to the display's refresh.</param>
    /// <param name="restorePlace">An app window (not the wallpaper) opens where it was left, if that still fits on a display.</param>
    public WindowHost(int width, int height, bool wallpaper = false, string title = "", int fpsCap = 0, bool restorePlace = false)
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
        string? threads = RasteriserThreads.Choose(wallpaper ? RasteriserThreads.ChosenForWallpaper : RasteriserThreads.Chosen);
        // Created hidden, so that coverage is watched before the window first maps (the X server
        // reports visibility only when it changes).
        _ctx = new SdlGlContext(title, width, height, flags | SDL_WindowFlags.SDL_WINDOW_HIDDEN, videoDriver: null);
        _coverage = X11Visibility.TryStart(_ctx.Window);
        if (wallpaper) _desktop = DesktopWindow.Prepare(_ctx.Window);
        else PlaceAtStart(width, height, restorePlace);
        SDL_ShowWindow(_ctx.Window);
        _desktop?.Shown();
        SDL_GL_SetSwapInterval(1);
        SDL_DisableScreenSaver();
        GraphicsDevice.Initialize(_ctx.GL);
        // On a software rasteriser the CPU draws the frames, so their CPU time is judged too; elsewhere
        // (a GPU) only overruns are: a driver may spin in its swap without the frames costing anything.
        bool llvmpipe = GraphicsDevice.Renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase);
        bool software = llvmpipe || GraphicsDevice.Renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        if (threads != null && llvmpipe)
            Services.Log.Info($"Window: software rasteriser ({GraphicsDevice.Renderer}) on {threads} threads ({RasteriserThreads.Variable} sets it)");
        GraphicsDevice.ScreenFramebuffer = 0;
        Audio.SoundSystem.Init();
        UpdateScreenMetrics();
        bool wallpaperRate = wallpaper && fpsCap <= 0;
        if (wallpaperRate) fpsCap = WallpaperFramesPerSecond;
        _pacer = new FramePacer(() => _clock.Elapsed.TotalSeconds, DisplayRefreshHz(), fpsCap);
        Services.Log.Info(_pacer.FpsCap > 0
            ? FormattableString.Invariant($"Window: at most {1 / _pacer.PeriodSeconds:0.##} frames a second (display {_pacer.RefreshHz:0.##} Hz{(wallpaperRate ? "; the wallpaper's default" : "")})")
            : FormattableString.Invariant($"Window: paced to the display's {_pacer.RefreshHz:0.##} Hz"));
        _rest = new RestDecision(() => _clock.Elapsed.TotalSeconds);
        double budget = Math.Min(wallpaper ? WallpaperBudgetCores : WindowBudgetCores, Math.Max(1, Environment.ProcessorCount / 2.0));
        _floor = software && ProcessCpu.Available
            ? new FrameRateFloor(() => _clock.Elapsed.TotalSeconds, ProcessCpu.Seconds, budget)
            : new FrameRateFloor(() => _clock.Elapsed.TotalSeconds);
        if (_floor.BudgetCores > 0)
            Services.Log.Info(FormattableString.Invariant($"Window: the frames may take {_floor.BudgetCores:0.#} {(_floor.BudgetCores == 1 ? "core" : "cores")} of CPU on average before the work is lowered"));
        FrameBudget.Level = 0;
        FrameBudget.FramePeriodSeconds = _pacer.PeriodSeconds;
        Services.App.QuitRequested += WakeUp;
        Rest.Woken += WakeUp;
        Input.Input.TextInputSwitch = on =>
        {
            if (on) SDL_StartTextInput(_ctx.Window);
            else SDL_StopTextInput(_ctx.Window);
        };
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

    /// <summary>The refresh rate of the window's display, or 0 when SDL does not know it.</summary>
    double DisplayRefreshHz()
    {
        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(_ctx.Window));
        return mode == null ? 0 : mode->refresh_rate;
    }

    // Called from any thread (a signal handler asking to quit, a worker posting to the main thread): ends a wait on events at once.
    static void WakeUp()
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_USER;
        SDL_PushEvent(&e);
    }

    /// <summary>Sleeps <paramref name="seconds"/> in slices, stopping early when the app quits.</summary>
    void Sleep(double seconds)
    {
        double end = _clock.Elapsed.TotalSeconds + seconds;
        while (!EngineLoop.QuitRequested)
        {
            double left = end - _clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            SDL_DelayNS((ulong)(Math.Min(left, SleepSliceSeconds) * 1e9));
        }
    }

    /// <summary>Runs frames until the window closes or the app quits; then OnApplicationQuit runs.</summary>
    public void Run()
    {
        double last = _clock.Elapsed.TotalSeconds, start = last;
        while (true)
        {
            bool resized = false;
            // Any event (input, a window change, a wake from another thread) ends a rest.
            if (EventsWaiting()) _rest.Wake();
            if (!SdlEvents.Pump(_ctx, ref resized) || EngineLoop.QuitRequested) break;
            if (resized)
            {
                UpdateScreenMetrics();
                _pacer.SetRefreshRate(DisplayRefreshHz());
                FrameBudget.FramePeriodSeconds = _pacer.PeriodSeconds;
            }
            _coverage?.Poll();
            _desktop?.Poll(_clock.Elapsed.TotalSeconds);
            // (The first frame always runs, so the scene has started when the window shows.)
            _pacer.Visible = WindowVisibility.IsVisible || Time.FrameCount == 0;
            if (!_pacer.ShouldDraw)
            {
                // Nothing to see: no drawing, no stepping; sleep until an event (or a quit) comes, and
                // resume where it was. Music keeps streaming.
                Audio.SoundSystem.Update();
                SDL_WaitEventTimeout(null, (int)(FramePacer.HiddenWaitSeconds * 1000));
                last = _clock.Elapsed.TotalSeconds;
                _floor.Pause();
                continue;
            }
            double restWait = _rest.WaitSeconds();
            if (restWait > 0)
            {
                // At rest the picture cannot change: nothing is stepped, drawn or presented until an
                // event, a wake or the next timed wait. The clocks move on, so that timed waits fall due.
                Audio.SoundSystem.Update();
                SDL_WaitEventTimeout(null, Math.Max(1, (int)Math.Ceiling(restWait * 1000)));
                double woke = _clock.Elapsed.TotalSeconds;
                Time.Skip(woke - last);
                _restSeconds += woke - last;
                last = woke;
                _floor.Pause();
                continue;
            }
            _pacer.BeginFrame();
            double now = _clock.Elapsed.TotalSeconds;
            double real = now - last;
            last = now;
            // A stall (a dragged window, a suspended process) moves the game on by one capped frame,
            // while real-time waits see the time that really passed.
            EngineLoop.RunFrame((float)Math.Min(real, MaxFrameSeconds), real);
            _ctx.Swap();
            if (Time.FrameCount == 1) LogStartUp();
            if (!_wallpaper && Input.Input.GetKeyDown(Input.Key.F11)) ToggleFullScreen();
            if (EngineLoop.QuitRequested) break;
            if (Time.FrameCount > StartUpFrames) FollowFloor(_floor.AfterFrame(_clock.Elapsed.TotalSeconds - now, _pacer.PeriodSeconds));
            bool busy = Rest.EngineBusy(out double nextDue);
            _rest.AfterFrame(busy, nextDue);
            if (_rest.Resting != _wasResting) LogRest();
            Sleep(_pacer.EndFrame());
        }
        double seconds = _clock.Elapsed.TotalSeconds - start;
        Services.Log.Info(FormattableString.Invariant(
            $"Window: {Time.FrameCount} frames drawn in {seconds:0.0} s ({Time.FrameCount / Math.Max(seconds, 1e-3):0.0} a second on average, hidden and resting time included; {_restSeconds:0.0} s at rest)"));
    }

    // Whether events wait in the queue, apart from the marker SDL leaves behind each pump.
    static bool EventsWaiting()
    {
        SDL_PumpEvents();
        const uint sentinel = (uint)SDL_EventType.SDL_EVENT_POLL_SENTINEL;
        return SDL_HasEvents((uint)SDL_EventType.SDL_EVENT_FIRST, sentinel - 1)
            || SDL_HasEvents(sentinel + 1, (uint)SDL_EventType.SDL_EVENT_LAST);
    }

    bool _wasResting;
    int _rests;
    double _restSeconds;

    // Each change of the floor's level is logged once, with what caused it.
    void FollowFloor(FloorChange change)
    {
        if (change == FloorChange.None) return;
        FrameBudget.Level = _floor.Level;
        string why = change == FloorChange.Up
            ? (_floor.BudgetCores > 0
                ? FormattableString.Invariant($"the work of the level above fits again (the last second took {_floor.LastCores:0.##} cores); the app may do more")
                : "the work of the level above fits again; the app may do more")
            : _floor.LastOverran
                ? FormattableString.Invariant($"most frames of the last second overran the {_pacer.PeriodSeconds * 1000:0.#} ms period; the app is asked for less work")
                : FormattableString.Invariant($"the last second's frames took {_floor.LastCores:0.##} cores, over the {_floor.BudgetCores:0.#} allowed; the app is asked for less work");
        Services.Log.Info($"Window: {why} (level {_floor.Level})");
    }

    // The first rest is logged, and in development builds every change, so that what keeps a window awake can be found.
    void LogRest()
    {
        _wasResting = _rest.Resting;
        if (_wasResting) _rests++;
        if (_wasResting && _rests == 1)
            Services.Log.Info(FormattableString.Invariant($"Window: at rest after frame {Time.FrameCount} (nothing can change the picture; waiting on events)"));
        else if (Services.DevBuild.IsOn)
            Services.Log.Info(FormattableString.Invariant($"Window: {(_wasResting ? "at rest" : "awake")} at frame {Time.FrameCount}"));
    }

    static void LogStartUp()
    {
        using var self = Process.GetCurrentProcess();
        Services.Log.Info(FormattableString.Invariant(
            $"Window: first frame shown {(DateTime.Now - self.StartTime).TotalSeconds:0.00} s after start, peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MB"));
    }

    public void Dispose()
    {
        RememberPlace();
        EngineLoop.Shutdown();
        // The quit hooks may have saved already; the window's place is saved whatever the app does
        // (a failed save is logged by the store).
        if (_remembers) Storage.Preferences.SaveIfChanged();
        FrameBudget.Level = 0;
        FrameBudget.FramePeriodSeconds = 0;
        Services.App.QuitRequested -= WakeUp;
        Rest.Woken -= WakeUp;
        Input.Input.TextInputSwitch = null;
        GraphicsDevice.Shutdown();
        Audio.SoundSystem.Shutdown();   // before SDL quits: SDL frees the audio stream
        _coverage?.Dispose();
        _ctx.Dispose();
    }
}
