using System.Text.Json;
using Fluidsim.Tests.App;
using Fluidsim.Tests.Screens;
using Xunit;

namespace Fluidsim.Tests.Habits;

/// <summary>Quick clicks (press and release a few milliseconds apart) in a real window under a window manager.</summary>
public class QuickClickWindowTests
{
    const string Settings = "Canvas/ScreenGame/SettingsButton";
    const string Panel = "Canvas/ScreenGame/SettingsSlot/SettingsPanel";
    const string Swirls = "Canvas/ScreenGame/SettingsSlot/SettingsPanel/Viewport/Rows/setting_swirls/Switch";

    static JsonElement Element(string dump, string path) => JsonDocument.Parse(File.ReadAllText(dump)).RootElement
        .EnumerateArray().First(e => e.GetProperty("path").GetString() == path);

    [DesktopFact]
    public void Each_quick_click_opens_or_closes_the_settings_and_flips_a_switch_exactly_once()
    {
        using var desk = new VirtualDesktop();
        string probe = desk.File("probe.json");
        var run = HeadlessRunTests.RunApp(desk.File("probe"), "--headless", "--frames", "60", "--size", "540x960", "--screen", "game",
            "--script", WriteTap(desk, 453, 922), "--ui-dump", probe);
        Assert.True(run.Code == 0, run.Err);
        var settings = AppWalkTests.Centre(probe, Settings);
        var swirls = AppWalkTests.Centre(probe, Swirls);
        bool swirlsAtStart = Element(probe, Swirls).GetProperty("value").GetBoolean();

        string dump = desk.File("end.json");
        var (app, window) = desk.Start("--screen", "game", "--size", "540x960", "--ui-dump", dump);
        Thread.Sleep(1500);
        void QuickClicks((int X, int Y) at, int times)
        {
            desk.Do("mousemove", "--window", window, at.X.ToString(), (960 - at.Y).ToString());
            // xdotool's click: press and release back to back, as a trackpad tap.
            desk.Do("click", "--repeat", times.ToString(), "--delay", "400", "1");
            Thread.Sleep(3000);         // the panel has slid in even on a busy machine
        }
        QuickClicks(settings, 5);       // odd: open if each click counts once (a doubled click leaves it closed)
        QuickClicks(swirls, 3);         // odd: flipped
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
