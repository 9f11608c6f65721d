/*
 * Runs the app headless in child runs and judges them by exit code, error text, UI dump,
 * screenshot and saved preferences. The walk first probes single screens for the positions of
 * their buttons, then writes those positions into one touch script and plays it in a fresh run
 * from loading to the game. Probe and walk must use the same window size, since the script holds
 * plain pixel coordinates. A separate theory checks that bad options are refused.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Storage;
using Fluidsim.Tests.App;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Screens;

/// <summary>The app executable walked through its screens by scripted touches, the way tools drive it.</summary>
[RunsLong(40)]
public class AppWalkTests
{
    const string Size = "540x960";

    /// <summary>The centre of the element at <paramref name="path"/> in a dump file.</summary>
    internal static (int X, int Y) Centre(string dumpFile, string path)
    {
        // The rect is read as x, y, width, height, so [100, 200, 81, 40] gives (140, 220); the
        // casts drop the half pixel.
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpFile));
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.GetProperty("path").GetString() != path) continue;
            var r = e.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            return ((int)(r[0] + r[2] / 2), (int)(r[1] + r[3] / 2));
        }
        throw new Xunit.Sdk.XunitException($"{path} is not in {dumpFile}:\n{File.ReadAllText(dumpFile)}");
    }

    /// <summary>
    /// Opens the screen directly for three frames, dumps its elements and looks the path up there.
    /// Calls with one TempDir share the "probe" data folder, so they run one after another.
    /// </summary>
    internal static (int X, int Y) Find(TempDir dir, string screen, string path)
    {
        string dump = dir.File($"{screen}.json");
        var (code, _, err) = HeadlessRunTests.RunApp(dir.File("probe"), "--headless", "--frames", "3", "--size", Size, "--screen", screen, "--ui-dump", dump);
        Assert.True(code == 0, err);
        return Centre(dump, path);
    }

    /// <summary>
    /// A press and its release two frames later, both by pointer 0 at the same point, so it cannot
    /// count as a drag.
    /// </summary>
    internal static void Tap(StringBuilder script, int frame, (int X, int Y) at)
    {
        script.AppendLine(CultureInfo.InvariantCulture, $"{frame} 0 began {at.X} {at.Y}");
        script.AppendLine(CultureInfo.InvariantCulture, $"{frame + 2} 0 ended {at.X} {at.Y}");
    }

    [Fact]
    public void Loading_menu_play_one_colour_Ocean_leads_to_the_game_and_the_dye_painted_there_is_in_Oceans_hues()
    {
        using var dir = new TempDir();
        var play = Find(dir, "menu", "Canvas/ScreenMenu/Buttons/PlayButton");
        var one = Find(dir, "mode", "Canvas/ScreenChooseMode/MovableContent/OneColorMode");
        // The shop names its elements by database position. If no fluid is called Ocean the index
        // is -1, and Centre then fails with the path it could not find.
        int index = Array.FindIndex(fluidsim.Shop.FluidDatabase.Load(fluidsim.Shop.FluidDatabase.DefaultPath).Cast<fluidsim.Shop.FluidInfo>().ToArray(), f => f.Name == "Ocean");
        var ocean = Find(dir, "color", $"Canvas/ScreenChooseColor/MovableContent/ShopElements/ShopElement{index}");

        // First start: two seconds of loading, then the menu fades in. The painting drag comes once
        // the start burst's dye has faded, on the game screen.
        var script = new StringBuilder();
        // Each tap aims at a screen that the one before it opens, so the gaps between the frames
        // must outlast the transitions.
        Tap(script, 200, play);
        Tap(script, 240, one);
        Tap(script, 290, ocean);
        // A sine wave from x 120 to 420 over frames 420 to 480, drawn by pointer 1; it ends before
        // the screenshot after frame 500.
        for (int i = 0; i <= 60; i++)
            script.AppendLine(CultureInfo.InvariantCulture, $"{420 + i} 1 {(i == 0 ? "began" : "moved")} {120 + i * 5} {300 + (int)(200 * MathF.Sin(i * 0.1f))}");
        script.AppendLine("481 1 ended 420 300");
        File.WriteAllText(dir.File("walk.txt"), script.ToString());

        // Not the probes' folder: the preference checked at the end can then only come from this
        // run.
        string data = dir.File("walk");
        string png = dir.File("walk.png"), dump = dir.File("walk.json");
        var (code, _, err) = HeadlessRunTests.RunApp(data, "--headless", "--scene", "main", "--frames", "500", "--size", Size,
            "--script", dir.File("walk.txt"), "--screenshot", png, "--ui-dump", dump);
        Assert.True(code == 0, err);

        var paths = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray().Select(e => e.GetProperty("path").GetString()!).ToList();
        Assert.Contains(paths, p => p.StartsWith("Canvas/ScreenGame/"));
        Assert.DoesNotContain(paths, p => p.StartsWith("Canvas/ScreenMenu") || p.StartsWith("Canvas/ScreenChoose"));

        // Bright, saturated pixels are dye; Ocean runs from navy to pale cyan (hues 185° to 245°).
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlue);
        int dye = 0, inHue = 0;
        for (int i = 0; i < img.Data.Length; i += 3)
        {
            var c = new Color(img.Data[i] / 255f, img.Data[i + 1] / 255f, img.Data[i + 2] / 255f, 1f);
            Color.RGBToHSV(c, out float hue, out float s, out float v);
            // Dark or greyish pixels, such as backdrop and white text, have no telling hue and are
            // left out of both counts.
            if (v < 0.25f || s < 0.35f) continue;
            dye++;
            // The hue comes as 0 to 1; the range allows five degrees beyond Ocean's on either
            // side.
            if (hue * 360f is >= 180f and <= 250f) inHue++;
        }
        // Must come before the share check, which zero dye pixels would pass.
        Assert.True(dye > 2000, $"only {dye} dye pixels: the drag painted nothing");
        Assert.True(inHue >= dye * 0.95, $"{inHue} of {dye} dye pixels are in Ocean's hues");

        // The loading screen's "FirstStart" was written in memory only; the orderly end of the run saved it.
        Assert.True(new PreferenceStore(Path.Combine(data, PreferenceStore.DefaultFileName)).HasKey("FirstStart"));
    }

    [Theory]
    [InlineData("--screen", "lobby", "--screen is one of loading, menu, mode, color, shop, game, got 'lobby'")]
    [InlineData("--ui-dump", null, "--ui-dump needs a value")]
    public void Bad_tooling_options_exit_2_naming_the_mistake(string flag, string? value, string message)
    {
        using var dir = new TempDir();
        var args = new List<string> { "--headless", "--frames", "2", flag };
        // With a null value the flag stays the last argument, which is the missing-value case.
        if (value != null) args.Add(value);
        var (code, _, err) = HeadlessRunTests.RunApp(dir.Path, args.ToArray());
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }
}
