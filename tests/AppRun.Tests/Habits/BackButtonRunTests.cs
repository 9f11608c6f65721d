using System.Text;
using System.Text.Json;
using Fluidsim.Tests.App;
using Fluidsim.Tests.Screens;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Habits;

/// <summary>Escape from a touch script in a run of the app with the fluid: the game screen back to the menu, and out of the app.</summary>
public class BackButtonRunTests
{
    [Fact]
    public void Scripted_Escapes_close_the_settings_go_to_the_menu_and_quit()
    {
        using var dir = new TempDir();
        var settings = AppWalkTests.Find(dir, "game", "Canvas/ScreenGame/SettingsButton");
        var play = AppWalkTests.Find(dir, "menu", "Canvas/ScreenMenu/Buttons/PlayButton");

        // Opened at the game screen: settings open at 20, Escape at 60 (the panel closes), at 100 (the
        // menu), at 160 (the app quits); a tap on Play at 200 would open the mode screen if it still ran.
        var script = new StringBuilder();
        AppWalkTests.Tap(script, 20, settings);
        foreach (int frame in new[] { 60, 100, 160 })
            script.AppendLine($"{frame} key Escape down").AppendLine($"{frame + 1} key Escape up");
        AppWalkTests.Tap(script, 200, play);
        File.WriteAllText(dir.File("back.txt"), script.ToString());

        string data = dir.File("run"), dump = dir.File("end.json");
        var (code, _, err) = HeadlessRunTests.RunApp(data, "--headless", "--scene", "main", "--screen", "game", "--frames", "260",
            "--size", "540x960", "--script", dir.File("back.txt"), "--ui-dump", dump);
        Assert.True(code == 0, err);
        var paths = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray()
            .Select(e => e.GetProperty("path").GetString()!).ToList();
        Assert.Contains(paths, p => p.StartsWith("Canvas/ScreenMenu/"));
        Assert.DoesNotContain(paths, p => p.StartsWith("Canvas/ScreenGame/") || p.StartsWith("Canvas/ScreenChooseMode"));
    }
}
