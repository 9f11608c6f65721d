/*
 * Checks that the wallpaper window spans the whole X desktop and resizes with it when a monitor is
 * added or removed. The attribute decides at construction whether the test can run here. The test
 * then starts its own X server, sets up monitors with xrandr, runs the wallpaper as a separate
 * process, and observes it from outside: the window's size through xwininfo, the rebuilt targets
 * through the log. Because both change some time after an xrandr call, each step polls before the
 * next one starts.
 */
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Wallpaper;

/// <summary>
/// Runs where an X server with several virtual monitors can be had: Xorg with its dummy video driver
/// (Xvfb has a single output and ignores monitors set by hand), as root.
/// </summary>
public sealed class MonitorsFactAttribute : FactAttribute
{
    public const string DummyDriver = "/usr/lib/xorg/modules/drivers/dummy_drv.so";

    /// <summary>
    /// A non-null Skip makes xunit report the test as skipped with that reason. The user is checked
    /// only when no file is missing, so one reason shows at a time.
    /// </summary>
    public MonitorsFactAttribute()
    {
        string[] needed = ["/usr/bin/Xorg", DummyDriver, "/usr/bin/xrandr", "/usr/bin/xdotool", "/usr/bin/xwininfo"];
        var missing = needed.Where(f => !File.Exists(f)).ToList();
        if (missing.Count > 0) Skip = "needs Xorg with the dummy driver and the X tools: missing " + string.Join(", ", missing);
        else if (Environment.UserName != "root") Skip = "starting Xorg needs root";
    }
}

public class MonitorTests
{
    /// <summary>
    /// Virtual caps how far the desktop can grow: 1920 is three 640-pixel monitors side by side,
    /// the most the test enables.
    /// </summary>
    const string Config = """
        Section "Device"
          Identifier "dummy"
          Driver "dummy"
          VideoRam 65536
        EndSection
        Section "Monitor"
          Identifier "monitor"
          HorizSync 5.0-1000.0
          VertRefresh 5.0-200.0
          Modeline "640x480" 23.75 640 664 720 800 480 483 487 500 -hsync +vsync
        EndSection
        Section "Screen"
          Identifier "screen"
          Device "dummy"
          Monitor "monitor"
          DefaultDepth 24
          SubSection "Display"
            Depth 24
            Virtual 1920 480
          EndSubSection
        EndSection
        """;

    [MonitorsFact]
    public void The_wallpaper_covers_every_monitor_and_follows_one_added_and_removed()
    {
        using var dir = new TempDir();
        string config = dir.File("xorg.conf");
        File.WriteAllText(config, Config);
        using var x = new VirtualDisplay("Xorg", "-config", config, "-noreset", "-logfile", dir.File("xorg.log"));
        // Two monitors side by side.
        x.Tool("xrandr", "--addmode", "DUMMY1", "640x480");
        x.Tool("xrandr", "--output", "DUMMY1", "--mode", "640x480", "--right-of", "DUMMY0");
        Assert.Contains("Monitors: 2", x.Tool("xrandr", "--listmonitors"));

        // Declared after the display and the folder, so it is disposed first: the wallpaper ends
        // while its X server and data folder still exist.
        using var wallpapers = new WallpaperProcesses(dir.Path);
        var wallpaper = wallpapers.Start(x.Name);
        wallpapers.WaitForLock(wallpaper);
        string window = "";
        WallpaperProcesses.WaitFor(() => (window = x.Tool("xdotool", "search", "--onlyvisible", "--pid", wallpaper.Id.ToString()).Trim()) != "",
            "the wallpaper window is mapped", then: () => wallpapers.Log);
        // xdotool prints one window id per line; the first is followed from here on.
        window = window.Split('\n')[0];
        string Geometry() => x.Tool("xwininfo", "-id", window);
        WallpaperProcesses.WaitFor(() => Geometry().Contains("Width: 1280"), "the window covers both monitors", then: Geometry);
        Assert.Contains("Height: 480", Geometry());
        Assert.Contains("Absolute upper-left X:  0", Geometry());

        // A third monitor is plugged in, then taken away again: each time one new set of targets, the fluid carried into it.
        int Builds() => wallpapers.Log.Split("FluidSim: targets built").Length - 1;
        // Splitting on the message gives one piece more than its occurrences, hence the minus one.
        // The baseline is read only after a first build, or that build would count as an answer to
        // the third monitor.
        WallpaperProcesses.WaitFor(() => Builds() > 0, "the fluid's targets were built", then: () => wallpapers.Log);
        int builds = Builds();
        x.Tool("xrandr", "--addmode", "DUMMY2", "640x480");
        // The new monitor starts at 1280, where the first two end, so the framebuffer must widen
        // to 1280 + 640 = 1920 in the same call.
        x.Tool("xrandr", "--fb", "1920x480", "--output", "DUMMY2", "--mode", "640x480", "--pos", "1280x0");
        WallpaperProcesses.WaitFor(() => Geometry().Contains("Width: 1920"), "the window grew over the third monitor", then: () => Geometry() + wallpapers.Log);
        // Equality demands a single rebuild: a count that jumps past it between polls times out.
        WallpaperProcesses.WaitFor(() => Builds() == builds + 1, "the fluid's targets follow the wider desktop",
            then: () => wallpapers.Log);
        // The output goes off first, since xrandr refuses a framebuffer too small for an enabled
        // output.
        x.Tool("xrandr", "--output", "DUMMY2", "--off");
        x.Tool("xrandr", "--fb", "1280x480");
        WallpaperProcesses.WaitFor(() => Geometry().Contains("Width: 1280"), "the window shrank back to two monitors", then: () => Geometry() + wallpapers.Log);
        WallpaperProcesses.WaitFor(() => Builds() == builds + 2, "the fluid's targets follow the narrower desktop", then: () => wallpapers.Log);
        Assert.False(wallpaper.HasExited);
    }
}
