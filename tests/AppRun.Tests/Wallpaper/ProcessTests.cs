using System.Diagnostics;
using Fluidsim.Tests.App;
using fluidsim.Platform;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Wallpaper;

/// <summary>The wallpaper as separate processes of the real executable: one at a time, stopped on request.</summary>
public class ProcessTests
{
    [Fact]
    public void A_second_wallpaper_ends_the_first_and_stop_wallpaper_ends_the_second()
    {
        using var dir = new TempDir();
        using var wallpapers = new WallpaperProcesses(dir.Path);
        var first = wallpapers.Start();
        wallpapers.WaitForLock(first);
        var second = wallpapers.Start();
        wallpapers.WaitForLock(second);
        Assert.True(first.WaitForExit(10_000), "the first wallpaper still runs");
        Assert.True(first.ExitCode == 0, wallpapers.Output);
        Assert.False(second.HasExited);

        var stop = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
        Assert.True(stop.Code == 0, stop.Err);
        Assert.Contains($"stopped the wallpaper (process {second.Id})", stop.Out);
        // SIGTERM ends it cleanly: exit 0, the lock given back.
        Assert.True(second.WaitForExit(10_000));
        Assert.Equal(0, second.ExitCode);
        Assert.False(File.Exists(wallpapers.LockPath));

        var again = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
        Assert.Equal((0, "no wallpaper running"), (again.Code, again.Out.Trim()));
    }

    [Fact]
    public void A_stale_lock_is_cleared_and_a_process_id_reused_by_another_program_is_never_signalled()
    {
        using var dir = new TempDir();
        string lockPath = WallpaperLock.PathIn(dir.Path);
        using var other = Process.Start(new ProcessStartInfo("sleep", "60"))!;
        int dead;
        using (var gone = Process.Start(new ProcessStartInfo("true"))!) { gone.WaitForExit(); dead = gone.Id; }

        foreach (string content in new[] { $"{dead}\n", $"{other.Id}\n", "not a number", "" })
        {
            File.WriteAllText(lockPath, content);
            var stop = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
            Assert.Equal((0, "no wallpaper running"), (stop.Code, stop.Out.Trim()));
            Assert.False(File.Exists(lockPath), $"lock '{content}' not cleared");
        }
        Assert.False(other.HasExited);
        other.Kill();
    }

    [Fact]
    public void The_platform_call_starts_a_wallpaper_with_the_apps_data_folder_and_language()
    {
        using var dir = new TempDir();
        using var wallpapers = new WallpaperProcesses(dir.Path);
        var activity = new AppActivity("dotnet", [HeadlessRunTests.AppDll()], dir.Path, "DE");
        var psi = WallpaperActivity.StartInfo(activity);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([HeadlessRunTests.AppDll(), "--wallpaper", "--data-dir", dir.Path, "--lang", "DE"], psi.ArgumentList);

        string? previous = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        try { new PlatformClass("com.tarvel.lwp.WallpaperActivity").CallStatic("WallpaperSetup", activity); }
        finally { Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", previous); }

        WallpaperProcesses.WaitFor(() => wallpapers.LockedPid() != null, "the wallpaper took the lock");
        int pid = wallpapers.LockedPid()!.Value;
        try
        {
            string cmdline = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
            Assert.Contains($"--wallpaper --data-dir {dir.Path} --lang DE", cmdline);
        }
        finally
        {
            var stop = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
            Assert.True(stop.Code == 0, stop.Err);
        }
    }
}

/// <summary>The whole way from the app: a tap on the game screen's wallpaper button starts the wallpaper process.</summary>
public class AppToWallpaperTests
{
    [Fact]
    public void The_wallpaper_button_of_a_running_app_starts_a_wallpaper_with_the_apps_colour()
    {
        using var dir = new TempDir();
        using var wallpapers = new WallpaperProcesses(dir.Path);
        var prefs = Engine.Storage.PreferenceStore.InFolder(dir.Path);
        prefs.SetInt(PolicyPopup.PolicyManager.PREFS_KEY, 1);
        Assert.True(prefs.Save());
        // The wallpaper button's centre on a 540 × 960 game screen (from --ui-dump), tapped on frames 5 to 7.
        string script = dir.File("tap.txt");
        File.WriteAllText(script, "5 0 began 138 38\n7 0 ended 138 38\n");

        var psi = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { HeadlessRunTests.AppDll(), "--headless", "--frames", "12", "--size", "540x960", "--screen", "game",
                     "--palette", "5", "--script", script, "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIODRIVER"] = "dummy";
        // Output not redirected: the wallpaper inherits it and outlives the app.
        using (var app = Process.Start(psi)!)
        {
            Assert.True(app.WaitForExit(120_000));
            Assert.Equal(0, app.ExitCode);
        }
        try
        {
            WallpaperProcesses.WaitFor(() => wallpapers.LockedPid() != null, "the wallpaper took the lock");
            var stored = Engine.Storage.PreferenceStore.InFolder(dir.Path);
            Assert.Equal((0, 5), (stored.GetInt("WallpaperMode", -1), stored.GetInt("WallpaperColorId", -1)));
            string cmdline = File.ReadAllText($"/proc/{wallpapers.LockedPid()}/cmdline").Replace('\0', ' ');
            Assert.Contains($"--wallpaper --data-dir {dir.Path}", cmdline);
        }
        finally
        {
            var stop = HeadlessRunTests.RunApp(dir.Path, "--stop-wallpaper", "--data-dir", dir.Path);
            Assert.True(stop.Code == 0, stop.Err);
        }
    }
}
