using System.Diagnostics;
using Engine.Services;

namespace fluidsim.Platform;

/// <summary>
/// The desktop's wallpaper activity: its static "WallpaperSetup" starts this same executable as a
/// separate wallpaper process, with the app's data folder and language. The new process ends a
/// wallpaper that already runs before it opens its window.
/// </summary>
public static class WallpaperActivity
{
    public const string WallpaperFlag = "--wallpaper";

    /// <summary>Starts the wallpaper process for <paramref name="activity"/>; failures are logged, nothing is awaited.</summary>
    public static void WallpaperSetup(AppActivity? activity)
    {
        if (activity == null)
        {
            Log.Error("Wallpaper: no current activity to start the wallpaper from.");
            return;
        }
        var psi = StartInfo(activity);
        try
        {
            using var process = Process.Start(psi);
            Log.Info(process != null
                ? $"Wallpaper: started the wallpaper (process {process.Id})."
                : "Wallpaper: the wallpaper process did not start.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Wallpaper: cannot start {psi.FileName}: {e.Message}");
        }
    }

    /// <summary>The command of the wallpaper process, as an argument list (never through a shell).</summary>
    public static ProcessStartInfo StartInfo(AppActivity activity)
    {
        var psi = new ProcessStartInfo(activity.Executable) { UseShellExecute = false };
        foreach (string a in activity.LeadingArguments) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(WallpaperFlag);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(activity.DataDir);
        if (activity.Language != null)
        {
            psi.ArgumentList.Add("--lang");
            psi.ArgumentList.Add(activity.Language);
        }
        return psi;
    }
}
