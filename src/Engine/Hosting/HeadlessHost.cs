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

    /// <summary>Runs <paramref name="frames"/> frames, feeding scripted touches by frame number (1-based, counted from the host's start).</summary>
    public void RunFrames(int frames, TouchScript? script = null)
    {
        for (int i = 0; i < frames && !EngineLoop.QuitRequested; i++)
        {
            bool resized = false;
            // Script first: its mouse lines go through the window's event queue and are translated by the pump.
            script?.Feed(Time.FrameCount + 1, _pushMouse ??= PushMouse);
            SdlEvents.Pump(_ctx, ref resized);
            EngineLoop.RunFrame(FixedStep);
        }
    }

    Action<bool, System.Numerics.Vector2>? _pushMouse;

    void PushMouse(bool down, System.Numerics.Vector2 pixel) => SdlEvents.PushMouseButton(_ctx, down, pixel);

    /// <summary>Writes what the last frame drew into a PNG of the screen's size.</summary>
    public void Capture(string path) => Engine.Graphics.Graphics.CaptureScreen(path);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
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
