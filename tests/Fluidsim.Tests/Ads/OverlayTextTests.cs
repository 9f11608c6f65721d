/*
 * Shows the full-window interstitial and rewarded video on the shared GL host and reads the result
 * from the UI dump and, in one test, from the screen's pixels. Each test opens an AdsScope, builds
 * a controller, waits for its ads to load, shows one and presses its close button. The language
 * test also changes the global interface language, so it restores the override and returns the
 * text manager to English in a finally block.
 */
using Engine.UI;
using fluidsim;
using fluidsim.Platform.Ads;
using TarvelTools;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Ads.AdsKit;

namespace Fluidsim.Tests.Ads;

/// <summary>The full-window ads speak the interface language and fit the window.</summary>
[Collection("GL")]
public class OverlayTextTests(GlHost gl)
{
    const string Card = AdOverlay.ObjectName + "/Full Window Ad/Card";

    /// <summary>
    /// Takes a new snapshot on each call, so a result goes stale once the overlay changes. Two
    /// elements with the same path would make ToDictionary throw.
    /// </summary>
    static Dictionary<string, UIDump.Element> Shown() => UIDump.Collect()
        .Where(e => e.Path.StartsWith(AdOverlay.ObjectName + "/Full Window Ad", StringComparison.Ordinal)).ToDictionary(e => e.Path);

    static string Text(string key) => TarvelLocalizationManager.Instance.GetLocalText(key);

    [Fact]
    public void A_control_under_a_full_window_ad_is_neither_seen_nor_interactable_until_the_ad_closes() => gl.Run(h =>
    {
        h.Resize(540, 960);
        // With CloseMs at 0 there is no countdown to sit through, so PressClose can follow one
        // frame after the show.
        using var scope = new AdsScope(h, settings: AdsScope.Fast with { CloseMs = 0 });
        InterfaceFonts.EnsureDefault();
        var canvas = UIFactory.CreateCanvas("Under Canvas");
        var white = UIFactory.CreateImage(canvas.Transform, "White", System.Numerics.Vector2.Zero, Engine.Color.White);
        white.RectTransform.Stretch();
        UIFactory.CreateButton(canvas.Transform, "Play", "Play", new System.Numerics.Vector2(300f, 100f));
        var c = Build();
        StartAndLoad(h, c);
        RunUntil(h, () => c.interstitialStart!.IsLoaded(), "the start ad");
        // Single throws if the button is missing or doubled, so a false here means that it is
        // present but blocked.
        bool Reachable() => UIDump.Collect().Single(e => e.Path == "Under Canvas/Play").Interactable;
        Assert.True(Reachable());
        c.ShowStart();
        h.RunFrames(1);
        Assert.False(Reachable());
        // Above the card the ad's backdrop hides the white screen under it completely.
        var screen = Engine.Graphics.Graphics.ReadScreen();
        // Byte index of the pixel in column 4 of row Height - 4, at four bytes a pixel: in a
        // 540x960 window (956 * 540 + 4) * 4 = 2064976.
        int at = ((Engine.Screen.Height - 4) * Engine.Screen.Width + 4) * 4;
        // As bytes, 0.02 * 255 = 5.1 gives 5 and 0.05 * 255 = 12.75 gives 13. The tolerance of 1
        // below absorbs rounding, while white showing through would push the channels far higher.
        var backdrop = (5, 5, 13);   // the backdrop's own colour, 0.02, 0.02, 0.05
        Assert.True(Math.Abs(screen[at] - backdrop.Item1) <= 1 && Math.Abs(screen[at + 1] - backdrop.Item2) <= 1 && Math.Abs(screen[at + 2] - backdrop.Item3) <= 1,
            $"the window's corner reads {screen[at]},{screen[at + 1]},{screen[at + 2]} over a white screen");
        Overlay.PressClose();
        h.RunFrames(1);
        Assert.True(Reachable());
        Engine.Scene.World.Destroy(canvas.SceneObject);
        h.RunFrames(1);
    });

    [Theory]
    [InlineData("EN", 540, 960)]
    [InlineData("RU", 960, 540)]
    [InlineData("CN", 1280, 720)]
    [InlineData("JP", 960, 540)]
    [InlineData("DE", 960, 540)]
    [InlineData("PT", 1280, 720)]
    public void Interstitial_and_rewarded_video_texts_come_from_the_table_and_the_card_fits(string language, int width, int height) => gl.Run(h =>
    {
        string? before = DeviceLanguage.Override;
        DeviceLanguage.Override = language;
        TarvelLocalizationManager.Instance.ChangeLanguage(language);
        try
        {
            h.Resize(width, height);
            // The two times differ so that each countdown has its own number: 3000 ms reads as 3
            // and 4000 ms as 4.
            using var scope = new AdsScope(h, settings: AdsScope.Fast with { CloseMs = 3000, RewardMs = 4000 });
            var c = Build();
            StartAndLoad(h, c);
            // Both ads must be ready now, because the video is offered right after the
            // interstitial closes, with no further wait.
            RunUntil(h, () => c.interstitialStart!.IsLoaded() && c.IncentivizedAvailable(), "the ads");

            c.ShowStart();
            h.RunFrames(1);
            var shown = Shown();
            Assert.Equal(Text(TextKeys.AppTitle), shown[Card + "/Title"].Text);
            Assert.Equal(Text(TextKeys.AdHouseText), shown[Card + "/Body"].Text);
            Assert.Equal(Text(TextKeys.AdCloseIn).Replace("{0}", "3"), shown[Card + "/Countdown"].Text);
            Assert.Contains(shown[Card + "/Ad Tag/Text"].Text, new[] { Text(TextKeys.AdTag), Text(TextKeys.AdTestTag) });
            // The equality above would also hold if the lookup fell back to English, so this
            // checks that the text really is translated.
            if (language != "EN") Assert.DoesNotContain("Paint with light", shown[Card + "/Body"].Text);
            var card = shown[Card].Rect;
            Assert.True(card.yMin >= 0f && card.yMax <= height && card.xMin >= 0f && card.xMax <= width, $"card {card} in {width}x{height}");
            RunUntil(h, () => Overlay.CloseOffered, "the close button");
            Assert.Equal(Text(TextKeys.AdClose), Shown()[AdOverlay.ObjectName + "/Full Window Ad/Close Button/Label"].Text);
            Overlay.PressClose();

            new Outcomes().Offer();
            h.RunFrames(1);
            shown = Shown();
            Assert.Equal(Text(TextKeys.AdVideoTitle), shown[Card + "/Title"].Text);
            Assert.Equal(Text(TextKeys.AdVideoBody), shown[Card + "/Body"].Text);
            Assert.Equal(Text(TextKeys.AdRewardIn).Replace("{0}", "4"), shown[Card + "/Countdown"].Text);
            // The video offers its button as a skip from the first frame, whereas the
            // interstitial's was read only once closing was offered.
            Assert.Equal(Text(TextKeys.AdSkip), shown[AdOverlay.ObjectName + "/Full Window Ad/Close Button/Label"].Text);
            if (language != "EN") Assert.NotEqual("Rewarded video", shown[Card + "/Title"].Text);
            Overlay.PressClose();
            h.RunFrames(2);
        }
        finally
        {
            DeviceLanguage.Override = before;
            TarvelLocalizationManager.Instance.ChangeLanguage("EN");
        }
    });
}
