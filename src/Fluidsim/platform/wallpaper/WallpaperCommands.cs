using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Services;
using Engine.Storage;

namespace fluidsim.Platform;

/// <summary>The command line's wallpaper entries: run as the wallpaper, and end the running one.</summary>
public static class WallpaperCommands
{
    public const string StopFlag = "--stop-wallpaper";

    /// <summary>The wallpaper process's log file in the data folder.</summary>
    public const string LogFileName = "wallpaper.log";

    /// <summary>
    /// Ends the wallpaper of the data folder. Exit 0 when none runs any more, 1 when it could not be
    /// ended, 2 when the data folder cannot be used. Creates nothing: a folder that does not exist has
    /// no wallpaper.
    /// </summary>
    public static int Stop(HostOptions options, TextWriter output, TextWriter error)
    {
        DataFolder.Configure(options.DataDir);
        string folder = DataFolder.RequestedPath;
        if (FolderProblem(folder, out bool missing) is string problem)
        {
            error.WriteLine($"fluidsim: {ConsoleLine.Of(problem)}");
            return 2;
        }
        if (missing)
        {
            output.WriteLine("no wallpaper running");
            return 0;
        }
        var result = WallpaperLock.Stop(folder, out int pid, out string? why);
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
                error.WriteLine($"fluidsim: {ConsoleLine.Of(why ?? $"the wallpaper (process {pid}) could not be ended")}");
                return 1;
        }
    }

    /// <summary>
    /// Why the data folder cannot hold a wallpaper's lock, looked at without creating or changing
    /// anything; null when it can, or when nothing is there (<paramref name="missing"/>).
    /// </summary>
    static string? FolderProblem(string folder, out bool missing)
    {
        missing = false;
        if (Directory.Exists(folder))
            return ProcessCalls.Access(folder, ProcessCalls.W_OK | ProcessCalls.X_OK) ? null : $"cannot write in the data folder {folder}: no permission to create files there";
        if (new FileInfo(folder).LinkTarget == null && !File.Exists(folder))
        {
            // Nothing at all at that path (not even a link), so no wallpaper can be running there.
            missing = true;
            return null;
        }
        return new FileInfo(folder).LinkTarget != null
            ? $"cannot use {folder} as the data folder: it is a symbolic link that leads to no folder"
            : $"cannot use {folder} as the data folder: it is not a folder";
    }

    /// <summary>
    /// Before a wallpaper run opens its window: leaves the session it was started in (so that the app's
    /// terminal closing or being interrupted leaves it running), keeps a request to end that comes from
    /// now on, logs to a file of its own (the app may be writing <c>fluidsim.log</c> at the same time),
    /// takes the lock (ending a wallpaper that runs), sends its standard streams to its log and adds
    /// the platform side, watching <paramref name="sharedFiles"/>, to the scene <paramref name="mainScene"/>.
    /// Disposing the result gives the lock back. Other runs need nothing: null.
    /// </summary>
    public static IDisposable? BeforeRun(HostOptions options, string mainScene, Func<IReadOnlyList<string>> sharedFiles)
    {
        if (options.Mode != HostMode.Wallpaper) return null;
        bool ownSession = WallpaperSession.Leave();
        // A newer wallpaper may ask this one to end as soon as the lock names it, even before the
        // window is up: the request is kept and the host ends at its first frame, cleanly. A hang-up
        // ends it the same orderly way.
        var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; EngineLoop.Quit(); });
        var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, ctx => { ctx.Cancel = true; EngineLoop.Quit(); });
        string log = DataFolder.Combine(LogFileName);
        Log.AttachFile(log);
        var held = WallpaperLock.Take(DataFolder.Path, out string? problem);
        if (held == null)
        {
            term.Dispose();
            hangUp.Dispose();
            throw new HostStartException($"cannot start the wallpaper: {problem}");
        }
        if (ownSession) WallpaperSession.SendOutputTo(log);
        WallpaperService.InstallOn(mainScene, sharedFiles);
        return new Session(held, term, hangUp);
    }

    sealed class Session(IDisposable held, IDisposable term, IDisposable hangUp) : IDisposable
    {
        public void Dispose()
        {
            held.Dispose();
            term.Dispose();
            hangUp.Dispose();
        }
    }
}
