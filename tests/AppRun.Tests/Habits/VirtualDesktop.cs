using System.Diagnostics;
using Engine.Storage;
using Fluidsim.Tests.App;
using Fluidsim.Tests.Wallpaper;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Habits;

/// <summary>Runs only where a virtual X server, a window manager and xdotool are installed; skipped with the reason elsewhere.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    static readonly string[] Tools = ["Xvfb", "openbox", "xdotool"];

    public DesktopFactAttribute()
    {
        var missing = Tools.Where(t => !System.IO.File.Exists(Path.Combine("/usr/bin", t))).ToList();
        if (missing.Count > 0) Skip = "needs a virtual X desktop to move and resize a real window: missing " + string.Join(", ", missing);
    }
}

/// <summary>
/// A private virtual X desktop with a window manager and a data folder in which the privacy policy is
/// accepted; the app runs there in a real window.
/// </summary>
internal sealed class VirtualDesktop : IDisposable
{
    public const int DefaultWidth = 1280, DefaultHeight = 1024;

    readonly VirtualDisplay _x;
    readonly Process _wm;
    readonly TempDir _dir = new();
    readonly System.Text.StringBuilder _output = new();
    readonly Dictionary<string, string> _env;

    /// <param name="env">More environment for the app (e.g. the display's content scale).</param>
    public VirtualDesktop(int width = DefaultWidth, int height = DefaultHeight, Dictionary<string, string>? env = null)
    {
        _x = new VirtualDisplay(width, height);
        _env = env ?? new();
        _wm = _x.Client("openbox");
        var prefs = PreferenceStore.InFolder(_dir.Path);
        prefs.SetInt(PolicyPopup.PolicyManager.PREFS_KEY, 1);
        Assert.True(prefs.Save());
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    public PreferenceStore Prefs() => PreferenceStore.InFolder(_dir.Path);

    public void Seed(int x, int y, int w, int h)
    {
        var prefs = Prefs();
        (int, string)[] values = [(x, "WindowX"), (y, "WindowY"), (w, "WindowWidth"), (h, "WindowHeight")];
        foreach (var (v, key) in values) prefs.SetInt(key, v);
        Assert.True(prefs.Save());
    }

    public (int X, int Y, int W, int H) Saved()
    {
        var p = Prefs();
        Assert.True(p.HasKey("WindowX") && p.HasKey("WindowY") && p.HasKey("WindowWidth") && p.HasKey("WindowHeight"), Output);
        return (p.GetInt("WindowX"), p.GetInt("WindowY"), p.GetInt("WindowWidth"), p.GetInt("WindowHeight"));
    }

    /// <summary>Starts the app in a window and waits until it is mapped; returns the process and its window.</summary>
    public (Process App, string Window) Start(params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(HeadlessRunTests.AppDll());
        foreach (var a in new[] { "--data-dir", _dir.Path }.Concat(extra)) psi.ArgumentList.Add(a);
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        psi.Environment["SDL_VIDEODRIVER"] = "x11";
        psi.Environment["DISPLAY"] = _x.Name;
        foreach (var (k, v) in _env) psi.Environment[k] = v;
        int from = Output.Length;
        var app = Process.Start(psi)!;
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        string window = "";
        WallpaperProcesses.WaitFor(() => app.HasExited
            || ((window = _x.Tool("xdotool", "search", "--onlyvisible", "--pid", app.Id.ToString()).Trim()) != ""
                && Output[from..].Contains("Window: first frame shown")),   // the first frame is up (the gate's, or the main scene's with its ads started)
            "the window is mapped", then: () => Output);
        Assert.False(app.HasExited, Output);
        return (app, window.Split('\n')[0]);
    }

    /// <summary>The window's size as the window system reports it.</summary>
    public (int W, int H) Size(string window)
    {
        var g = Geometry(window);
        return (g.W, g.H);
    }

    /// <summary>The window's place and size as the window system reports them.</summary>
    public (int X, int Y, int W, int H) Geometry(string window)
    {
        var shell = _x.Tool("xdotool", "getwindowgeometry", "--shell", window);
        int Get(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "="))[(key.Length + 1)..]);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    /// <summary>The colour of the window's pixel at (<paramref name="x"/>, <paramref name="y"/>) from its top-left corner, as the display shows it.</summary>
    public (int R, int G, int B) Pixel(string window, int x, int y) => X11Pixels.Read(_x.Name, ulong.Parse(window), x, y);

    /// <summary>Waits until the window system has the window somewhere other than <paramref name="from"/>.</summary>
    public void WaitForMove(string window, (int X, int Y) from, string what) =>
        WallpaperProcesses.WaitFor(() => Geometry(window) is var g && (g.X, g.Y) != from, what, 20, () => $"geometry {Geometry(window)}\n{Output}");

