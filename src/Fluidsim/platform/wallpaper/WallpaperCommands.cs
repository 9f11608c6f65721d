using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Storage;

namespace fluidsim.Platform;

/// <summary>The command line's wallpaper entries: run as the wallpaper, and end the running one.</summary>
public static class WallpaperCommands
{
    public const string StopFlag = "--stop-wallpaper";

    public static readonly HostOptions.AppSwitch StopSwitch = new(StopFlag, "end the running desktop wallpaper (exit 0 also when none runs)");

    /// <summary>Ends the wallpaper of the data folder. Exit 0 when none runs any more, 1 when it could not be ended.</summary>
    public static int Stop(HostOptions options, TextWriter output, TextWriter error)
    {
        DataFolder.Configure(options.DataDir);
        var result = WallpaperLock.Stop(DataFolder.Path, out int pid);
        switch (result)
        {
            case WallpaperLock.StopResult.NoneRunning:
                output.WriteLine("no wallpaper running");
                return 0;
            case WallpaperLock.StopResult.Stopped:
                output.WriteLine($"stopped the wallpaper (process {pid})");
                return 0;
            case WallpaperLock.StopResult.Killed:
                output.WriteLine($"the wallpaper (process {pid}) did not end when asked and was killed");
                return 0;
            default:
                error.WriteLine($"fluidsim: the wallpaper (process {pid}) could not be ended");
                return 1;
        }
    }

    /// <summary>
    /// Runs this process as the wallpaper: takes the lock (ending a wallpaper that runs), starts in the
    /// main scene (the app has passed the privacy gate before it offered the wallpaper), runs the host,
    /// and gives the lock back when the window closes or the process is asked to end.
    /// </summary>
    public static int Run(HostOptions options, Func<HostOptions, int> runHost, TextWriter error)
    {
        HostRunner.ConfigureServices(options);
        // A newer wallpaper may ask this one to end as soon as the lock names it, even before the
        // window is up: the request is kept and the host ends at its first frame, cleanly.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; EngineLoop.Quit(); });
        using var held = WallpaperLock.Take(DataFolder.Path, out string? problem);
        if (held == null)
        {
            error.WriteLine($"fluidsim: cannot start the wallpaper: {problem}");
            return 1;
        }
        options.SceneName ??= MainScene.Name;
        return runHost(options);
    }
}
