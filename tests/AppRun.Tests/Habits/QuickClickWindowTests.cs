using System.Text.Json;
using Fluidsim.Tests.App;
using Fluidsim.Tests.Screens;
using Fluidsim.Tests.Wallpaper;
using Xunit;

namespace Fluidsim.Tests.Habits;

/// <summary>Quick clicks (press and release a few milliseconds apart) in a real window under a window manager.</summary>
public class QuickClickWindowTests
{
    const string Settings = "Canvas/ScreenGame/SettingsButton";
    const string Panel = "Canvas/ScreenGame/SettingsSlot/SettingsPanel";
    const string SwirlsRow = "Canvas/ScreenGame/SettingsSlot/SettingsPanel/Viewport/Rows/setting_swirls";
    const string Swirls = SwirlsRow + "/Switch";
    const string SwirlsBadge = SwirlsRow + "/ValueBadge";

    static JsonElement Element(string dump, string path) => JsonDocument.Parse(File.ReadAllText(dump)).RootElement
        .EnumerateArray().First(e => e.GetProperty("path").GetString() == path);

    /// <summary>A point of the element at <paramref name="path"/> at the given fractions of its width and height (bottom-left origin).</summary>
    static (int X, int Y) At(string dump, string path, double fx, double fy)
    {
        var r = Element(dump, path).GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        return ((int)(r[0] + r[2] * fx), (int)(r[1] + r[3] * fy));
    }

    [DesktopFact]
    public void Each_quick_click_opens_or_closes_the_settings_and_flips_a_switch_exactly_once()
    {
        using var desk = new VirtualDesktop();
        // Offscreen, the settings opened by a tap: where the controls lie and how they look.
        string probe = desk.File("probe.json"), probeShot = desk.File("probe.png");
        var run = HeadlessRunTests.RunApp(desk.File("probe"), "--headless", "--frames", "60", "--size", "540x960", "--screen", "game",
            "--script", WriteTap(desk, 453, 922), "--ui-dump", probe, "--screenshot", probeShot);
        Assert.True(run.Code == 0, run.Err);
        var settings = AppWalkTests.Centre(probe, Settings);
        var swirls = AppWalkTests.Centre(probe, Swirls);
        bool swirlsAtStart = Element(probe, Swirls).GetProperty("value").GetBoolean();
        // Opaque parts of controls, off their labels: the settings button, and, for the open panel,
        // the switch's track at its left end (under the knob when off) and its value badge.
        (int X, int Y)[] button = [At(probe, Settings, 0.08, 0.5)];
        (int X, int Y)[] panelOpen = [At(probe, Swirls, 0.2, 0.5), At(probe, SwirlsBadge, 0.06, 0.5)];

        string dump = desk.File("end.json");
        var (app, window) = desk.Start("--screen", "game", "--size", "540x960", "--ui-dump", dump);
        (int R, int G, int B) Shown((int X, int Y) p) => desk.Pixel(window, p.X, 960 - 1 - p.Y);
        bool AsProbed((int X, int Y)[] points) => points.All(p => VirtualDesktop.Near(Shown(p), VirtualDesktop.ShotPixel(probeShot, p.X, p.Y)));
        string Seen((int X, int Y)[] points) => string.Join(", ", points.Select(p => $"{p}: {Shown(p)} against {VirtualDesktop.ShotPixel(probeShot, p.X, p.Y)}"));
        // The window shows the state, and still shows it after the app has drawn on for a while: by
        // then every click sent before has been taken (each frame takes all the events waiting).
        void Shows(Func<bool> state, string what, Func<string> seen)
        {
            WallpaperProcesses.WaitFor(state, what, 30, () => seen() + "\n" + desk.Output);
            desk.WaitForWork(app, VirtualDesktop.CpuSeconds(app), 0.2, "the app draws on");
            Assert.True(state(), $"{what}, but not for long: {seen()}\n{desk.Output}");
        }
        void QuickClicks((int X, int Y) at, int times)
        {
            desk.Do("mousemove", "--window", window, at.X.ToString(), (960 - at.Y).ToString());
            // xdotool's click: press and release back to back, as a trackpad tap.
            desk.Do("click", "--repeat", times.ToString(), "--delay", "400", "1");
        }

        WallpaperProcesses.WaitFor(() => AsProbed(button), "the game screen shows its settings button", 30, () => Seen(button));
        QuickClicks(settings, 5);       // odd: open if each click counts once (a doubled click leaves it closed)
        Shows(() => AsProbed(panelOpen), "the settings panel has slid in", () => Seen(panelOpen));
        QuickClicks(swirls, 3);         // odd: flipped
        Shows(() => !VirtualDesktop.Near(Shown(panelOpen[0]), VirtualDesktop.ShotPixel(probeShot, panelOpen[0].X, panelOpen[0].Y)),
            "the switch shows the flip", () => Seen(panelOpen));
        desk.Terminate(app);

        Assert.True(Element(dump, Panel).GetProperty("rect")[0].GetDouble() < 540, "the settings panel is not open\n" + desk.Output);
        Assert.Equal(!swirlsAtStart, Element(dump, Swirls).GetProperty("value").GetBoolean());
    }

    static string WriteTap(VirtualDesktop desk, int x, int y)
    {
        string file = desk.File("open.txt");
        File.WriteAllText(file, $"3 0 tap {x} {y}\n");
        return file;
    }
}