    /// <summary>
    /// Waits until the app has used less than <paramref name="under"/> seconds of processor time over
    /// the last <paramref name="span"/> seconds (it neither steps nor draws); samples every 50 ms.
    /// </summary>
    public void WaitForRest(Process app, double span, double under, string what)
    {
        var clock = Stopwatch.StartNew();
        var samples = new Queue<(double At, double Cpu)>();
        double used = double.NaN;
        WallpaperProcesses.WaitFor(() =>
        {
            double now = clock.Elapsed.TotalSeconds, cpu = CpuSeconds(app);
            samples.Enqueue((now, cpu));
            while (samples.Count > 1 && now - samples.ElementAt(1).At >= span) samples.Dequeue();
            var (at, then) = samples.Peek();
            if (now - at < span) return false;
            used = cpu - then;
            return used < under;
        }, what, 30, () => $"{used:0.00} processor seconds in the last {span} s\n{Output}");
    }

    /// <summary>Waits until the app has used <paramref name="seconds"/> more of processor time than <paramref name="since"/> (it is stepping and drawing).</summary>
    public void WaitForWork(Process app, double since, double seconds, string what) =>
        WallpaperProcesses.WaitFor(() => CpuSeconds(app) - since >= seconds, what, 60, () => $"{CpuSeconds(app) - since:0.00} processor seconds\n{Output}");

    public void WaitForSize(string window, int w, int h, string what) =>
        WallpaperProcesses.WaitFor(() => Size(window) == (w, h), what, 20, () => $"size {Size(window)}\n{Output}");

    public void Do(params string[] xdotool) => _x.Tool("xdotool", xdotool);

    /// <summary>Escape on the loading screen: the app quits in order; waits for the exit.</summary>
    public void Quit(Process app, string window)
    {
        Do("key", "--window", window, "Escape");
        Assert.True(app.WaitForExit(20_000), "Escape did not quit the app\n" + Output);
        app.WaitForExit();   // the last lines of its output read
        Assert.True(app.ExitCode == 0, Output);
        app.Dispose();
    }

    /// <summary>Processor time the app has used so far, in seconds (all its threads).</summary>
    public static double CpuSeconds(Process app)
    {
        // Fields 14 and 15 of /proc/PID/stat: user and system time in clock ticks (100 a second).
        string stat = System.IO.File.ReadAllText($"/proc/{app.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    /// <summary>SIGTERM, as a session's logout sends it (or another signal, e.g. HUP): the app quits in order; waits for the exit.</summary>
    public void Terminate(Process app, string signal = "TERM")
    {
        using (var kill = Process.Start("kill", ["-" + signal, app.Id.ToString()])) kill.WaitForExit();
        Assert.True(app.WaitForExit(20_000), $"SIG{signal} did not end the app\n" + Output);
        app.WaitForExit();   // the last lines of its output read
        Assert.True(app.ExitCode == 0, Output);
        app.Dispose();
    }

    public string File(string name) => _dir.File(name);

    public void Dispose()
    {
        try { if (!_wm.HasExited) _wm.Kill(); } catch (InvalidOperationException) { }
        _wm.Dispose();
        _x.Dispose();
        _dir.Dispose();
    }
}


/// <summary>Reads a window's pixels from the X server (a 24-bit true-colour display, as the virtual one is).</summary>
internal static class X11Pixels
{
    const string LibX11 = "libX11.so.6";
    const int ZPixmap = 2;

    delegate int ErrorHandler(nint display, nint error);

    [System.Runtime.InteropServices.DllImport(LibX11)] static extern nint XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport(LibX11)] static extern int XCloseDisplay(nint display);
    [System.Runtime.InteropServices.DllImport(LibX11)] static extern nint XSetErrorHandler(ErrorHandler handler);
    [System.Runtime.InteropServices.DllImport(LibX11)] static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [System.Runtime.InteropServices.DllImport(LibX11)] static extern nuint XGetPixel(nint image, int x, int y);
    [System.Runtime.InteropServices.DllImport(LibX11)] static extern int XDestroyImage(nint image);

    // Xlib's default handler ends the process on an error (e.g. reading a window that is not shown);
    // this one lets the call fail instead.
    static readonly ErrorHandler Ignore = (_, _) => 0;
    static readonly Lazy<bool> HandlerSet = new(() => { XSetErrorHandler(Ignore); return true; });

    public static (int R, int G, int B) Read(string display, ulong window, int x, int y)
    {
        _ = HandlerSet.Value;
        nint d = XOpenDisplay(display);
        if (d == 0) throw new Xunit.Sdk.XunitException($"cannot open the X display {display}");
        try
        {
            nint image = XGetImage(d, (nuint)window, x, y, 1, 1, nuint.MaxValue, ZPixmap);
            if (image == 0) throw new Xunit.Sdk.XunitException($"cannot read pixel ({x}, {y}) of window {window}");
            try
            {
                ulong p = XGetPixel(image, 0, 0);
                return ((int)(p >> 16) & 255, (int)(p >> 8) & 255, (int)p & 255);
            }
            finally { XDestroyImage(image); }
        }
        finally { XCloseDisplay(d); }
    }
}
