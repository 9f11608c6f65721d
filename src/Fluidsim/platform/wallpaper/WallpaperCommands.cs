using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Services;
using Engine.Storage;

namespace fluidsim.Platform;

/// <summary>The command line's wallpaper entries: run as the wallpaper, and end the running one.</summary>
public static class WallpaperCommands
{
    public const string StopFlag = "--stop-wallpaper";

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
    /// Before a wallpaper run opens its window: keeps a request to end that comes from now on, takes
    /// the lock (ending a wallpaper that runs), logs to a file of its own (the app may be writing
    /// <c>fluidsim.log</c> at the same time) and adds the platform side to the main scene. Disposing
    /// the result gives the lock back. Other runs need nothing: null.
    /// </summary>
    public static IDisposable? BeforeRun(HostOptions options)
    {
        if (options.Mode != HostMode.Wallpaper) return null;
        // A newer wallpaper may ask this one to end as soon as the lock names it, even before the
        // window is up: the request is kept and the host ends at its first frame, cleanly.
        var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; EngineLoop.Quit(); });
        var held = WallpaperLock.Take(DataFolder.Path, out string? problem);
        if (held == null)
        {
            term.Dispose();
            throw new HostStartException($"cannot start the wallpaper: {problem}");
        }
        Log.AttachFile(DataFolder.Combine(LogFileName));
        WallpaperService.InstallOnMainScene();
        return new Session(held, term);
    }

    /// <summary>The wallpaper process's log file in the data folder.</summary>
    public const string LogFileName = "wallpaper.log";

    sealed class Session(IDisposable held, IDisposable term) : IDisposable
    {
        public void Dispose()
        {
            held.Dispose();
            term.Dispose();
        }
    }
}
