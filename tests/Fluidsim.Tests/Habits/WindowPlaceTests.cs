/*
 * Starts the real app as a child process on a private X display and checks the window rectangle it
 * keeps in the preferences of its data folder. Desktop owns the display, the window manager, the
 * temporary data folder and the collected output, and each test makes its own. The usual path is
 * Seed, Start, input through Do, Quit and then Saved, so that Saved reads what a finished run left
 * on disk. DesktopFact decides beforehand whether a test can run on this machine.
 */
using System.Diagnostics;
using Engine.Storage;
using Fluidsim.Tests.App;
using Fluidsim.Tests.Wallpaper;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Habits;

/// <summary>Runs only where a virtual X server, a window manager and xdotool are installed; skipped with the reason elsewhere.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    static readonly string[] Tools = ["Xvfb", "openbox", "xdotool"];

    public DesktopFactAttribute()
    {
        // Only /usr/bin is searched, so a tool installed elsewhere on the PATH counts as missing.
        // Skip stays null when nothing is missing, and xUnit then runs the test.
        var missing = Tools.Where(t => !File.Exists(Path.Combine("/usr/bin", t))).ToList();
        if (missing.Count > 0) Skip = "needs a virtual X desktop to move and resize a real window: missing " + string.Join(", ", missing);
    }
}

/// <summary>
/// The app in a real window on a private virtual desktop (1280 × 1024, with a window manager): where
/// it opens, what it remembers, F11. Each run ends with Escape on the loading screen, the app's
/// orderly quit.
/// </summary>
public class WindowPlaceTests
{
    const int DisplayWidth = 1280, DisplayHeight = 1024;

    /// <summary>
    /// The field initialisers run before the constructor body, so the display exists before openbox
    /// is started on it.
    /// </summary>
    sealed class Desktop : IDisposable
    {
        readonly VirtualDisplay _x = new(DisplayWidth, DisplayHeight);
        readonly Process _wm;
        readonly TempDir _dir = new();
        readonly System.Text.StringBuilder _output = new();

        public Desktop()
        {
            _wm = _x.Client("openbox");
            // The policy preference is on disk before the first Start, so even a test that seeds
            // nothing else runs with it set.
            var prefs = PreferenceStore.InFolder(_dir.Path);
            prefs.SetInt(PolicyPopup.PolicyManager.PREFS_KEY, 1);
            Assert.True(prefs.Save());
        }

        /// <summary>
        /// The output handlers append on other threads while the test polls, and StringBuilder is
        /// not thread-safe, so reader and writers take the same lock.
        /// </summary>
        public string Output { get { lock (_output) return _output.ToString(); } }

        /// <summary>
        /// Asked for anew on each call instead of kept in a field, because the app process writes
        /// to the same folder between calls.
        /// </summary>
        public PreferenceStore Prefs() => PreferenceStore.InFolder(_dir.Path);

        /// <summary>
        /// Call this before Start: it plays the part of an earlier run that left its window at this
        /// rectangle.
        /// </summary>
        public void Seed(int x, int y, int w, int h)
        {
            var prefs = Prefs();
            (int, string)[] values = [(x, "WindowX"), (y, "WindowY"), (w, "WindowWidth"), (h, "WindowHeight")];
            foreach (var (v, key) in values) prefs.SetInt(key, v);
            Assert.True(prefs.Save());
        }

        public (int X, int Y, int W, int H) Saved()
        {
            var p = Prefs();
            // All four keys must be present, so a run that stored nothing fails here with the
            // app's output instead of passing default numbers on to a comparison.
            Assert.True(p.HasKey("WindowX") && p.HasKey("WindowY") && p.HasKey("WindowWidth") && p.HasKey("WindowHeight"), Output);
            return (p.GetInt("WindowX"), p.GetInt("WindowY"), p.GetInt("WindowWidth"), p.GetInt("WindowHeight"));
        }

        /// <summary>Starts the app in a window and waits until it is mapped; returns the process and its window.</summary>
        public (Process App, string Window) Start(params string[] extra)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(HeadlessRunTests.AppDll());
            foreach (var a in new[] { "--data-dir", _dir.Path }.Concat(extra)) psi.ArgumentList.Add(a);
            psi.Environment["SDL_AUDIODRIVER"] = "dummy";
            psi.Environment["SDL_VIDEODRIVER"] = "x11";
            psi.Environment["DISPLAY"] = _x.Name;
            // The output builds up over all runs of this desktop. Only text after this point
            // counts, otherwise a second Start would be satisfied by the first run's start line.
            int from = Output.Length;
            var app = Process.Start(psi)!;
            // Data is null once, when the stream closes. Both streams are read asynchronously, so
            // a full pipe cannot block the app.
            app.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
            app.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            string window = "";
            // An early exit also ends the wait, so a crash is reported at once by the assertion
            // below and not by a timeout. The search stores its result in window as a side effect,
            // and the output is looked at only once a window was found.
            WallpaperProcesses.WaitFor(() => app.HasExited
                || ((window = _x.Tool("xdotool", "search", "--onlyvisible", "--pid", app.Id.ToString()).Trim()) != ""
                    && Output[from..].Contains("Ad network: started")),   // the first frame has run: the loading screen is up
                "the window is mapped", then: () => Output);
            Assert.False(app.HasExited, Output);
            // xdotool prints one window id per line; the first is used.
            return (app, window.Split('\n')[0]);
        }

