using TestSupport;
using System.Numerics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace AppRun.Tests.EndToEnd;

/// <summary>
/// The app as a new user meets it, driven by touches only, each target found in the interface dump
/// of the run before: first launch, the privacy gate, loading, menu, mode and colour, the game screen,
/// a drag through the fluid, the settings (sliders, a switch, a row unlocked by a rewarded video);
/// then the user quits and starts the app again, which goes past the gate and keeps what they set.
/// </summary>
/// <remarks>One class per language, so that the two walks run side by side.</remarks>
[Trait("Category", "EndToEnd")]
[RunsLong(50)]
public abstract class FirstLaunchWalkTests(string lang, ITestOutputHelper output)
{
    // A small window, and an ad network that answers at once with a short video: replays stay quick
    // and reach the same state on the same frame.
    const string Size = "360x640";
    static readonly Dictionary<string, string> Ads = new() { ["FLUIDSIM_ADS"] = "fill=1,load_ms=0,reward_ms=400,close_ms=0" };

    const string PolicyOk = "Policy Canvas/Transition/Window Portrait/Picture/OK Button";
    const string PolicyHeader = "Policy Canvas/Transition/Window Portrait/Picture/Header";
    const string Play = "ScreenMenu/Buttons/PlayButton";
    const string OneColor = "ScreenChooseMode/MovableContent/OneColorMode";
    const string AllColorsLock = "ScreenChooseMode/MovableContent/AllColorsMode/AllColorsLocker/UnlockHint";
    const string Colours = "ScreenChooseColor/MovableContent/ShopElements/";
    const string SettingsButton = "ScreenGame/SettingsButton";
    const string Rows = "ScreenGame/SettingsSlot/SettingsPanel/Viewport/Rows/";
    const string StartAdClose = "Ad Network Overlay/Full Window Ad/Close Button";

    [Fact]
    public void A_new_user_walks_from_the_privacy_gate_to_the_settings_and_a_relaunch_keeps_what_they_set()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string empty = Path.Combine(Path.GetTempPath(), "fluidsim-empty-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(empty);
        try
        {
            using var walk = new TouchWalk(empty, Ads, "--lang", lang, "--size", Size, "--seed", "7");
            var seen = FirstLaunch(walk, lang);
            string quit = walk.KeepLastFolder("after-quit");
            output.WriteLine($"{lang}: first launch {walk.Runs} runs, {walk.Frame} frames, {clock.Elapsed.TotalSeconds:F1} s");

            using var again = new TouchWalk(quit, Ads, "--lang", lang, "--size", Size, "--seed", "7");
            Relaunch(again, seen, lang);
            output.WriteLine($"{lang}: relaunch {again.Runs} runs, {again.Frame} frames, {clock.Elapsed.TotalSeconds:F1} s in all");
        }
        finally { TouchWalk.TryDelete(empty); }
    }

    /// <summary>What the first launch found and left: the controls the relaunch taps again, and the rows as the user left them.</summary>
    sealed record Seen(UiElement Play, UiElement OneColor, UiElement Colour, UiElement Settings, UiTree Rows);

