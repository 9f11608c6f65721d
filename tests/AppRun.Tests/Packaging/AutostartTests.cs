/*
 * Turns the autostart entry on and off through the app's command line and checks the file that
 * appears and goes. Every run gets a temporary XDG_CONFIG_HOME, so the entry never lands in the
 * tester's own session. Where gio is installed, the entry is also launched for real and the
 * wallpaper stopped again; the second test leaves the removal to install.sh.
 */
using System.Diagnostics;
using TestSupport;
using Xunit;

namespace AppRun.Tests.Packaging;

/// <summary>The wallpaper started with the desktop session: the XDG autostart entry written, used and removed.</summary>
public class AutostartTests
{
    [Fact]
    public void Autostart_on_writes_an_entry_a_desktop_launches_as_the_wallpaper_of_the_data_folder_and_off_removes_it()
    {
        using var dir = new TempDir();
        string config = Path.Combine(dir.Path, "config");
        // Spaces, quotes, a dollar and a percent sign: each must reach the wallpaper as it is.
        string data = Path.Combine(dir.Path, "my \"fluid\" $HOME 100%");
        // The launched wallpaper inherits these too: the offscreen driver lets it run without a
        // display.
        var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config, ["SDL_VIDEODRIVER"] = "offscreen" };
        string entry = Path.Combine(config, "autostart", "fluidsim-wallpaper.desktop");

        var on = AppProcess.Run(dir.Path, ["--autostart", "on", "--data-dir", data], env);
        Assert.True(on.Code == 0, on.Err);
        Assert.Contains(entry, on.Out);
        string text = File.ReadAllText(entry);
        Assert.Contains("[Desktop Entry]\nType=Application\n", text);
        Assert.Contains(" --wallpaper --data-dir ", text);

        // A desktop's own launcher reads the Exec line back into arguments.
        if (File.Exists("/usr/bin/gio"))
        {
            var psi = new ProcessStartInfo("gio", ["launch", entry]);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            psi.Environment["SDL_AUDIODRIVER"] = "dummy";
            using (var launch = Process.Start(psi)!) Assert.True(launch.WaitForExit(30_000));
            // The launcher can return before the wallpaper is up, so the test polls for its lock
            // file, for at most 60 seconds. The lock appears under the oddly named folder only if
            // the Exec line's quoting gave the path back unchanged.
            string lockPath = Path.Combine(data, "wallpaper.lock");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(lockPath) && DateTime.UtcNow < until) Thread.Sleep(100);
            var stop = AppProcess.Run(dir.Path, ["--stop-wallpaper", "--data-dir", data]);
            Assert.True(stop.Out.StartsWith("stopped the wallpaper", StringComparison.Ordinal), stop.Out + stop.Err);
        }

        var off = AppProcess.Run(dir.Path, ["--autostart", "off"], env);
        Assert.Equal(0, off.Code);
        Assert.False(File.Exists(entry));
        // Removing an entry that is already gone counts as success, exit 0, while an unknown word
        // is a usage error, exit 2.
        var again = AppProcess.Run(dir.Path, ["--autostart", "off"], env);
        Assert.Equal((0, "no autostart entry to remove"), (again.Code, again.Out.Trim()));
        var wrong = AppProcess.Run(dir.Path, ["--autostart", "maybe"], env);
        Assert.Equal(2, wrong.Code);
        Assert.Contains("--autostart takes on or off", wrong.Err);
    }

    [Fact]
    public void Uninstalling_removes_the_autostart_entry()
    {
        using var dir = new TempDir();
        string config = Path.Combine(dir.Path, "config");
        string entry = Path.Combine(config, "autostart", "fluidsim-wallpaper.desktop");
        var on = AppProcess.Run(dir.Path, ["--autostart", "on"], new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config });
        Assert.True(on.Code == 0, on.Err);
        Assert.True(File.Exists(entry));

        string script = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll())!, "..", "..", "..", "..", "..", "packaging", "install.sh");
        // Nothing was installed under this prefix; the script must still exit 0 and remove the
        // entry. HOME and the XDG folders point into the temporary folder, which is where the
        // script then looks.
        var psi = new ProcessStartInfo("bash", [Path.GetFullPath(script), "--uninstall", "--prefix", Path.Combine(dir.Path, "prefix")])
            { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["HOME"] = dir.Path;
        psi.Environment["XDG_CONFIG_HOME"] = config;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir.Path, "share");
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        Assert.False(File.Exists(entry), "the autostart entry is still there");
    }
}
