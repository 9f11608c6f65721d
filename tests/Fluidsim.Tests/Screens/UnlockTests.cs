/*
 * Drives the screens by taps while a simulated ad network loads and plays ads, and checks which
 * steps ask for an interstitial, what a rewarded video unlocks and what reaches the preferences
 * file. A test opens its AdsScope first and then loads a scene, mostly through Ready. The network
 * works in real time on its own thread, so waits for an ad go through AdFramesUntil, while screen
 * transitions only need Settle. Requests counts from its previous reading, so a call whose result
 * is dropped serves as a reset.
 */
using Engine.Hosting;
using Engine.Storage;
using fluidsim;
using fluidsim.Shop;
using fluidsim.Platform.Ads;
using Fluidsim.Tests.Ads;
using Tarvel.PanelSystem;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Screens.ScreensScene;

namespace Fluidsim.Tests.Screens;

/// <summary>The screens with the ad controller and its simulated network: interstitial requests and unlocks by rewarded video.</summary>
[Collection("GL")]
public class UnlockTests(GlHost gl)
{
    /// <summary>
    /// Both are catalogue ids. Cell looks up the grid position for an id, whereas the lock checks
    /// below use Forest directly as the subscript of shopElements.
    /// </summary>
    const int Ocean = 1, Forest = 4;   // Ocean is free, Forest locked

    /// <summary>
    /// Brings a scene to the settled menu with the interstitials and a rewarded video loaded. The
    /// last Requests call discards what the start-up asked for, so a test's first reading covers
    /// only its own taps. The configure action runs during the load, before the ads are started.
    /// </summary>
    static ScreensScene Ready(HeadlessHost h, Action<ScreensScene>? configure = null)
    {
        var scene = ScreensScene.Load(h, withAds: true, configure: configure);
        scene.ToMenu();
        scene.AdsLoaded();
        scene.Requests();
        return scene;
    }

    /// <summary>
    /// Walks through the menu, mode, colour and shop screens and reads the counter after single
    /// taps. Each reading also resets it, so a 1 belongs to the tap just before it, and a
    /// navigation that asked twice would show up as 2.
    /// </summary>
    [Fact]
    public void Each_navigation_that_asks_for_an_interstitial_asks_once() => gl.Run(h =>
    {
        using var ads = new AdsScope(h);
        var scene = Ready(h);

        scene.Tap($"{MenuPath}/Buttons/PlayButton");
        Assert.Equal(1, scene.Requests());
        scene.Settle();
        scene.Tap($"{ModePath}/OneColorMode");
        Assert.Equal(1, scene.Requests());
        scene.Settle();
        scene.Tap($"{ColorPath}/MenuButton");              // back to the mode screen
        Assert.Equal(1, scene.Requests());
        scene.Settle();
        scene.Tap($"{ModePath}/MenuButton");
        Assert.Equal(1, scene.Requests());
        scene.Settle();
        scene.Tap($"{MenuPath}/Buttons/ShopButton");
        Assert.Equal(1, scene.Requests());
        scene.Settle();
        scene.Tap(scene.Cell(ShopPath, Ocean));           // available, on the shop: nothing
        Assert.Equal(0, scene.Requests());
        scene.Tap($"{ShopPath}/MenuButton");
        Assert.Equal(1, scene.Requests());
        scene.Settle();
        scene.Tap($"{MenuPath}/Buttons/PlayButton");
        scene.Settle();
        scene.Tap($"{ModePath}/OneColorMode");
        scene.Settle();
        // Drops the requests of the Play and one-colour taps above, which were not read. Otherwise
        // the next reading would be 3 instead of 1.
        scene.Requests();
        scene.Tap(scene.Cell(ColorPath, Ocean));          // an available colour: chosen, one request
        Assert.Equal(1, scene.Requests());
        scene.Settle();
        Assert.Equal("Game", scene.Open);

        // The request is a real one: with the 20-second gate open, it shows the loaded interstitial.
        scene.Ads!.nextInterstitialTime = float.NegativeInfinity;
        scene.Tap("Canvas/ScreenGame/MenuButton");
        scene.Settle();
        // The ad has to be up within the two frames this tap runs. No wait for the network is
        // needed, because Ready had the interstitials loaded beforehand.
        scene.Tap($"{MenuPath}/Buttons/PlayButton");
        Assert.Equal(FullWindowAd.Interstitial, AdsKit.Overlay.Showing);
    });

