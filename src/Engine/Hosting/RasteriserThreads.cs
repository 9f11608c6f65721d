using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// The thread count of Mesa's software rasteriser (llvmpipe) for a window. By default it rasterises
/// on one thread per core, and on a full-screen fluid most of that is spent waiting on each other: a
/// few threads draw the same picture for a good deal less CPU. The variable is read when the GL context
/// is made, from the native environment (which .NET's own environment calls do not reach), so it is
/// set with libc's setenv before that; the user's own <c>LP_NUM_THREADS</c> wins. Drivers other than
/// the software rasteriser ignore it.
/// </summary>
public static class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";
    /// <summary>Threads the app asks for (fewer on a machine with fewer cores).</summary>
    public const int Chosen = 4;

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Sets the thread count unless the user set one; returns what the rasteriser will use, or null when left to it.</summary>
    public static string? Choose()
    {
        string? own = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(own)) return own;
        if (!OperatingSystem.IsLinux()) return null;
        string count = Math.Clamp(Environment.ProcessorCount, 1, Chosen).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (SetEnv(Variable, count, 0) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        Environment.SetEnvironmentVariable(Variable, count);   // child processes (the wallpaper) see the same
        return count;
    }
}
