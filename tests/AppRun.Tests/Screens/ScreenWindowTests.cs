using Fluidsim.Tests.Habits;
using Fluidsim.Tests.Wallpaper;
using Xunit;

namespace Fluidsim.Tests.Screens;

/// <summary>Screens in a real window on a private virtual desktop, as a user meets them.</summary>
public class ScreenWindowTests
{
    static bool Near((int R, int G, int B) p, (int R, int G, int B) want, int tolerance) =>
        Math.Abs(p.R - want.R) <= tolerance && Math.Abs(p.G - want.G) <= tolerance && Math.Abs(p.B - want.B) <= tolerance;

    [DesktopFact]
    public void The_first_launch_privacy_window_has_faded_in_fully_when_the_window_comes_to_rest()
    {
        using var desk = new VirtualDesktop();
        var prefs = desk.Prefs();
        prefs.SetInt(PolicyPopup.PolicyManager.PREFS_KEY, 0);
        Assert.True(prefs.Save());
        var (app, window) = desk.Start();
        WallpaperProcesses.WaitFor(() => desk.Output.Contains("Window: at rest after frame"), "the window came to rest", 60, () => desk.Output);

        // The OK button (#0099ff, the window's lower part at 540 x 960) as the display shows it: the
        // full colour, not one mixed with the backdrop by a fade that stopped part way.
        var column = Enumerable.Range(0, 50).Select(i => desk.Pixel(window, 120, 560 + 2 * i)).ToList();
        int accent = column.Count(p => Near(p, (0, 153, 255), 10));
        Assert.True(accent >= 15, $"{accent} of 50 pixels down the OK button's column show its colour: {string.Join(" ", column.Take(50))}\n{desk.Output}");
        desk.Terminate(app);
    }
}
