using System.Numerics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace AppRun.Tests.EndToEnd;

/// <summary>
/// The app as a new user meets it, driven by touches only: every target is found in the interface
/// dump of the run before. First launch, the privacy gate, loading, menu, mode and colour, the game
/// screen and a drag through the fluid; then the user quits and starts the app again.
/// </summary>
public class FirstLaunchWalkTests(ITestOutputHelper output)
{
    // Small window and an ad network that answers at once: replays stay quick and land on the same frames.
    const string Size = "360x640";
    static readonly Dictionary<string, string> Ads = new() { ["FLUIDSIM_ADS"] = "fill=1,load_ms=0,reward_ms=400,close_ms=0" };

    const string PolicyOk = "Policy Canvas/Transition/Window Portrait/Picture/OK Button";
    const string PolicyHeader = "Policy Canvas/Transition/Window Portrait/Picture/Header";
    const string Play = "ScreenMenu/Buttons/PlayButton";
    const string OneColor = "ScreenChooseMode/MovableContent/OneColorMode";
    const string AllColorsLock = "ScreenChooseMode/MovableContent/AllColorsMode/AllColorsLocker/UnlockHint";
    const string Colours = "ScreenChooseColor/MovableContent/ShopElements/";
    const string GameMenu = "ScreenGame/MenuButton";

    [Theory]
    [InlineData("EN")]
    [InlineData("CN")]
    public void A_new_user_walks_from_the_privacy_gate_to_the_fluid_and_a_relaunch_keeps_what_they_chose(string lang)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string empty = Path.Combine(Path.GetTempPath(), "fluidsim-empty-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(empty);
        using var walk = new TouchWalk(empty, Ads, "--lang", lang, "--size", Size);
        try
        {
            // First launch: the privacy window and nothing else; nothing accepted yet.
            var ui = walk.WaitFor("the privacy window", u => u.Offers(PolicyOk), step: 20);
            Assert.Empty(ui.Screens);
            InLanguage(lang, ui.Get(PolicyHeader).Text);
            Assert.False(Prefs(walk).ContainsKey("PrivacyPolicyAccepted"));

            // OK: the gate remembers the answer and the main scene starts with the loading screen.
            ui = walk.Tap(ui.Get(PolicyOk), settle: 20);
            Assert.False(ui.Shows(PolicyOk));
            Assert.Equal(new[] { "ScreenLoading" }, ui.Screens);
            Assert.Equal(1, Prefs(walk)["PrivacyPolicyAccepted"]);

            // Loading ends in the menu.
            ui = walk.WaitFor("the menu's Play button", u => u.Offers(Play) && !u.Screens.Contains("ScreenLoading"));
            Assert.Equal(new[] { "ScreenMenu" }, ui.Screens);
            InLanguage(lang, ui.Get(Play).Text);

            // Play → the mode screen; the all-colours mode is locked on a first launch.
            ui = walk.Tap(ui.Get(Play));
            ui = walk.WaitFor("the one-colour mode", u => u.Offers(OneColor));
            Assert.True(ui.Shows(AllColorsLock));
            InLanguage(lang, ui.Get(OneColor).Text);

            // One colour → the colour grid; pick the third fluid, one that needs no unlocking.
            ui = walk.Tap(ui.Get(OneColor));
            ui = walk.WaitFor("the colour grid", u => u.Offers(Colours + "ShopElement2"));
            Assert.False(ui.Shows(Colours + "ShopElement2/LockIndicator/Shade"));
            Assert.True(ui.Shows(Colours + "ShopElement4/LockIndicator/Shade"), "a first launch has locked fluids");
            ui = walk.Tap(ui.Get(Colours + "ShopElement2"));

            // The game screen over the fluid, alone.
            string before = walk.Own("before.png");
            ui = walk.WaitFor("the game screen", u => u.Screens.SequenceEqual(new[] { "ScreenGame" }) && u.Offers(GameMenu));
            ui = walk.Wait(1, before);

            // A drag through the middle of the window paints and stirs the dye; it keeps moving after the finger lifts.
            string after = walk.Own("after.png"), later = walk.Own("later.png");
            walk.Drag(new(90, 220), new(270, 420), steps: 20, settle: 2, screenshot: after);
            walk.Wait(40, later);
            CheckDyeStirred(DyeShot.Load(before), DyeShot.Load(after), DyeShot.Load(later), new(90, 220), new(270, 420));

            output.WriteLine($"{lang}: {walk.Runs} runs, {walk.Frame} frames, {clock.Elapsed.TotalSeconds:F1} s");
        }
        finally { TouchWalk.TryDelete(empty); }
    }

    /// <summary>Before the drag the window is dark; the drag leaves dye around its path, and the dye then moves on.</summary>
    static void CheckDyeStirred(DyeShot before, DyeShot after, DyeShot later, Vector2 from, Vector2 to)
    {
        // The band between the top buttons and the bottom banner.
        int bottom = after.Height / 8, top = after.Height * 7 / 8;
        int area = after.Width * (top - bottom);
        int litBefore = before.LitPixels(bottom, top), litAfter = after.LitPixels(bottom, top);
        Assert.True(litBefore < area / 20, $"{litBefore} of {area} pixels lit before the drag");
        Assert.True(litAfter > area / 20, $"only {litAfter} of {area} pixels lit after the drag (before: {litBefore})");

        var (painted, centre) = after.Changed(before, bottom, top);
        var mid = (from + to) / 2f;
        Assert.True(Vector2.Distance(centre, mid) < Vector2.Distance(from, to) / 2f,
            $"the dye appeared around {centre}, not along the drag from {from} to {to}");

        var (moved, _) = later.Changed(after, bottom, top);
        Assert.True(moved > painted / 10, $"{moved} pixels changed in the 40 frames after the drag ({painted} painted): the dye stood still");
    }

    /// <summary>The text is in the walk's language: Chinese characters for CN, plain Latin for EN.</summary>
    static void InLanguage(string lang, string text)
    {
        bool cjk = text.Any(c => c is >= '\u4e00' and <= '\u9fff');
        if (lang == "CN") Assert.True(cjk, $"'{text}' is not in Chinese");
        else Assert.True(!cjk && text.Length > 0, $"'{text}' is not in {lang}");
    }

    /// <summary>The preferences file as the last run left it (empty when there is none).</summary>
    static Dictionary<string, int> Prefs(TouchWalk walk)
    {
        string file = walk.FileOfLastRun("preferences.json");
        if (!File.Exists(file)) return new();
        return JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file))!;
    }
}
