using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// The thread count of Mesa's software rasteriser (llvmpipe) for a window. By default it rasterises
/// on one thread per core, and on a full-screen fluid most of that is spent waiting on each other: a
/// few threads draw the same picture for a good deal less CPU. The variable is read when the GL context
/// is made, from the native environment (which .NET's own environment calls do not reach), so it is
/// set with libc's setenv before that; the user's own <c>LP_NUM_THREADS</c> wins. Drivers other than
/// the software rasteriser ignore it. A wallpaper asks for fewer threads than an app window: it draws
/// fewer frames a second, so its frames have time enough on two, and every thread more costs CPU in
/// handing each pass around.
/// </summary>
public static class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";
    /// <summary>Threads an app window, and a wallpaper, asks for (fewer on a machine with fewer cores).</summary>
    public const int Chosen = 4, ChosenForWallpaper = 2;

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Sets the thread count (at most <paramref name="most"/>) unless the user set one; returns what the rasteriser will use, or null when left to it.</summary>
    public static string? Choose(int most = Chosen)
    {
        string? own = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(own)) return own;
        if (!OperatingSystem.IsLinux()) return null;
        string count = Math.Clamp(Environment.ProcessorCount, 1, Math.Max(1, most)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (SetEnv(Variable, count, 0) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        // Only the native environment: a child process (the wallpaper, started from the app) makes its own choice.
        return count;
    }
}