    static Seen FirstLaunch(TouchWalk walk, string lang)
    {
        // The privacy window and nothing else; nothing accepted yet.
        var ui = walk.WaitFor("the privacy window", u => u.Offers(PolicyOk), first: 20);
        Assert.Empty(ui.Screens);
        InLanguage(lang, ui.Get(PolicyHeader).Text);
        Assert.False(Prefs(walk).ContainsKey("PrivacyPolicyAccepted"));

        // OK: the gate remembers the answer and the main scene starts with the loading screen.
        ui = walk.Tap(ui.Get(PolicyOk), settle: 20);
        Assert.False(ui.Shows(PolicyOk));
        Assert.Equal(new[] { "ScreenLoading" }, ui.Screens);
        Assert.Equal(1, Prefs(walk)["PrivacyPolicyAccepted"]);

        // Loading (two seconds on a first launch) ends in the menu.
        ui = walk.WaitFor("the menu alone", u => u.Offers(Play) && u.Screens.SequenceEqual(new[] { "ScreenMenu" }), first: 150, step: 20);
        var play = ui.Get(Play);
        InLanguage(lang, play.Text);

        // Play: the mode screen, whose all-colours mode is locked on a first launch.
        ui = walk.Tap(play, settle: 25);
        var oneColor = ui.Get(OneColor);
        Assert.True(ui.Shows(AllColorsLock));
        InLanguage(lang, oneColor.Text);

        // One colour: the colour grid. The third fluid needs no unlocking; the fifth is locked.
        ui = walk.Tap(oneColor, settle: 25);
        var colour = ui.Get(Colours + "ShopElement2");
        Assert.False(ui.Shows(Colours + "ShopElement2/LockIndicator/Shade"));
        Assert.True(ui.Shows(Colours + "ShopElement4/LockIndicator/Shade"), "a first launch has locked fluids");

        // The colour leads to the game screen over the fluid. A drag through the middle stirs the
        // dye: 20 frames after the finger lifts, the picture differs from that of a run without the
        // drag (same seed, same frame; it runs beside the walk), and mostly around the drag's path.
        // That control run is also the look at the game screen.
        walk.QueueTap(colour, settle: 30);
        Vector2 from = new(90, 220), to = new(270, 420);
        string without = walk.Own("without-drag.png"), with = walk.Own("with-drag.png");
        var control = walk.PeekAside(42, without);
        ui = walk.Drag(from, to, steps: 20, settle: 20, screenshot: with);
        var still = control.Result;
        Assert.Equal(new[] { "ScreenGame" }, still.Screens);
        var settings = still.Get(SettingsButton);
        CheckDyeStirred(DyeShot.Load(without), DyeShot.Load(with), from, to);

        // Settings: the panel slides in with its rows; glow is locked behind a video.
        ui = walk.Tap(ui.Get(SettingsButton), settle: 25);
        var glowVideo = ui.Get(Rows + "setting_glow/WatchVideo");
        InLanguage(lang, glowVideo.Text);
        Assert.False(ui.Offers(Rows + "setting_glow/Switch"));
        Assert.True(ui.Get(Rows + "setting_swirls/Switch").IsOn);
        Assert.False(ui.Shows(Rows + "setting_intensity/Slider"));
        // One colour chosen: the colour-drift row, which only the all-colours mode has, is left out.
        Assert.False(ui.Shows(Rows + "setting_colorful"));

        // Quality and simulation resolution to their lowest step, brightness down, swirls off, then
        // the glow's video (0.4 s), all from this one dump: none of these moves the rows.
        walk.QueueSlide(ui.Get(Rows + "setting_quality/Slider"), 0.5f, 0.02f);
        walk.QueueSlide(ui.Get(Rows + "setting_sim_resolution/Slider"), 0.5f, 0.02f);
        walk.QueueSlide(ui.Get(Rows + "setting_brightness/Slider"), 0.5f, 0.2f);
        walk.QueueTap(ui.Get(Rows + "setting_swirls/Switch"), settle: 10);
        walk.QueueTap(glowVideo, settle: 60);
        ui = walk.Wait(0);
        Assert.Equal(1f, ui.Get(Rows + "setting_quality/Slider").Number);
        Assert.Equal(1f, ui.Get(Rows + "setting_sim_resolution/Slider").Number);
        Assert.InRange(ui.Get(Rows + "setting_brightness/Slider").Number, 0.1f, 0.3f);
        Assert.False(ui.Get(Rows + "setting_swirls/Switch").IsOn);
        Assert.False(ui.Shows(Rows + "setting_glow/WatchVideo"));
        var glow = ui.Get(Rows + "setting_glow/Switch");
        Assert.True(glow.Interactable, "the watched video unlocked the glow row");
        Assert.False(glow.IsOn);
        var profile = Profile(walk);
        Assert.True(profile.GetProperty("isBuyLensFrale").GetBoolean());
        var saved = profile.GetProperty("SettingData");
        Assert.True(saved.GetProperty("IsSaveSetting").GetBoolean());
        Assert.Equal(ui.Get(Rows + "setting_quality/ValueBadge/Value").Text, saved.GetProperty("dyeResolution").GetInt32().ToString());
        Assert.Equal(ui.Get(Rows + "setting_sim_resolution/ValueBadge/Value").Text, saved.GetProperty("simResolution").GetInt32().ToString());
        Assert.Equal(ui.Get(Rows + "setting_brightness/Slider").Number, saved.GetProperty("Brightness").GetSingle(), 3);

        // Glow on: its intensity and threshold rows appear, and the switch reaches the file at once.
        ui = walk.Tap(glow, settle: 15);
        Assert.True(ui.Get(Rows + "setting_glow/Switch").IsOn);
        Assert.True(ui.Shows(Rows + "setting_intensity/Slider"));
        Assert.True(Profile(walk).GetProperty("SettingData").GetProperty("bloom").GetBoolean());

        // Quitting is the end of this run: it ends in order and leaves the files behind.
        return new Seen(play, oneColor, colour, settings, ui);
    }

