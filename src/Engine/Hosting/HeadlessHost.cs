using Engine.Graphics;
using SDL;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine frame offscreen: SDL's offscreen video driver with an EGL context, a screen of a
/// given pixel size (an offscreen target), a fixed time step and scripted touches.
/// All calls must come from the thread that created the host.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly SdlGlContext _ctx;
    RenderTexture _screen;
    bool _disposed;

    /// <param name="title">the hidden window's title (the app's)</param>
    public HeadlessHost(int width, int height, float fixedStep = 1f / 60f, string title = "")
    {
        // Offscreen runs are silent unless SDL_AUDIODRIVER asks for a device (an environment value wins over this hint).
        SDL.SDL3.SDL_SetHint("SDL_AUDIO_DRIVER", "dummy");
        _ctx = new SdlGlContext(title, 64, 64, SDL_WindowFlags.SDL_WINDOW_HIDDEN, "offscreen");
        GraphicsDevice.Initialize(_ctx.GL);
        Audio.SoundSystem.Init();
        FixedStep = fixedStep;
        _screen = CreateScreen(width, height);
        Screen.PixelDensity = 1f;
        Screen.Dpi = 96f;
    }

    /// <summary>Seconds each frame advances the clock.</summary>
    public float FixedStep { get; set; }

    public int Width => _screen.Width;
    public int Height => _screen.Height;

    static RenderTexture CreateScreen(int width, int height)
    {
        var rt = new RenderTexture(width, height, RenderTextureFormat.RGBA8, FilterMode.Point);
        GraphicsDevice.ScreenFramebuffer = rt.Framebuffer;
        Screen.SetSize(width, height);
        return rt;
    }

    /// <summary>Changes the screen size, as a window resize would.</summary>
    public void Resize(int width, int height)
    {
        if (width == _screen.Width && height == _screen.Height) return;
        _screen.Release();
        _screen = CreateScreen(width, height);
    }

    /// <summary>
    /// Whether the run rests as a window does (<c>--rest</c>): while nothing can change the picture a turn
    /// runs no frame and only moves the clocks on by <see cref="FixedStep"/>; a scripted event, a wake from
    /// another thread or a due timer ends the rest. Off, every turn runs a frame.
    /// </summary>
    public bool Rests
    {
        get => _rest != null;
        set
        {
            if (value == Rests) return;
            _restedTurns = 0;
            _clockSeconds = Time.RealtimeAsDouble;
            if (value)
            {
                _rest = new RestDecision(() => _clockSeconds);
                Rest.Woken += OnWoken;
                Rest.TakeHeld();   // a hold from before counts for nothing: nobody looked at it
            }
            else { _rest = null; Rest.Woken -= OnWoken; }
        }
    }

    RestDecision? _rest;
    double _clockSeconds;
    int _restedTurns, _rests;
    volatile bool _woken;

    void OnWoken() => _woken = true;

    /// <summary>Turns run so far, drawn or rested (rested ones counted since <see cref="Rests"/> last changed); without resting, the frame count.</summary>
    public int Turn => Time.FrameCount + _restedTurns;

    /// <summary>Turns that rested (no frame ran).</summary>
    public int RestedTurns => _restedTurns;

    /// <summary>
    /// Runs <paramref name="frames"/> turns of one frame each (fewer frames when resting), feeding scripted
    /// events by turn (1-based, counted from the host's start; without resting, the frame number).
    /// </summary>
    public void RunFrames(int frames, TouchScript? script = null)
    {
        for (int i = 0; i < frames && !EngineLoop.QuitRequested; i++)
        {
            bool resized = false;
            // Script first: its mouse lines go through the window's event queue and are translated by the pump.
            bool fed = script?.Feed(Turn + 1, _pushMouse ??= PushMouse) ?? false;
            if (_rest != null && RestThrough(fed)) continue;
            SdlEvents.Pump(_ctx, ref resized);
            EngineLoop.RunFrame(FixedStep);
            _clockSeconds += FixedStep;
            if (_rest != null) AfterFrame();
        }
    }

    // At rest a turn with no event, no wake and no due timer runs no frame: the clocks move on, as a resting window's do.
    bool RestThrough(bool fed)
    {
        if (fed || _woken) _rest!.Wake();
        _woken = false;
        // A timer due before this turn ends runs on this turn's frame.
        _clockSeconds += FixedStep;
        if (_rest!.WaitSeconds() <= 0)
        {
            _clockSeconds -= FixedStep;   // the frame moves the clock on itself
            return false;
        }
        Time.Skip(FixedStep);
        _restedTurns++;
        return true;
    }

    void AfterFrame()
    {
        bool wasResting = _rest!.Resting;
        bool busy = Rest.EngineBusy(out double nextDue);
        _rest.AfterFrame(busy, nextDue);
        if (_rest.Resting && !wasResting && ++_rests == 1)
            Services.Log.Info($"Headless: at rest after frame {Time.FrameCount} (turn {Turn}; nothing can change the picture)");
        else if (_rest.Resting != wasResting && Services.DevBuild.IsOn)
            Services.Log.Info($"Headless: {(_rest.Resting ? "at rest" : "awake")} at frame {Time.FrameCount} (turn {Turn})");
    }

    Action<bool, System.Numerics.Vector2>? _pushMouse;

    void PushMouse(bool down, System.Numerics.Vector2 pixel) => SdlEvents.PushMouseButton(_ctx, down, pixel);

    /// <summary>Writes what the last frame drew into a PNG of the screen's size.</summary>
    public void Capture(string path) => Engine.Graphics.Graphics.CaptureScreen(path);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rests = false;
        EngineLoop.Shutdown();
        _screen.Release();
        GraphicsDevice.Shutdown();
        Audio.SoundSystem.Shutdown();   // before SDL quits: SDL frees the audio stream
        _ctx.Dispose();
    }
}

/// <summary>
/// A headless host living on a thread of its own, so that callers on any thread (test runners)
/// can use one GL context: every call is carried out on the host's thread.
/// </summary>
public sealed class HostThread : IDisposable
{
    readonly Thread _thread;
    readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new();
    HeadlessHost? _host;
    Exception? _startError;

    public HostThread(int width, int height, Action<HeadlessHost>? onStart = null)
    {
        using var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try { _host = new HeadlessHost(width, height); onStart?.Invoke(_host); }
            catch (Exception e) { _startError = e; }
            ready.Set();
            if (_host == null) return;
            foreach (var item in _work.GetConsumingEnumerable()) item();
            _host.Dispose();
        }) { IsBackground = true, Name = "engine-host" };
        _thread.Start();
        ready.Wait();
        if (_startError != null) throw new HostStartException($"headless host failed to start: {_startError.Message}");
    }

    public HeadlessHost Host => _host!;

    /// <summary>Runs <paramref name="action"/> on the host thread and waits; exceptions come back to the caller.</summary>
    public void Run(Action<HeadlessHost> action) => Run(h => { action(h); return 0; });

    public T Run<T>(Func<HeadlessHost, T> func)
    {
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = func(_host!); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return result;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}
