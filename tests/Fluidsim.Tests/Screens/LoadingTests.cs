using Engine.Storage;
using Tarvel.PanelSystem;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Screens;

/// <summary>How long the loading screen takes and what it leaves behind.</summary>
[Collection("GL")]
public class LoadingTests(GlHost gl)
{
    [Theory]
    // first start, firstTime, minTime, maxTime → seconds until the menu starts to show
    [InlineData(true, 2f, 1f, 10f, 2f)]        // the very first start: firstTime
    [InlineData(false, 2f, 1f, 10f, 10f)]      // every later start: maxTime
    [InlineData(true, 0.5f, 1.5f, 10f, 1.5f)]  // never shorter than minTime
    public void The_loading_takes_its_time_then_hands_over_to_the_menu(bool firstStart, float first, float min, float max, float seconds) => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        if (!firstStart) { Preferences.SetInt(ScreenLoading.FirstStartKey, 0); Preferences.Save(); prefs.Restart(); }
        var scene = ScreensScene.Load(h, configure: s =>
        {
            var loading = s.Screen<ScreenLoading>();
            loading.firstTime = first; loading.minTime = min; loading.maxTime = max;
        });
        scene.Start();
        var loading = scene.Screen<ScreenLoading>();
        var menu = scene.Screen<ScreenMenu>();
        Assert.Equal(firstStart, loading.FirstStart);
        Assert.True(Preferences.HasKey(ScreenLoading.FirstStartKey));

        int frames = scene.FramesUntil(() => menu.State != PanelState.Hidden);
        Assert.InRange(frames, seconds * 60f - 2f, seconds * 60f + 2f);
        Assert.Equal(1f, loading.filiingImage!.fillAmount);
        Assert.Equal(PanelState.HidingProcess, loading.State);   // fading out while the menu fades in

        scene.FramesUntil(() => scene.Open == "Menu" && scene.Settled);
        Assert.Equal(PanelState.Hidden, loading.State);
    });

    [Theory]
    [InlineData(true, 0)]     // the first start asks for no start ad
    [InlineData(false, 1)]    // a later start asks for it once, as the loading ends
    public void With_the_scenes_own_durations_every_start_reaches_the_menu_within_three_seconds(bool firstStart, int startAds) => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        if (!firstStart) { Preferences.SetInt(ScreenLoading.FirstStartKey, 0); Preferences.Save(); prefs.Restart(); }
        var scene = ScreensScene.Load(h, withAds: true);
        int asked = ScreenAds.StartRequests;
        scene.Start();
        Assert.Equal(firstStart, scene.Screen<ScreenLoading>().FirstStart);
        int frames = scene.FramesUntil(() => scene.Open == "Menu" && scene.Settled);   // 60 frames a second
        Assert.InRange(frames, 60, 180);
        Assert.Equal(startAds, ScreenAds.StartRequests - asked);
    });

    [Fact]
    public void Progress_fills_with_time_and_a_hide_before_the_end_has_no_fade() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        var scene = ScreensScene.Load(h);
        scene.Start();
        var loading = scene.Screen<ScreenLoading>();
        scene.Frames(60);
        Assert.InRange(loading.filiingImage!.fillAmount, 0.45f, 0.55f);   // one of two seconds

        scene.Manager.HideCurrentPanel(true);   // the wallpaper start
        Assert.Equal(PanelState.Hidden, loading.State);
        Assert.Equal("", scene.Open);
        Assert.Equal(1f, loading.canvasGroup!.alpha);
    });
}
