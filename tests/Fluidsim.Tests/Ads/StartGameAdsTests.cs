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
