using TestSupport;
using System.Text.Json;
using Fluidsim.Tests.App;
using Fluidsim.Tests.Screens;
using Fluidsim.Tests.Wallpaper;
using Xunit;

namespace Fluidsim.Tests.Habits;

/// <summary>The app's window on a dense display and while minimised, on a private virtual desktop.</summary>
[RunsLong(45)]
public class WindowDisplayTests
{
    const string Play = "Canvas/ScreenMenu/Buttons/PlayButton";
    const string Back = "Canvas/ScreenChooseMode/MovableContent/MenuButton";

    static List<string> Paths(string dump) => JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray()
        .Select(e => e.GetProperty("path").GetString()!).ToList();

    /// <summary>A point inside the element at <paramref name="path"/> of a dump, off its label (bottom-left origin).</summary>
    static (int X, int Y) BesideLabel(string dump, string path)
    {
        var e = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray().First(e => e.GetProperty("path").GetString() == path);
        var r = e.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        return ((int)(r[0] + r[2] * 0.08), (int)(r[1] + r[3] / 2));
    }

    [DesktopFact]
    public void At_content_scale_2_the_window_doubles_the_interface_keeps_its_pixels_and_a_click_lands_on_its_button()
    {
        // X11 leaves the content scale to the app: a 2x desktop gets a 1080 x 1920 pixel window, whose
        // interface is the reference layout at scale 1: what a 540 x 960 window draws, twice as big
        // (on a display of standard density the same pixel size would be capped at 1.5 times).
        using var desk = new VirtualDesktop(2560, 2160, new() { ["SDL_VIDEO_X11_SCALING_FACTOR"] = "2" });
        string probe = desk.File("probe.json"), probeShot = desk.File("probe.png");
        // The menu offscreen at half the size (it opens at once): where its Play button lies, and the button's colour.
        var run = HeadlessRunTests.RunApp(desk.File("probe"), "--headless", "--frames", "3", "--size", "540x960", "--screen", "menu",
            "--ui-dump", probe, "--screenshot", probeShot);
        Assert.True(run.Code == 0, run.Err);
        var half = AppWalkTests.Centre(probe, Play);
        var play = (X: half.X * 2, Y: half.Y * 2);
        var (hx, hy) = BesideLabel(probe, Play);
        var button = VirtualDesktop.ShotPixel(probeShot, hx, hy);
        var (sx, sy) = (hx * 2, hy * 2);
        string modeProbe = desk.File("mode.json");
        run = HeadlessRunTests.RunApp(desk.File("probe"), "--headless", "--frames", "3", "--size", "540x960", "--screen", "mode", "--ui-dump", modeProbe);
        Assert.True(run.Code == 0, run.Err);
        var halfBack = AppWalkTests.Centre(modeProbe, Back);

        string dump = desk.File("end.json");
        var (app, window) = desk.Start("--screen", "menu", "--ui-dump", dump);
        Assert.Equal((1080, 1920), desk.Size(window));
        // The dump's positions are from the bottom; the window system's from the top.
        (int R, int G, int B) Shown() => desk.Pixel(window, sx, 1920 - 1 - sy);
        WallpaperProcesses.WaitFor(() => VirtualDesktop.Near(Shown(), button), "the menu has faded in", then: () => $"{Shown()} where the button is {button}");

        // A real press at the pointer, held until the button shows it, then released.
        desk.Do("mousemove", "--window", window, play.X.ToString(), (1920 - play.Y).ToString());
        desk.Do("mousedown", "1");
        WallpaperProcesses.WaitFor(() => !VirtualDesktop.Near(Shown(), button), "the button shows the press", then: () => $"{Shown()}");
        var pressed = Shown();
        desk.Do("mouseup", "1");
        // The click leads away from the menu: the button is gone from its place.
        WallpaperProcesses.WaitFor(() => Shown() is var c && !VirtualDesktop.Near(c, button) && !VirtualDesktop.Near(c, pressed), "the menu gives way",
            then: () => $"{Shown()}, button {button}, pressed {pressed}");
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

        // Shown, it works; minimised, a second passes in which a stepping app would have used a good
        // part of a processor and this one uses next to nothing; restored, it works again.
        desk.WaitForWork(app, VirtualDesktop.CpuSeconds(app), 0.5, "the shown app steps and draws");
        desk.Do("windowminimize", window);
        desk.WaitForRest(app, 1, 0.1, "the minimised app rests");
        desk.Do("windowactivate", window);
        desk.WaitForWork(app, VirtualDesktop.CpuSeconds(app), 0.5, "the restored app steps and draws again");
        desk.Terminate(app);
    }

    [DesktopFact]
    public void A_shown_window_at_rest_costs_next_to_nothing_and_a_drag_wakes_it_at_once()
    {
        using var desk = new VirtualDesktop();
        var (app, window) = desk.Start("--screen", "game");

        // The start burst fades; then nothing can change the picture, and two seconds pass in which
        // the window uses next to no processor time.
        WallpaperProcesses.WaitFor(() => desk.Output.Contains("Window: at rest after frame"), "the window came to rest", 90, () => desk.Output);
        desk.WaitForRest(app, 2, 0.1, "the window at rest costs next to nothing");
        // A drag over the fluid, a few frames long even on a busy machine.
        desk.Do("mousemove", "--window", window, "150", "600", "mousedown", "1", "sleep", "0.2",
            "mousemove", "--window", window, "200", "560", "sleep", "0.2", "mousemove", "--window", window, "260", "520", "sleep", "0.2",
            "mousemove", "--window", window, "320", "480", "sleep", "0.2", "mouseup", "1");
        // The dye of the drag fades over the next seconds, and the window draws it all that time.
        desk.WaitForWork(app, VirtualDesktop.CpuSeconds(app), 0.15, "the drag woke the window");
        desk.Terminate(app);

        int Frame(string pattern) => int.Parse(System.Text.RegularExpressions.Regex.Match(desk.Output, pattern).Groups[1].Value);
        int restedAt = Frame(@"at rest after frame (\d+)"), drawn = Frame(@"Window: (\d+) frames drawn");
        Assert.True(drawn > restedAt + 5, $"at rest after frame {restedAt}, {drawn} frames drawn in all");
    }
}
