/*
 * Checks that settings changed by touch are saved and come back in the next run. Four runs share
 * one data folder: two locate the settings button and the rows, the third plays the touches, and
 * the last only reports what it loaded. Run starts the app and returns the dump's path, Dump and
 * Find turn that into elements, and Touch writes gestures aimed with Element.At. The order
 * matters, since each script needs positions measured by an earlier run.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using fluidsim;
using Fluidsim.Tests.App;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Settings;

/// <summary>The settings screen across real runs of the app, driven by scripts whose targets come from the interface dump.</summary>
public class SettingsRunTests
{
    sealed record Element(string Path, float[] Rect, float? Value, string Text)
    {
        /// <summary>
        /// Takes fractions of the element's width and height: with a rectangle of 100, 200, 300,
        /// 40, At(0.2) is (160, 220), a fifth along and halfway down.
        /// </summary>
        public (float X, float Y) At(float fx, float fy = 0.5f) => (Rect[0] + Rect[2] * fx, Rect[1] + Rect[3] * fy);
    }

    static List<Element> Dump(string file)
    {
        var list = new List<Element>();
        foreach (var e in JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateArray())
        {
            // Sliders report numbers and switches booleans, so both become a float, with on as 1
            // and off as 0. An element without a value, or with one of another kind, gets null.
            float? value = e.TryGetProperty("value", out var v) ? v.ValueKind switch
            {
                JsonValueKind.Number => v.GetSingle(),
                JsonValueKind.True => 1f,
                JsonValueKind.False => 0f,
                _ => null,
            } : null;
            list.Add(new Element(e.GetProperty("path").GetString()!, e.GetProperty("rect").EnumerateArray().Select(x => x.GetSingle()).ToArray(),
                value, e.GetProperty("text").GetString() ?? ""));
        }
        return list;
    }

    /// <summary>
    /// Single makes the lookup strict: a suffix matching no element, or more than one, fails the
    /// test.
    /// </summary>
    static Element Find(List<Element> dump, string suffix) => dump.Single(e => e.Path.EndsWith(suffix, StringComparison.Ordinal));

    static string Run(TempDir dir, string name, int frames, string? script, string data)
    {
        string dump = dir.File(name + ".json");
        var args = new List<string> { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", "540x960", "--screen", "game", "--data-dir", data, "--ui-dump", dump };
        if (script != null)
        {
            File.WriteAllText(dir.File(name + ".txt"), script);
            args.AddRange(["--script", dir.File(name + ".txt")]);
        }
        // Short advert times let the reward arrive within the frames the script leaves for it.
        var env = new Dictionary<string, string> { ["FLUIDSIM_ADS"] = "load_ms=20,reward_ms=100,close_ms=0" };
        var run = HeadlessRunTests.RunApp(data, env, args.ToArray());
        Assert.True(run.Code == 0, run.Err);
        return dump;
    }

    /// <summary>
    /// Goes down at the given frame, moves in equal steps on the following frames and lifts one
    /// frame after the last. From frame 30 with 4 steps, the moves fall on 31 to 34 and the lift on
    /// 35. All gestures use finger 0, so the next must start later than that. Equal ends with one
    /// step make a tap.
    /// </summary>
    static void Touch(StringBuilder sb, int frame, (float X, float Y) from, (float X, float Y) to, int steps = 4)
    {
        string P((float X, float Y) p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0} {p.Y:0}");
        sb.Append(CultureInfo.InvariantCulture, $"{frame} 0 began {P(from)}\n");
        for (int i = 1; i <= steps; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{frame + i} 0 moved {P((from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps))}\n");
        sb.Append(CultureInfo.InvariantCulture, $"{frame + steps + 1} 0 ended {P(to)}\n");
    }

    [Fact]
    public void Two_sliders_and_an_unlocked_switch_set_by_touch_are_what_the_next_run_starts_with()
    {
        using var dir = new TempDir();
        string data = Directory.CreateDirectory(dir.File("data")).FullName;
        var prefs = Engine.Storage.PreferenceStore.InFolder(data);
        // The policy is marked as accepted before any run, so that its gate does not come up.
        prefs.SetInt(PolicyPopup.PolicyManager.PREFS_KEY, 1);
        Assert.True(prefs.Save());
        // Saved settings at small resolutions keep the software renderer quick.
        var start = ProfileJson.Copy(DefaultProfile.FromAssets().profileData);
        var s = start.SettingData;
        (s.IsSaveSetting, s.Brightness, s.Saturation, s.simResolution, s.dyeResolution, s.densityDissipation) = (true, 0.5f, 1f, 32, 128, 0.97f);
        (s.radius, s.curl, s.pressureDissipation, s.countAutoPlay, s.bloomIntensity, s.bloomThreshold, s.delta, s.speed) = (1f, 30, 0.8f, 5, 0.8f, 0.6f, 0.016f, 1f);
        File.WriteAllText(Path.Combine(data, "MainProfile.json"), ProfileJson.Write(start));

        // 1. Where things are: the settings button, and the rows once the panel is open.
        var closed = Dump(Run(dir, "closed", 3, null, data));
        var settings = Find(closed, "ScreenGame/SettingsButton").At(0.5f);
        var open = new StringBuilder();
        Touch(open, 2, settings, settings, 1);
        // Thirty frames give the panel time to open after the tap at frame 2. The play run repeats
        // that tap and first touches a row at frame 30, so the positions measured here still hold.
        var rows = Dump(Run(dir, "open", 30, open.ToString(), data));
        var brightness = Find(rows, "/setting_brightness/Slider");
        var quality = Find(rows, "/setting_quality/Slider");
        var glowVideo = Find(rows, "/setting_glow/WatchVideo");
        var glow = Find(rows, "/setting_glow/Switch");
        // Confirms that the app read the prepared file, where dye resolution 128 shows as quality
        // 1, so the later values can only come from the touches.
        Assert.Equal((0.5f, 1f), (brightness.Value, quality.Value));

        // 2. Brightness to a fifth, quality to its third step, then glow unlocked by a video and switched on.
        var play = new StringBuilder();
        Touch(play, 2, settings, settings, 1);
        Touch(play, 30, brightness.At(0.5f), brightness.At(0.2f));
        Touch(play, 40, quality.At(0.1f), quality.At(0.72f));
        Touch(play, 50, glowVideo.At(0.5f), glowVideo.At(0.5f), 1);
        // The switch is tapped about 200 frames after the video button, once the reward has
        // unlocked it.
        Touch(play, 250, glow.At(0.5f), glow.At(0.5f), 1);
        Run(dir, "play", 260, play.ToString(), data);

        var file = ProfileJson.Read(File.ReadAllText(Path.Combine(data, "MainProfile.json")));
        Assert.True(file.isBuyLensFrale);
        Assert.True(file.SettingData.bloom);
        Assert.Equal(512, file.SettingData.dyeResolution);
        // A range, because the touch lands on whole pixels and need not give exactly 0.2.
        Assert.InRange(file.SettingData.Brightness, 0.1f, 0.3f);

        // 3. The next run starts with them: the rows show the file's values.
        var next = Dump(Run(dir, "next", 3, null, data));
        Assert.Equal(file.SettingData.Brightness, Find(next, "/setting_brightness/Slider").Value);
        Assert.Equal(3f, Find(next, "/setting_quality/Slider").Value);
        Assert.Equal("512", Find(next, "/setting_quality/ValueBadge/Value").Text);
        Assert.Equal(1f, Find(next, "/setting_glow/Switch").Value);
        // The unlock must persist as well as the switch: the video button is gone and the glow's
        // intensity slider is there.
        Assert.DoesNotContain(next, e => e.Path.EndsWith("/setting_glow/WatchVideo", StringComparison.Ordinal));
        Assert.Contains(next, e => e.Path.EndsWith("/setting_intensity/Slider", StringComparison.Ordinal));
    }
}