    static void Relaunch(TouchWalk walk, Seen first, string lang)
    {
        var prefsBefore = PrefsIn(walk.StartFolder);

        // Straight past the gate to the loading screen, which takes two seconds on a later start as on
        // the first and may end with the start interstitial over the menu, whose close button is
        // offered at once: the menu (or the ad over it) is there within three seconds.
        var ui = walk.Wait(60);
        Assert.False(ui.Shows(PolicyOk));
        Assert.Contains("ScreenLoading", ui.Screens);
        ui = walk.WaitFor("the end of the loading", u => u.Offers(StartAdClose) || u.Offers(Play), first: 120, step: 10, max: 120);
        if (ui.Offers(StartAdClose)) walk.QueueTap(ui.Get(StartAdClose), settle: 15);

        // The same way to the settings as before: Play, one colour, the same fluid, Settings. The
        // screens lie where the first launch's dumps found them (same window and language); the last
        // look shows whether every tap landed.
        walk.QueueTap(first.Play, settle: 25);
        walk.QueueTap(first.OneColor, settle: 25);
        walk.QueueTap(first.Colour, settle: 30);
        walk.QueueTap(first.Settings, settle: 25);
        ui = walk.Wait(0);
        Assert.Equal(new[] { "ScreenGame" }, ui.Screens);

        // The rows start where the user left them: the sliders, the unlocked and switched-on glow.
        foreach (string row in new[] { "setting_quality", "setting_sim_resolution", "setting_brightness" })
        {
            Assert.Equal(first.Rows.Get(Rows + row + "/Slider").Number, ui.Get(Rows + row + "/Slider").Number);
            Assert.Equal(first.Rows.Get(Rows + row + "/ValueBadge/Value").Text, ui.Get(Rows + row + "/ValueBadge/Value").Text);
        }
        Assert.False(ui.Shows(Rows + "setting_glow/WatchVideo"));
        Assert.True(ui.Get(Rows + "setting_glow/Switch").IsOn);
        Assert.True(ui.Shows(Rows + "setting_intensity/Slider"));
        Assert.False(ui.Shows(Rows + "setting_colorful"));
        // Swirls are not kept between runs: the switch is back on.
        Assert.True(ui.Get(Rows + "setting_swirls/Switch").IsOn);
        InLanguage(lang, ui.Get(Rows + "setting_glow/Title").Text);

        // The files: the acceptance and the first start kept, the profile unchanged by the second run.
        var prefs = Prefs(walk);
        Assert.Equal(1, prefs["PrivacyPolicyAccepted"]);
        Assert.Equal(prefsBefore["FirstStart"], prefs["FirstStart"]);
        Assert.True(Profile(walk).GetProperty("isBuyLensFrale").GetBoolean());
    }

    /// <summary>The drag changed a good part of the picture, and the change is centred on its path.</summary>
    static void CheckDyeStirred(DyeShot without, DyeShot with, Vector2 from, Vector2 to)
    {
        // The band between the top buttons and the bottom ones.
        int bottom = with.Height / 8, top = with.Height * 7 / 8;
        int area = with.Width * (top - bottom);
        var (changed, centre) = with.Changed(without, bottom, top);
        Assert.True(changed > area / 20, $"only {changed} of {area} pixels differ from the run without the drag");
        var mid = (from + to) / 2f;
        Assert.True(Vector2.Distance(centre, mid) < Vector2.Distance(from, to) / 2f,
            $"the dye changed around {centre}, not along the drag from {from} to {to}");
    }

    /// <summary>The text is in the walk's language: Chinese characters for CN, plain Latin for EN.</summary>
    static void InLanguage(string lang, string text)
    {
        bool cjk = text.Any(c => c is >= '\u4e00' and <= '\u9fff');
        if (lang == "CN") Assert.True(cjk, $"'{text}' is not in Chinese");
        else Assert.True(!cjk && text.Length > 0, $"'{text}' is not in {lang}");
    }

    static Dictionary<string, int> Prefs(TouchWalk walk) => PrefsIn(walk.LastFolder);

    /// <summary>The preferences file of a data folder (empty when there is none).</summary>
    static Dictionary<string, int> PrefsIn(string folder)
    {
        string file = Path.Combine(folder, "preferences.json");
        if (!File.Exists(file)) return new();
        return JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file))!;
    }

    /// <summary>The settings profile as the last run left it.</summary>
    static JsonElement Profile(TouchWalk walk)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(walk.FileOfLastRun("MainProfile.json")));
        return doc.RootElement.Clone();
    }
}

public sealed class FirstLaunchWalkInEnglish(ITestOutputHelper output) : FirstLaunchWalkTests("EN", output);

public sealed class FirstLaunchWalkInChinese(ITestOutputHelper output) : FirstLaunchWalkTests("CN", output);