        /// <summary>The window's size as the window system reports it.</summary>
        public (int W, int H) Size(string window)
        {
            var shell = _x.Tool("xdotool", "getwindowgeometry", "--shell", window);
            // The shell format is one KEY=value per line: for WIDTH=600 the cut after 5 + 1
            // characters leaves 600.
            int Get(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "="))[(key.Length + 1)..]);
            return (Get("WIDTH"), Get("HEIGHT"));
        }

        /// <summary>
        /// The window manager applies a resize some time after the request, so the size is polled
        /// rather than read once.
        /// </summary>
        public void WaitForSize(string window, int w, int h, string what) =>
            WallpaperProcesses.WaitFor(() => Size(window) == (w, h), what, 20, () => $"size {Size(window)}\n{Output}");

        public void Do(params string[] xdotool) => _x.Tool("xdotool", xdotool);

        /// <summary>Escape on the loading screen: the app quits in order; waits for the exit.</summary>
        public void Quit(Process app, string window)
        {
            Do("key", "--window", window, "Escape");
            Assert.True(app.WaitForExit(20_000), "Escape did not quit the app\n" + Output);
            Assert.True(app.ExitCode == 0, Output);
            app.Dispose();
        }

        public void Dispose()
        {
            // The process can end between the check and the kill, which is why that exception is
            // swallowed. The window manager goes before the display it is connected to.
            try { if (!_wm.HasExited) _wm.Kill(); } catch (InvalidOperationException) { }
            _wm.Dispose();
            _x.Dispose();
            _dir.Dispose();
        }
    }

    [DesktopFact]
    public void The_window_opens_where_it_was_left_and_remembers_a_new_size_and_place()
    {
        using var desk = new Desktop();
        desk.Seed(100, 80, 600, 700);
        var (app, window) = desk.Start();
        Assert.Equal((600, 700), desk.Size(window));
        Assert.Contains("Window: 600x700 at (100, 80), where it was left", desk.Output);

        desk.Do("windowsize", window, "500", "760");
        desk.Do("windowmove", window, "300", "150");
        // This wait watches the size only; the pause after it gives the move time to arrive as
        // well.
        desk.WaitForSize(window, 500, 760, "the window takes its new size");
        Thread.Sleep(500);
        desk.Quit(app, window);
        var saved = desk.Saved();
        Assert.Equal((500, 760), (saved.W, saved.H));
        // Only a change of place is asserted, not (300, 150), because a window manager's frame can
        // shift the position that is reported.
        Assert.NotEqual((100, 80), (saved.X, saved.Y));

        // The next run opens there again, and quitting without a change keeps the same place.
        (app, window) = desk.Start();
        Assert.Equal((500, 760), desk.Size(window));
        desk.Quit(app, window);
        // A place that drifted by a few pixels with each run would show up here.
        Assert.Equal(saved, desk.Saved());
    }

    [DesktopFact]
    public void A_remembered_place_on_no_connected_display_gives_the_default_window_centred()
    {
        using var desk = new Desktop();
        desk.Seed(3000, 200, 600, 700);                     // the display it was on is gone
        var (app, window) = desk.Start();
        Assert.Equal((540, 960), desk.Size(window));
        Assert.Contains("Window: the remembered place 600x700 at (3000, 200) is on no connected display; opening 540x960", desk.Output);
        desk.Quit(app, window);
        // Centred on the 1280 x 1024 display, this is (370, 32): (1280 - 540) / 2 and (1024 - 960)
        // / 2.
        Assert.Equal(((DisplayWidth - 540) / 2, (DisplayHeight - 960) / 2, 540, 960), desk.Saved());
    }

    [DesktopFact]
    public void F11_toggles_full_screen_and_quitting_in_full_screen_remembers_the_window()
    {
        using var desk = new Desktop();
        desk.Seed(100, 60, 540, 900);
        var (app, window) = desk.Start();
        desk.Do("key", "--window", window, "F11");
        // Each toggle has to take effect before the next key is sent, otherwise the size seen
        // could belong to an earlier state.
        desk.WaitForSize(window, DisplayWidth, DisplayHeight, "the window fills the display");
        desk.Do("key", "--window", window, "F11");
        desk.WaitForSize(window, 540, 900, "the window is back to its size");
        desk.Do("key", "--window", window, "F11");
        desk.WaitForSize(window, DisplayWidth, DisplayHeight, "full screen again");
        desk.Quit(app, window);
        // The app quit at 1280 x 1024, yet the stored rectangle must be the windowed one.
        Assert.Equal((100, 60, 540, 900), desk.Saved());
        // Leaving full screen logs a matching line too, so three presses give three lines.
        Assert.Equal(3, desk.Output.Split('\n').Count(l => l.Contains("Window: full screen")));
    }
}
