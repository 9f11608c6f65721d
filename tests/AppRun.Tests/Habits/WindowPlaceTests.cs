using Xunit;

namespace Fluidsim.Tests.Habits;

/// <summary>
/// The app in a real window on a private virtual desktop (1280 × 1024, with a window manager): where
/// it opens, what it remembers, F11. Each run ends with Escape on the loading screen, the app's
/// orderly quit.
/// </summary>
public class WindowPlaceTests
{
    const int DisplayWidth = VirtualDesktop.DefaultWidth, DisplayHeight = VirtualDesktop.DefaultHeight;

    [DesktopFact]
    public void The_window_opens_where_it_was_left_and_remembers_a_new_size_and_place()
    {
        using var desk = new VirtualDesktop();
        desk.Seed(100, 80, 600, 700);
        var (app, window) = desk.Start();
        Assert.Equal((600, 700), desk.Size(window));
        Assert.Contains("Window: 600x700 at (100, 80), where it was left", desk.Output);

        var before = desk.Geometry(window);
        desk.Do("windowsize", window, "500", "760");
        desk.Do("windowmove", window, "300", "150");
        desk.WaitForSize(window, 500, 760, "the window takes its new size");
        // The window system tells the app of the move before the Escape that follows.
        desk.WaitForMove(window, (before.X, before.Y), "the window moves");
        desk.Quit(app, window);
        var saved = desk.Saved();
        Assert.Equal((500, 760), (saved.W, saved.H));
        Assert.NotEqual((100, 80), (saved.X, saved.Y));

        // The next run opens there again, and quitting without a change keeps the same place.
        (app, window) = desk.Start();
        Assert.Equal((500, 760), desk.Size(window));
        desk.Quit(app, window);
        Assert.Equal(saved, desk.Saved());
    }

    [DesktopFact]
    public void A_hang_up_quits_in_order_and_the_window_place_is_kept()
    {
        using var desk = new VirtualDesktop();
        desk.Seed(100, 80, 600, 700);
        var (app, window) = desk.Start();
        desk.Do("windowsize", window, "520", "740");
        desk.WaitForSize(window, 520, 740, "the window takes its new size");
        // The window system has sent the app the new size by now; the app takes it in with the events
        // of its next frame, so it has once it has drawn on for a while (the loading screen never rests).
        desk.WaitForWork(app, VirtualDesktop.CpuSeconds(app), 0.3, "the app draws on after the resize");
        desk.Terminate(app, "HUP");                         // exit 0: the orderly quit, not the signal's default
        Assert.Equal((520, 740), (desk.Saved().W, desk.Saved().H));
    }

    [DesktopFact]
    public void A_remembered_place_on_no_connected_display_gives_the_default_window_centred()
    {
        using var desk = new VirtualDesktop();
        desk.Seed(3000, 200, 600, 700);                     // the display it was on is gone
        var (app, window) = desk.Start();
        Assert.Equal((540, 960), desk.Size(window));
        Assert.Contains("Window: the remembered place 600x700 at (3000, 200) is on no connected display; opening 540x960", desk.Output);
        desk.Quit(app, window);
        Assert.Equal(((DisplayWidth - 540) / 2, (DisplayHeight - 960) / 2, 540, 960), desk.Saved());
    }

    [DesktopFact]
    public void F11_toggles_full_screen_and_quitting_in_full_screen_remembers_the_window()
    {
        using var desk = new VirtualDesktop();
        desk.Seed(100, 60, 540, 900);
        var (app, window) = desk.Start();
        desk.Do("key", "--window", window, "F11");
        desk.WaitForSize(window, DisplayWidth, DisplayHeight, "the window fills the display");
        desk.Do("key", "--window", window, "F11");
        desk.WaitForSize(window, 540, 900, "the window is back to its size");
        desk.Do("key", "--window", window, "F11");
        desk.WaitForSize(window, DisplayWidth, DisplayHeight, "full screen again");
        desk.Quit(app, window);
        Assert.Equal((100, 60, 540, 900), desk.Saved());
        Assert.Equal(3, desk.Output.Split('\n').Count(l => l.Contains("Window: full screen")));
    }
}