    [Theory]
    [InlineData(true, 0)]    // the very first start: no start interstitial
    [InlineData(false, 1)]
    public void The_start_interstitial_is_asked_for_when_the_loading_ends_except_on_the_first_start(bool firstStart, int requests) => gl.Run(h =>
    {
        using var ads = new AdsScope(h);
        // Storing the key, saving and then unloading makes the scene read it back from the file,
        // as a later start of the app would. On the first-start row the key is left unset.
        if (!firstStart) { Preferences.SetInt(ScreenLoading.FirstStartKey, 0); Preferences.Save(); Preferences.Unload(); }
        var scene = ScreensScene.Load(h, withAds: true, configure: s => s.Screen<ScreenLoading>().maxTime = 1f);
        // The counter is static and not tied to this scene, so only its rise is compared: from 2,
        // a later start has to bring it to 3 and a first start has to leave it at 2.
        int before = ScreenAds.StartRequests;
        scene.Start();
        // Stops at the first frame in which the loading screen is on its way out. The request must
        // have been made by then, and nothing a later screen does can enter the count.
        scene.FramesUntil(() => scene.Screen<ScreenLoading>().State == PanelState.HidingProcess);
        Assert.Equal(requests, ScreenAds.StartRequests - before);
    });

    /// <summary>
    /// Follows one unlock from the tap on a locked cell through the video, the stored preference
    /// and the notice to the game. The checks run in the order in which the player would meet these
    /// steps.
    /// </summary>
    [Fact]
    public void A_colour_unlocked_by_video_is_stored_at_once_announced_and_then_played() => gl.Run(h =>
    {
        using var ads = new AdsScope(h);
        var scene = Ready(h);
        scene.Tap($"{MenuPath}/Buttons/PlayButton");
        scene.Settle();
        scene.Tap($"{ModePath}/OneColorMode");
        scene.Settle();
        scene.Requests();
        var choose = scene.Screen<ScreenChooseColor>();
        var notice = scene.Screen<ScreenOpenElement>();
        string key = FluidShopManager.PreferenceName(Forest);

        scene.Tap(scene.Cell(ColorPath, Forest));
        Assert.Equal(FullWindowAd.RewardedVideo, AdsKit.Overlay.Showing);
        // Waits for any state but Hidden, not for Shown, so that the alpha check below sees the
        // notice as it first appears. A fade-in would still be below 1 at that point.
        scene.AdFramesUntil(() => notice.State != PanelState.Hidden, "the reward");

        // A new store reads the file itself, so a value that was only set in memory would fail
        // here.
        Assert.Equal(1, new PreferenceStore(Path.Combine(DataFolder.Path, PreferenceStore.DefaultFileName)).GetInt(key));
        Assert.Equal("Menu ChooseColor OpenElement", scene.Open);
        Assert.Equal(1f, notice.canvasGroup!.alpha);                      // no fade-in
        Assert.Same(((FluidDatabase)scene.Colors.database!).Cast<FluidInfo>().Single(f => f.Id == Forest).Icon, notice.icon!.sprite);
        Assert.False(choose.shopElements[Forest].lockIndicator!.ActiveSelf);
        Assert.Equal(Forest, scene.Colors.ColorId);
        Assert.Equal(0, scene.Requests());                                // no interstitial on this path

        float angle = notice.glow!.Transform.LocalEulerAngles.Z;
        // These frames serve two checks: the game must not open behind the notice, and the glow
        // must turn. At 60 frames a second they last half a second, so a rotateSpeed of 90, for
        // example, would give 43.5 to 45 degrees.
        scene.Frames(30);
        Assert.Equal("Menu ChooseColor OpenElement", scene.Open);         // the game waits for the notice
        // Turning at rotateSpeed degrees a second on every frame it is fully shown (29 or 30 of these 30).
        Assert.InRange(notice.glow.Transform.LocalEulerAngles.Z - angle, notice.rotateSpeed * 29f / 60f - 0.01f, notice.rotateSpeed * 30f / 60f + 0.01f);

        scene.Tap("Canvas/ScreenOpenElement/Card/ContinueButton");
        scene.Frames(2);
        Assert.InRange(notice.canvasGroup.alpha, 0.01f, 0.99f);          // fading out
        scene.Settle();
        Assert.Equal("Game", scene.Open);
    });

    /// <summary>
    /// The same unlock as from the colour choice, but Continue has to lead back to the shop and the
    /// palette in use must stay as it was.
    /// </summary>
    [Fact]
    public void An_unlock_in_the_shop_ends_back_on_the_shop_with_the_entry_open() => gl.Run(h =>
    {
        using var ads = new AdsScope(h);
        var scene = Ready(h);
        scene.Tap($"{MenuPath}/Buttons/ShopButton");
        scene.Settle();
        var notice = scene.Screen<ScreenOpenElement>();
        scene.Tap(scene.Cell(ShopPath, Forest));
        scene.AdFramesUntil(() => notice.State == PanelState.Shown, "the reward");
        Assert.Equal("Menu Shop OpenElement", scene.Open);
        scene.Tap("Canvas/ScreenOpenElement/Card/ContinueButton");
        scene.Settle();
        Assert.Equal("Menu Shop", scene.Open);
        Assert.False(scene.Screen<ScreenShop>().shopElements[Forest].lockIndicator!.ActiveSelf);
        Assert.True(scene.Colors.AllColors);   // the shop unlocks; it does not choose
    });

