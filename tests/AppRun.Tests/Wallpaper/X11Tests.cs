using System.Diagnostics;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Wallpaper;

/// <summary>Runs only where a virtual X server and the X property tools are installed; skipped with the reason elsewhere.</summary>
public sealed class X11FactAttribute : FactAttribute
{
    static readonly string[] Tools = ["Xvfb", "xprop", "xwininfo", "xdotool", "xmessage"];

    public X11FactAttribute()
    {
        var missing = Tools.Where(t => !File.Exists(Path.Combine("/usr/bin", t))).ToList();
        if (missing.Count > 0) Skip = "needs an X server to read the window back: missing " + string.Join(", ", missing);
    }
}

/// <summary>A private virtual X server on a free display number, ended when disposed.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;

    public string Name { get; }

    public VirtualDisplay(int width, int height) : this("Xvfb", "-screen", "0", $"{width}x{height}x24") { }

    /// <summary>An X server of the given program and arguments, on a free display number.</summary>
    public VirtualDisplay(string server, params string[] args)
    {
        // -displayfd picks a free display number and writes it to the given descriptor (stdout).
        var psi = new ProcessStartInfo(server) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp" }.Concat(args)) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(20_000) || string.IsNullOrWhiteSpace(line.Result)) throw new InvalidOperationException($"{server} did not start");
        Name = ":" + line.Result.Trim();
    }

    /// <summary>Runs an X tool on this display and returns its output (empty on failure).</summary>
    public string Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output : "";
    }

    public Process Client(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        return Process.Start(psi)!;
    }

    public void Dispose()
    {
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

/// <summary>The wallpaper window on a real (virtual) X server.</summary>
public class X11Tests
{
    [X11Fact]
    public void The_wallpaper_window_is_a_desktop_window_over_the_whole_display_and_sleeps_while_covered()
    {
        using var dir = new TempDir();
        using var x = new VirtualDisplay(640, 480);
        using var wallpapers = new WallpaperProcesses(dir.Path);
        var wallpaper = wallpapers.Start(x.Name);
        wallpapers.WaitForLock(wallpaper);

        string window = "";
        WallpaperProcesses.WaitFor(() => (window = x.Tool("xdotool", "search", "--onlyvisible", "--pid", wallpaper.Id.ToString()).Trim()) != "",
            "the wallpaper window is mapped\n" + wallpapers.Output);
        window = window.Split('\n')[0];
        string props = x.Tool("xprop", "-id", window, "_NET_WM_WINDOW_TYPE", "WM_HINTS", "_NET_WM_STATE");
        Assert.Contains("_NET_WM_WINDOW_TYPE(ATOM) = _NET_WM_WINDOW_TYPE_DESKTOP", props);
        Assert.Contains("_NET_WM_STATE(ATOM) = _NET_WM_STATE_SKIP_TASKBAR, _NET_WM_STATE_SKIP_PAGER", props);
        Assert.Contains("Client accepts input or input focus: False", props);
        string geometry = x.Tool("xwininfo", "-id", window);
        foreach (string expected in new[] { "Absolute upper-left X:  0", "Absolute upper-left Y:  0", "Width: 640", "Height: 480" })
            Assert.Contains(expected, geometry);

        // A window over all of it: the wallpaper stops drawing; gone again: it draws again.
        using (var cover = x.Client("xmessage", "-geometry", "640x480+0+0", "covering"))
        {
            WallpaperProcesses.WaitFor(() => wallpapers.Log.Contains("Wallpaper: covered"), "the wallpaper noticed it is covered",
                then: () => wallpapers.Log + x.Tool("xwininfo", "-root", "-tree") + wallpapers.Output);
            cover.Kill();
        }
        WallpaperProcesses.WaitFor(() => wallpapers.Log.Contains("Wallpaper: shown"), "the wallpaper noticed it is shown again\n" + wallpapers.Log);
        Assert.False(wallpaper.HasExited);
    }
}
