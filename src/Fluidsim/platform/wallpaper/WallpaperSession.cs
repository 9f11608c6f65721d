using Engine.Services;

namespace fluidsim.Platform;

/// <summary>
/// The wallpaper outlives the app that started it: it runs in a session of its own, with no
/// controlling terminal and a process group of its own, so a terminal's Ctrl+C or hang-up that ends
/// the app does not reach it, and its standard streams go to its log instead of that terminal.
/// </summary>
internal static class WallpaperSession
{
    /// <summary>
    /// Starts a new session for this process. False when the process leads its process group, as a
    /// command a shell runs as a job does: it stays that terminal's job, which Ctrl+C ends.
    /// </summary>
    public static bool Leave()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (Libc.Setsid() >= 0) return true;
        // Already a session leader (started that way, e.g. by setsid(1)): nothing to leave.
        return Libc.Getsid(0) == Environment.ProcessId;
    }

    /// <summary>Standard input from /dev/null, standard output and error appended to <paramref name="logPath"/>; the log stops echoing there.</summary>
    public static void SendOutputTo(string logPath)
    {
        int input = Libc.Open("/dev/null", Libc.O_RDONLY);
        int output = Libc.Open(logPath, Libc.O_RDWR | Libc.O_CREAT | Libc.O_APPEND | Libc.O_NOFOLLOW, 0x180);
        if (input < 0 || output < 0)
        {
            Log.Warning($"Wallpaper: cannot send the standard streams to {logPath}: {Libc.ErrorText(Libc.Errno)}");
            if (input >= 0) Libc.Close(input);
            return;
        }
        Log.Info($"Wallpaper: running in a session of its own (process {Environment.ProcessId}); its output goes to {logPath}. "
            + $"End it with: fluidsim {WallpaperCommands.StopFlag}");
        Console.Out.Flush();
        Console.Error.Flush();
        Libc.Dup2(input, 0);
        Libc.Dup2(output, 1);
        Libc.Dup2(output, 2);
        Libc.Close(input);
        Libc.Close(output);
        // The log file already has every line; stderr is the same file now.
        Log.EchoToStderr = false;
    }
}