    [Fact]
    public void The_all_colours_mode_unlocked_by_video_is_stored_starts_the_game_and_survives_a_restart() => gl.Run(h =>
    {
        using var ads = new AdsScope(h);
        var scene = Ready(h);
        // Choosing one colour turns off the all-colours state that Load sets. Without this the
        // AllColors check after the reward would hold even if the video had changed nothing.
        scene.Colors.SetColor(Ocean);
        scene.Tap($"{MenuPath}/Buttons/PlayButton");
        scene.Settle();
        scene.Requests();
        scene.Tap($"{ModePath}/AllColorsMode");
        Assert.Equal(FullWindowAd.RewardedVideo, AdsKit.Overlay.Showing);
        scene.AdFramesUntil(() => scene.Open == "Game", "the reward and the game screen");
        Assert.True(scene.Colors.AllColors);
        Assert.Equal(0, scene.Requests());
        Assert.Equal(1, new PreferenceStore(Path.Combine(DataFolder.Path, PreferenceStore.DefaultFileName)).GetInt(ScreenChooseMode.AllColorModeKey));

        Preferences.Unload();   // the next start of the app
        // The panels are built anew, so an open lock on the mode screen can only come from the
        // stored preference, not from objects left over from the first scene.
        var again = ScreensScene.Load(h, withAds: true);
        again.ToMenuWithAdsLoaded();
        // Not the first start: the start interstitial covers the menu until closed.
        again.AdFramesUntil(() => AdsKit.Overlay.CloseOffered, "the start interstitial's close button");
        AdsKit.Overlay.PressClose();
        again.Tap($"{MenuPath}/Buttons/PlayButton");
        again.Settle();
        Assert.False(again.Screen<ScreenChooseMode>().allColorsLocker!.ActiveSelf);
    });

    /// <summary>
    /// Tries both kinds of unlock, first the all-colours mode and then a locked colour, with a
    /// video that gives no reward. After each try the same screen must still be open with its lock
    /// in place.
    /// </summary>
    [Theory]
    [InlineData("skipped")]
    [InlineData("failed")]
    public void A_video_that_is_skipped_or_fails_leaves_everything_locked(string outcome) => gl.Run(h =>
    {
        using var ads = new AdsScope(h);
        // Failed: with no rewarded video configured a video is offered but cannot start.
        var scene = Ready(h, s => s.Ads!.needRewardId = outcome != "failed");
        scene.Tap($"{MenuPath}/Buttons/PlayButton");
        scene.Settle();

        scene.Tap($"{ModePath}/AllColorsMode");
        // Only the skipped video is expected on the overlay, so only then is there something to
        // close. In the failed case the test goes straight on to wait for the result.
        if (outcome == "skipped")
        {
            Assert.Equal(FullWindowAd.RewardedVideo, AdsKit.Overlay.Showing);
            AdsKit.Overlay.PressClose();
        }
        // An empty overlay alone proves nothing, since it is also empty when a video never
        // started. The request flag must have dropped as well before the outcome counts as known.
        scene.AdFramesUntil(() => AdsKit.Overlay.Showing == FullWindowAd.None && !fluidsim.RewardedAds.Instance!.videoIsRequested, "the result");
        // Gives an unlock granted by mistake some frames to show itself before the locks are
        // checked.
        scene.Frames(10);
        Assert.Equal("Menu ChooseMode", scene.Open);
        Assert.True(scene.Screen<ScreenChooseMode>().allColorsLocker!.ActiveSelf);

        scene.Tap($"{ModePath}/OneColorMode");
        scene.Settle();
        scene.Tap(scene.Cell(ColorPath, Forest));
        if (outcome == "skipped") AdsKit.Overlay.PressClose();
        scene.AdFramesUntil(() => AdsKit.Overlay.Showing == FullWindowAd.None && !fluidsim.RewardedAds.Instance!.videoIsRequested, "the result");
        scene.Frames(10);
        Assert.Equal("Menu ChooseColor", scene.Open);
        Assert.True(scene.Screen<ScreenChooseColor>().shopElements[Forest].lockIndicator!.ActiveSelf);
        // Asks for the key and not its value, so even a stored 0 would count as a trace of the
        // unlock.
        Assert.False(Preferences.HasKey(FluidShopManager.PreferenceName(Forest)));
        Assert.False(Preferences.HasKey(ScreenChooseMode.AllColorModeKey));
    });
}
