using System.Text.Json;
using Fluidsim.Tests.App;
using Fluidsim.Tests.Screens;
using Fluidsim.Tests.Wallpaper;
using Xunit;

namespace Fluidsim.Tests.Habits;

/// <summary>The app's window on a dense display and while minimised, on a private virtual desktop.</summary>
public class WindowDisplayTests
{
    const string Play = "Canvas/ScreenMenu/Buttons/PlayButton";
    const string Back = "Canvas/ScreenChooseMode/MovableContent/MenuButton";

    static List<string> Paths(string dump) => JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray()
        .Select(e => e.GetProperty("path").GetString()!).ToList();

    [DesktopFact]
    public void At_content_scale_2_the_window_doubles_the_interface_keeps_its_pixels_and_a_click_lands_on_its_button()
    {
        // X11 leaves the content scale to the app: a 2x desktop gets a 1080 x 1920 pixel window, whose
        // interface is the reference layout at scale 1: what a 540 x 960 window draws, twice as big
        // (on a display of standard density the same pixel size would be capped at 1.5 times).
        using var desk = new VirtualDesktop(2560, 2160, new() { ["SDL_VIDEO_X11_SCALING_FACTOR"] = "2" });
        string probe = desk.File("probe.json");
        var run = HeadlessRunTests.RunApp(desk.File("probe"), "--headless", "--frames", "3", "--size", "540x960", "--screen", "menu", "--ui-dump", probe);
        Assert.True(run.Code == 0, run.Err);
        var half = AppWalkTests.Centre(probe, Play);
        var play = (X: half.X * 2, Y: half.Y * 2);
        string modeProbe = desk.File("mode.json");
        run = HeadlessRunTests.RunApp(desk.File("probe"), "--headless", "--frames", "3", "--size", "540x960", "--screen", "mode", "--ui-dump", modeProbe);
        Assert.True(run.Code == 0, run.Err);
        var halfBack = AppWalkTests.Centre(modeProbe, Back);

        string dump = desk.File("end.json");
        var (app, window) = desk.Start("--screen", "menu", "--ui-dump", dump);
        Assert.Equal((1080, 1920), desk.Size(window));
        Thread.Sleep(2000);                                          // the menu has faded in
        // The dump's positions are from the bottom; the window system's from the top. A real press at
        // the pointer, held over a few frames even on a busy machine.
        desk.Do("mousemove", "--window", window, play.X.ToString(), (1920 - play.Y).ToString());
        desk.Do("mousedown", "1");
        Thread.Sleep(200);
        desk.Do("mouseup", "1");
        Thread.Sleep(3000);                                          // a few frames even on a busy machine
        desk.Terminate(app);

        // The tap reached Play, and the mode screen's Back lies at twice the offscreen run's position at half the size.
        var back = AppWalkTests.Centre(dump, Back);
        Assert.True(Math.Abs(back.X - 2 * halfBack.X) <= 1 && Math.Abs(back.Y - 2 * halfBack.Y) <= 1, $"{back} against twice {halfBack}");
        Assert.Contains(Paths(dump), p => p.StartsWith("Canvas/ScreenChooseMode/"));
    }

    [DesktopFact]
    public void While_minimised_the_app_neither_steps_nor_draws_and_it_carries_on_when_restored()
    {
        using var desk = new VirtualDesktop();
        // Automatic mode keeps the fluid moving, so the shown window never comes to rest.
        var (app, window) = desk.Start("--auto");

        double Busy(double seconds)
        {
            double before = VirtualDesktop.CpuSeconds(app);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return VirtualDesktop.CpuSeconds(app) - before;
        }

        Thread.Sleep(1000);
        double shown = Busy(2);
        desk.Do("windowminimize", window);
        Thread.Sleep(1000);
        double minimised = Busy(2);
        desk.Do("windowactivate", window);
        Thread.Sleep(1000);
        double restored = Busy(2);
        desk.Terminate(app);

        string figures = $"processor seconds in 2 s: shown {shown:0.00}, minimised {minimised:0.00}, restored {restored:0.00}";
        Assert.True(shown > 0.5 && restored > 0.5, figures);
        Assert.True(minimised < 0.2, figures);
    }

    [DesktopFact]
    public void A_shown_window_at_rest_costs_next_to_nothing_and_a_drag_wakes_it_at_once()
    {
        using var desk = new VirtualDesktop();
        var (app, window) = desk.Start("--screen", "game");

        double Busy(double seconds)
        {
            double before = VirtualDesktop.CpuSeconds(app);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return VirtualDesktop.CpuSeconds(app) - before;
        }

        // The start burst fades; then nothing can change the picture.
        WallpaperProcesses.WaitFor(() => desk.Output.Contains("Window: at rest after frame"), "the window came to rest", 90, () => desk.Output);
        double resting = Busy(2);
        // A drag over the fluid, a few frames long even on a busy machine.
        desk.Do("mousemove", "--window", window, "150", "600", "mousedown", "1", "sleep", "0.2",
            "mousemove", "--window", window, "200", "560", "sleep", "0.2", "mousemove", "--window", window, "260", "520", "sleep", "0.2",
            "mousemove", "--window", window, "320", "480", "sleep", "0.2", "mouseup", "1");
        // The dye of the drag fades over the next seconds, and the window draws it all that time.
        Thread.Sleep(2000);
        desk.Terminate(app);

        int Frame(string pattern) => int.Parse(System.Text.RegularExpressions.Regex.Match(desk.Output, pattern).Groups[1].Value);
        int restedAt = Frame(@"at rest after frame (\d+)"), drawn = Frame(@"Window: (\d+) frames drawn");
        string figures = $"processor seconds at rest {resting:0.00} in 2 s; at rest after frame {restedAt}, {drawn} frames drawn in all";
        Assert.True(resting < 0.1, figures);
        Assert.True(drawn > restedAt + 5, figures);
    }
}
