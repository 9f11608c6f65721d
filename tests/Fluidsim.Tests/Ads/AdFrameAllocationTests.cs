using Engine.Scene;
using fluidsim.Platform.Ads;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Ads.AdsKit;

namespace Fluidsim.Tests.Ads;

[Collection("GL")]
public class AdFrameAllocationTests(GlHost gl)
{
    [Fact]
    public void Frames_with_the_banner_up_and_a_full_window_ad_counting_down_allocate_no_more_than_frames_without_ads() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, 1f / 60f, settings: AdsScope.Fast with { CloseMs = 60_000 });
        h.Resize(540, 960);
        h.RunFrames(5);
        long empty = Measure(() => h.RunFrames(20));

        var c = Build();
        h.FixedStep = 0.5f;
        StartAndLoad(h, c);
        RunToRealTime(h, c.nextInterstitialTime);
        c.Show(0);
        h.FixedStep = 1f / 60f;
        h.RunFrames(70);   // warm up: the first countdown texts and their glyphs (1.2 s into a 60 s countdown)
        Assert.Equal(FullWindowAd.Interstitial, Overlay.Showing);
        Assert.True(Overlay.BannerShown);
        // 20 more frames stay inside the same countdown second: the same texts, nothing to build.
        long withAds = Measure(() => h.RunFrames(20));
        Assert.Equal(empty, withAds);
    });

    static long Measure(Action a)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
