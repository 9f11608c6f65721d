using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// The CPU time of all the process's threads (getrusage), read without allocating; on a software
/// rasteriser it is what the frames cost the machine, the rasteriser's threads included.
/// </summary>
public static class ProcessCpu
{
    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxRss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    static extern int GetRUsage(int who, out RUsage usage);

    /// <summary>Whether the time can be read (Linux, where libc has getrusage).</summary>
    public static readonly bool Available = Probe();

    static bool Probe()
    {
        try { return OperatingSystem.IsLinux() && GetRUsage(0, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>User and system CPU seconds of the whole process so far; 0 where they cannot be read.</summary>
    public static double Seconds()
    {
        if (!Available || GetRUsage(0, out var u) != 0) return 0;
        return u.UserSeconds + u.SystemSeconds + (u.UserMicroseconds + u.SystemMicroseconds) / 1e6;
    }
}
