using System.Diagnostics;
using Engine.Services;
using TarvelTools;

namespace fluidsim.Platform;

/// <summary>
/// The desktop's wallpaper activity: its static "WallpaperSetup" starts this same executable as a
/// separate wallpaper process, with the app's data folder and language. The new process ends a
/// wallpaper that already runs before it opens its window.
/// </summary>
public static class WallpaperActivity
{
    public const string WallpaperFlag = "--wallpaper";

    /// <summary>
    /// Starts the wallpaper process for <paramref name="activity"/>, already in a session of its own
    /// (so an interrupt or hang-up that ends the app, even at once, does not end it); failures are
    /// logged, nothing is awaited. Where the C library cannot start a new session, the wallpaper is
    /// started plainly and leaves the app's session itself a moment later, which the log says. A toast
    /// tells the user that it starts (the app's window may cover the desktop), or that it could not.
    /// </summary>
    public static void WallpaperSetup(AppActivity? activity)
    {
        if (activity == null)
        {
            Log.Error("Wallpaper: no current activity to start the wallpaper from.");
            return;
        }
        var arguments = Arguments(activity);
        if (OperatingSystem.IsLinux())
        {
            int pid = ProcessCalls.SpawnInOwnSession(activity.Executable, arguments, out int error);
            if (pid > 0)
            {
                Log.Info($"Wallpaper: started the wallpaper in a session of its own (process {pid}).");
                Tell(TextKeys.WallpaperStarting);
                return;
            }
            if (error != ProcessCalls.SessionUnsupported)
            {
                Log.Error($"Wallpaper: cannot start {activity.Executable}: {ProcessCalls.ErrorText(error)}");
                Tell(TextKeys.WallpaperFailed);
                return;
            }
            Log.Warning($"Wallpaper: {ProcessCalls.ErrorText(error)}; starting the wallpaper plainly. Until it has left the app's "
                + "session (a fraction of a second), an interrupt to the app ends it too.");
        }
        StartPlainly(activity.Executable, arguments);
    }

    static void StartPlainly(string executable, IReadOnlyList<string> arguments)
    {
        var psi = new ProcessStartInfo(executable) { UseShellExecute = false };
        foreach (string a in arguments) psi.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(psi);
            Log.Info(process != null
                ? $"Wallpaper: started the wallpaper (process {process.Id})."
                : "Wallpaper: the wallpaper process did not start.");
            Tell(process != null ? TextKeys.WallpaperStarting : TextKeys.WallpaperFailed);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Wallpaper: cannot start {executable}: {e.Message}");
            Tell(TextKeys.WallpaperFailed);
        }
    }

    static void Tell(string key) => Toast.ShowInApp(TarvelLocalizationManager.Instance.GetLocalText(key));

    /// <summary>The arguments of the wallpaper process after its executable (never through a shell).</summary>
    public static IReadOnlyList<string> Arguments(AppActivity activity)
    {
        var arguments = new List<string>(activity.LeadingArguments) { WallpaperFlag, "--data-dir", activity.DataDir };
        if (activity.Language != null) arguments.AddRange(["--lang", activity.Language]);
        return arguments;
    }
}
