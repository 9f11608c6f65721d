/*
 * Checks what a locked settings row does when touched: without a loaded video it shows an error
 * toast and stays locked, and with one it plays the video, whose end unlocks the row on screen and
 * in the profile file. Each test creates its AdsScope before loading the scene with ads, then
 * opens the panel and touches the row's panelAds. The results are read from the shared instances
 * of the toast, the ad controller and the data manager.
 */
using fluidsim;
using fluidsim.Platform.Ads;
using Fluidsim.Tests.Ads;
using TarvelTools;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Ads.AdsKit;
using static Fluidsim.Tests.Settings.SettingsKit;

namespace Fluidsim.Tests.Settings;

[Collection("GL")]
public class UnlockTests(GlHost gl)
{
    [Fact]
    public void A_locked_row_tapped_with_no_video_loaded_shows_the_error_toast_and_stays_locked() => gl.Run(h =>
    {
        // Fill = 0 keeps a video from loading, which sends the tap down the error path.
        using var scope = new AdsScope(h, settings: AdsScope.Fast with { Fill = 0 });
        h.Resize(540, 960);
        var parts = SettingsScene.Load(withAds: true);
        h.RunFrames(5);
        OpenPanel(h, parts.Screen);
        var row = SliderRow<SettingSliderVorcity>(parts.Screen);
        // The row has to start locked, or the same check after the tap would not show that the tap
        // left it so.
        Assert.True(row.panelAds!.SceneObject.ActiveSelf);

        Tap(h, Center(row.panelAds));
        Assert.Equal(TarvelLocalizationManager.Instance.GetLocalText(TextKeys.ToastVideoError), CustomToast.Instance!.text!.text);
        Assert.True(row.panelAds.SceneObject.ActiveSelf);
        // The lock has to hold in three places: the ads panel, the slider's interactable flag and
        // the flag in the file.
        Assert.False(row.ChangeParametrSlider!.interactable);
        Assert.False(ReadProfile(DataManager.Instance.FilePath).isBuyVorcity);
    });

    [Fact]
    public void A_drag_that_starts_on_a_locked_rows_button_scrolls_the_rows_and_offers_no_video() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, settings: AdsScope.Fast with { Fill = 0 });
        // A window this short leaves the rows more height than the view has, so there is something
        // to scroll.
        h.Resize(600, 600);
        var parts = SettingsScene.Load(withAds: true);
        h.RunFrames(5);
        OpenPanel(h, parts.Screen);
        var scroll = parts.Screen.GetComponentInChildren<Engine.UI.ScrollView>()!;
        var button = SliderRow<SettingSliderDelta>(parts.Screen).panelAds!;
        var from = Center(button);
        Drag(h, from, from + new System.Numerics.Vector2(0f, 60f));
        // The drag covers 60 px and the check asks for just over half of it, so the exact scroll
        // distance is left open.
        Assert.True(scroll.Offset > 30f);
        // A toast still at zero alpha shows that the release after the drag was not taken as a
        // tap.
        Assert.Equal(0f, CustomToast.Instance!.canvasGroup!.alpha);

        // A tap on it still offers the video (here: none loaded, so the toast says so).
        Tap(h, Center(button));
        Assert.Equal(TarvelLocalizationManager.Instance.GetLocalText(TextKeys.ToastVideoError), CustomToast.Instance.text!.text);
    });

    [Fact]
    public void A_quick_click_on_a_locked_row_starts_one_video_and_no_error() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, 0.1f);
        h.Resize(540, 960);
        var parts = SettingsScene.Load(withAds: true);
        h.RunFrames(2);
        // Loading takes some frames; a tap before the video is available would end in the error
        // toast instead.
        RunUntil(h, () => AdmobController.Instance!.IncentivizedAvailable(), "the rewarded video to load");
        OpenPanel(h, parts.Screen);
        // The point is written into the script in invariant format, since a decimal comma from the
        // machine's culture would change the text to be parsed. The click is set for the frame
        // after the current count: at count 20 the script says 21.
        var at = Center(ToggleRow<SettingToggleLensFlare>(parts.Screen).panelAds!);
        // Press and release between two frames, through the window's event queue.
        h.RunFrames(4, Engine.Hosting.TouchScript.Parse(
            System.FormattableString.Invariant($"{Engine.Time.FrameCount + 1} mouse click {at.X:0.#} {at.Y:0.#}")));
        Assert.Equal(FullWindowAd.RewardedVideo, Overlay.Showing);
        Assert.Equal(0f, CustomToast.Instance!.canvasGroup!.alpha);   // no "no video" toast from a second tap
    });

    [Fact]
    public void A_video_watched_to_the_end_unlocks_the_row_in_the_file_and_on_the_screen() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, 0.1f);
        h.Resize(540, 960);
        var parts = SettingsScene.Load(withAds: true);
        h.RunFrames(2);
        RunUntil(h, () => AdmobController.Instance!.IncentivizedAvailable(), "the rewarded video to load");
        OpenPanel(h, parts.Screen);
        var row = ToggleRow<SettingToggleLensFlare>(parts.Screen);

        Tap(h, Center(row.panelAds!));
        Assert.Equal(FullWindowAd.RewardedVideo, Overlay.Showing);
        // The unlock comes only once the video has run to its end, so frames are run until the ads
        // panel goes away.
        RunUntil(h, () => !row.panelAds!.SceneObject.ActiveSelf, "the unlock");
        Assert.True(ReadProfile(DataManager.Instance.FilePath).isBuyLensFrale);
        Assert.True(row.ChangeParametrToggle!.interactable);
        // Compares references: the row must use its own enabled sprite, not one that merely looks
        // alike.
        Assert.Same(row.enableBackSprite, row.backGroundImage!.sprite);
        // The other locked rows stay locked.
        Assert.True(SliderRow<SettingSliderVorcity>(parts.Screen).panelAds!.SceneObject.ActiveSelf);
    });
}
