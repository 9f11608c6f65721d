/*
 * Builds the main scene and checks that running its frames starts the ads and brings up the
 * banner, unless the scene has first been marked as a wallpaper. In that case no ad objects are
 * created and a banner height of 0 is reported.
 */
using Engine.Scene;
using fluidsim;
using fluidsim.Platform.Ads;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Ads.AdsKit;

namespace Fluidsim.Tests.Ads;

[Collection("GL")]
public class StartGameAdsTests(GlHost gl)
{
    [Fact]
    public void The_app_start_of_the_main_scene_starts_the_ads_and_the_banner_appears() => gl.Run(h =>
    {
        using var scope = new AdsScope(h);
        h.Resize(540, 960);
        Scenes.Register(1, "ads-main", MainScene.Build);
        Scenes.Load("ads-main");
        var c = AdmobController.Instance!;
        // Loading the scene alone must not start the ads; that happens once frames run.
        Assert.False(c.inited);
        RunUntil(h, () => c.isBannerLoaded, "the banner");
        h.RunFrames(1);
        Assert.True(c.inited);
        Assert.True(MobileAds.IsStarted);
        Assert.True(Overlay.BannerShown);
        Assert.NotNull(c.RewardAdsOperator);
        Assert.NotNull(RewardedAds.Instance);
    });
}

[Collection("GL")]
public class WallpaperStartAdsTests(GlHost gl)
{
    [Fact]
    public void The_wallpaper_start_starts_no_ads_and_hides_the_banner() => gl.Run(h =>
    {
        using var scope = new AdsScope(h);
        h.Resize(540, 960);
        Scenes.Register(1, "ads-main", MainScene.Build);
        Scenes.Load("ads-main");
        // Has to come before the first frame, since the ordinary start would otherwise begin the
        // ads.
        World.FindFirst<LWPSetup>()!.TriggerIsWallpaper("true");
        var c = AdmobController.Instance!;
        var heights = new List<float>();
        // Attached after the trigger yet still sees the single 0, so the height is reported while
        // the frames run.
        c.OnSetAdBannerHeight += heights.Add;
        h.RunFrames(30);
        Assert.False(c.IsBannerVisible);
        Assert.Equal(new[] { 0f }, heights);
        Assert.False(c.inited);
        Assert.Null(c.adBannerView);
        Assert.Null(c.RewardAdsOperator);
        Assert.False(AdOverlay.Current is { BannerShown: true });
    });
}
