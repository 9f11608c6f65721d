using Engine.Services;
using Engine.Storage;
using Microsoft.Win32.SafeHandles;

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
        if (ProcessCalls.Setsid() >= 0) return true;
        // Already a session leader (started that way by the app, or by setsid(1)): nothing to leave.
        return ProcessCalls.Getsid(0) == Environment.ProcessId;
    }

    /// <summary>Standard input from /dev/null, standard output and error appended to <paramref name="logPath"/>; the log stops echoing there.</summary>
    public static void SendOutputTo(string logPath)
    {
        SafeFileHandle input, output;
        try
        {
            input = File.OpenHandle("/dev/null", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            output = PosixFiles.OpenForAppend(logPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Wallpaper: cannot send the standard streams to {logPath}: {e.Message}");
            return;
        }
        Log.Info($"Wallpaper: running in a session of its own (process {Environment.ProcessId}); its output goes to {logPath}. "
            + $"End it with: fluidsim {WallpaperCommands.StopFlag}");
        Console.Out.Flush();
        Console.Error.Flush();
        using (input)
        using (output)
        {
            ProcessCalls.Dup2((int)input.DangerousGetHandle(), 0);
            ProcessCalls.Dup2((int)output.DangerousGetHandle(), 1);
            ProcessCalls.Dup2((int)output.DangerousGetHandle(), 2);
        }
        // The log file already has every line; stderr is the same file now.
        Log.EchoToStderr = false;
    }
}
