using Engine.Services;
using Engine.Storage;

namespace fluidsim.Platform;

/// <summary>
/// One wallpaper at a time for a data folder. The running wallpaper holds an exclusive advisory lock
/// on "wallpaper.lock" for its whole life, with its process id inside; the kernel gives the lock back
/// however the process ends. Starting and stopping take turns under a second lock, on the data
/// folder itself: only the process whose turn it is signals the running wallpaper, and only when the
/// kernel shows that process holding this very lock file. Anything else in the file is stale and is
/// cleared without a signal.
/// </summary>
public static class WallpaperLock
{
    public const string FileName = "wallpaper.lock";

    /// <summary>How long a wallpaper may take to end after it was asked to, before it is killed.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long a start or a stop waits for the one before it (each may end a running wallpaper) before it gives up.</summary>
    public static readonly TimeSpan TurnTimeout = TimeSpan.FromSeconds(90);

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    public enum StopResult
    {
        /// <summary>No wallpaper held the lock; a stale lock file was cleared.</summary>
        NoneRunning,
        /// <summary>The wallpaper ended when asked.</summary>
        Stopped,
        /// <summary>It did not end within <see cref="StopTimeout"/> and was killed.</summary>
        Killed,
        /// <summary>It could not be ended, or it could not be shown to be the wallpaper (nothing was signalled).</summary>
        Failed,
    }

    /// <summary>Ends the wallpaper that runs for this existing data folder, if any, and clears its lock.</summary>
    public static StopResult Stop(string folder, out int pid, out string? problem)
    {
        pid = 0;
        using var turn = TakeTurn(folder, out problem);
        if (turn == null) return StopResult.Failed;
        using var file = LockFile.Open(PathIn(folder), create: false, out problem, out bool missing);
        if (file == null) return missing ? StopResult.NoneRunning : StopResult.Failed;
        if (!file.TryLock())
        {
            var ended = EndHolder(file, out pid, out problem);
            if (ended == StopResult.Failed) return ended;
            ClearHeld(file, pid);
            return ended;
        }
        ClearHeld(file, null);
        return StopResult.NoneRunning;
    }

    /// <summary>
    /// Takes the lock for this process for as long as the result is not disposed, ending a wallpaper
    /// that runs first. Null, with the reason, when the running one cannot be ended or shown to be
    /// the wallpaper, or the lock cannot be had.
    /// </summary>
    public static IDisposable? Take(string folder, out string? error)
    {
        using var turn = TakeTurn(folder, out error);
        if (turn == null) return null;
        string path = PathIn(folder);
        int self = Environment.ProcessId;
        var until = DateTime.UtcNow + TurnTimeout;
        while (DateTime.UtcNow < until)
        {
            var file = LockFile.Open(path, create: true, out error, out _);
            if (file == null) return null;
            if (file.TryLock())
            {
                // A wallpaper that ended removed its file while this one waited on it: start over on the new one.
                if (!file.StillAtPath)
                {
                    file.Dispose();
                    continue;
                }
                if (file.ReadPid() is int stale && stale != self)
                    Log.Info($"Wallpaper: cleared a stale lock (process {stale} no longer holds it; not signalled).");
                if (!file.WritePid(self, out error))
                {
                    file.Dispose();
                    return null;
                }
                return new Held(file);
            }
            var ended = EndHolder(file, out int other, out error);
            file.Dispose();
            if (ended == StopResult.Failed) return null;
            if (ended != StopResult.NoneRunning) Log.Info($"Wallpaper: ended the running wallpaper (process {other}).");
        }
        error = $"could not take {path} within {TurnTimeout.TotalSeconds:0} s";
        return null;
    }

    /// <summary>The data folder's turn for starting and stopping, waited for; null with the reason.</summary>
    static LockFile? TakeTurn(string folder, out string? error)
    {
        var turn = LockFile.OpenFolder(folder, out error);
        if (turn == null) return null;
        if (turn.WaitLock(TurnTimeout)) return turn;
        turn.Dispose();
        error = $"another wallpaper start or stop in {folder} has not finished within {TurnTimeout.TotalSeconds:0} s";
        return null;
    }

    /// <summary>
    /// Someone holds the lock file: ends that process if it is the wallpaper the file names, the kernel
    /// showing it as the lock's holder; otherwise signals nothing and says why. Returns
    /// <see cref="StopResult.NoneRunning"/> (without a problem) when the lock came free meanwhile.
    /// </summary>
    static StopResult EndHolder(LockFile file, out int pid, out string? problem)
    {
        pid = 0;
        problem = null;
        int? holder = file.ExclusiveHolder();
        if (holder == null && LockFile.CanListHolders)
        {
            // The holder gave it back between the two looks.
            if (file.TryLock()) return StopResult.NoneRunning;
            problem = $"{file.Path} is locked, but the kernel names no holder; nothing was signalled";
            return StopResult.Failed;
        }
        int? named = file.ReadPid();
        holder ??= named;
        if (holder == null || named != holder)
        {
            problem = $"{file.Path} is held by process {holder?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"}, "
                + $"but names {(named?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no process")}; nothing was signalled";
            return StopResult.Failed;
        }
        pid = holder.Value;
        if (pid == Environment.ProcessId)
        {
            problem = $"{file.Path} is held by this process";
            return StopResult.Failed;
        }
        var result = End(file, pid);
        if (result == StopResult.Failed) problem = $"the running wallpaper (process {pid}) could not be ended";
        return result;
    }

    /// <summary>Asks the holder to end (SIGTERM) and waits for the lock; kills it when it does not end in time.</summary>
    static StopResult End(LockFile file, int pid)
    {
        bool asked = ProcessCalls.Kill(pid, ProcessCalls.SIGTERM) == 0;
        if (file.WaitLock(asked ? StopTimeout : TimeSpan.FromSeconds(1))) return StopResult.Stopped;
        if (!asked) return StopResult.Failed;
        Log.Warning($"Wallpaper: process {pid} did not end within {StopTimeout.TotalSeconds:0} s; killing it.");
        ProcessCalls.Kill(pid, ProcessCalls.SIGKILL);
        return file.WaitLock(TimeSpan.FromSeconds(2)) ? StopResult.Killed : StopResult.Failed;
    }

    /// <summary>With the lock held: removes a file left behind (by a killed wallpaper, or a stale one), saying so when it named a process.</summary>
    static void ClearHeld(LockFile file, int? ended)
    {
        if (!file.StillAtPath) return;
        if (file.ReadPid() is int stale && stale != ended)
            Log.Info($"Wallpaper: cleared a stale lock (process {stale} no longer holds it; not signalled).");
        if (!file.RemoveFromPath(out string? error)) Log.Warning($"Wallpaper: {error}");
    }

    sealed class Held(LockFile file) : IDisposable
    {
        public void Dispose()
        {
            if (!file.RemoveFromPath(out string? error)) Log.Warning($"Wallpaper: {error}");
            file.Dispose();
        }
    }
}
