using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Services;

namespace fluidsim.Platform;

/// <summary>
/// One wallpaper at a time: the running wallpaper process keeps its process id in "wallpaper.lock" in
/// the data folder. A new wallpaper ends the one that runs before it takes the lock; a lock whose
/// process is gone (or is no wallpaper of this app any more) is stale and simply cleared.
/// </summary>
public static class WallpaperLock
{
    public const string FileName = "wallpaper.lock";

    /// <summary>How long a wallpaper may take to end after it was asked to, before it is killed.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    public enum StopResult
    {
        /// <summary>No lock, or a stale one that was cleared.</summary>
        NoneRunning,
        /// <summary>The wallpaper ended when asked.</summary>
        Stopped,
        /// <summary>It did not end within <see cref="StopTimeout"/> and was killed.</summary>
        Killed,
        /// <summary>It could not be ended (e.g. another user's process).</summary>
        Failed,
    }

    /// <summary>The process id of the wallpaper that runs for this data folder, or null; a stale lock is removed on the way.</summary>
    public static int? Running(string folder)
    {
        string path = PathIn(folder);
        int? pid = ReadPid(path);
        if (pid is int p && WallpaperProcess.IsRunningWallpaper(p)) return p;
        if (File.Exists(path))
        {
            Log.Info($"Wallpaper: cleared a stale lock ({(pid?.ToString(CultureInfo.InvariantCulture) ?? "no process id")}).");
            DeleteIfHolding(path, pid);
        }
        return null;
    }

    /// <summary>Ends the wallpaper that runs for this data folder, if any, and removes its lock.</summary>
    public static StopResult Stop(string folder, out int pid)
    {
        pid = 0;
        if (Running(folder) is not int p) return StopResult.NoneRunning;
        pid = p;
        var result = WallpaperProcess.End(p, StopTimeout);
        if (result != StopResult.Failed) DeleteIfHolding(PathIn(folder), p);
        return result;
    }

    /// <summary>
    /// Takes the lock for this process, ending a wallpaper that runs first. Null, with the reason, when
    /// the running one cannot be ended or the lock cannot be written. Disposing the result gives the lock back.
    /// </summary>
    public static IDisposable? Take(string folder, out string? error)
    {
        error = null;
        string path = PathIn(folder);
        int self = Environment.ProcessId;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            if (TryCreate(path, self, out error)) return new Held(path, self);
            if (error != null) return null;
            // Someone holds it: end that wallpaper (or clear the stale lock) and try again.
            var result = Stop(folder, out int other);
            if (result == StopResult.Failed)
            {
                error = $"the running wallpaper (process {other}) could not be ended";
                return null;
            }
            if (result != StopResult.NoneRunning) Log.Info($"Wallpaper: ended the running wallpaper (process {other}).");
        }
        error = $"could not take {path}: another wallpaper keeps starting";
        return null;
    }

    /// <summary>Creates the lock with our id in one step (a written temporary file linked into place); false when it exists.</summary>
    static bool TryCreate(string path, int pid, out string? error)
    {
        error = null;
        string temp = path + "." + pid.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            File.WriteAllText(temp, pid.ToString(CultureInfo.InvariantCulture) + "\n");
            File.Move(temp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write {path}: {e.Message}";
            return false;
        }
        finally
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    internal static int? ReadPid(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string text = File.ReadAllText(path).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Removes the lock if it still names <paramref name="pid"/> (a newer wallpaper's lock stays).</summary>
    static void DeleteIfHolding(string path, int? pid)
    {
        if (ReadPid(path) != pid) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Wallpaper: cannot remove {path}: {e.Message}");
        }
    }

    sealed class Held(string path, int pid) : IDisposable
    {
        bool _released;

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            DeleteIfHolding(path, pid);
        }
    }
}

/// <summary>Other processes of this app: is one a running wallpaper, and ending it.</summary>
internal static class WallpaperProcess
{
    const int SIGTERM = 15, SIGKILL = 9;

    [DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    /// <summary>
    /// Whether <paramref name="pid"/> is alive and is a wallpaper of this app (its command line has
    /// --wallpaper), so that a process id reused by some other program is never signalled.
    /// </summary>
    public static bool IsRunningWallpaper(int pid)
    {
        if (pid == Environment.ProcessId) return false;
        if (!IsAlive(pid)) return false;
        string? cmdline = CommandLine(pid);
        if (cmdline == null) return !OperatingSystem.IsLinux();
        foreach (string arg in cmdline.Split('\0'))
            if (arg == "--wallpaper") return true;
        return false;
    }

    static bool IsAlive(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            // A zombie has ended; only its parent has not collected it yet.
            try
            {
                string stat = File.ReadAllText($"/proc/{pid}/stat");
                int close = stat.LastIndexOf(')');
                return close > 0 && close + 2 < stat.Length && stat[close + 2] != 'Z';
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    static string? CommandLine(int pid)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return File.ReadAllText($"/proc/{pid}/cmdline"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Asks the process to end (SIGTERM), waits up to <paramref name="timeout"/>, then kills it.</summary>
    public static WallpaperLock.StopResult End(int pid, TimeSpan timeout)
    {
        if (!Signal(pid, SIGTERM)) return IsAlive(pid) ? WallpaperLock.StopResult.Failed : WallpaperLock.StopResult.Stopped;
        if (WaitForExit(pid, timeout)) return WallpaperLock.StopResult.Stopped;
        Log.Warning($"Wallpaper: process {pid} did not end within {timeout.TotalSeconds:0} s; killing it.");
        Signal(pid, SIGKILL);
        return WaitForExit(pid, TimeSpan.FromSeconds(2)) ? WallpaperLock.StopResult.Killed : WallpaperLock.StopResult.Failed;
    }

    static bool Signal(int pid, int signal)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                using var p = System.Diagnostics.Process.GetProcessById(pid);
                p.Kill();
                return true;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
        }
        return Kill(pid, signal) == 0;
    }

    static bool WaitForExit(int pid, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (IsAlive(pid))
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(25);
        }
        return true;
    }
}
