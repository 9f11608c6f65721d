/*
 * Pins down when the controller lets an interstitial appear: the 20-second real-time gate, delayed
 * shows, the close countdown, the skip and rate rules, the ungated start interstitial, and the
 * start-up calls that are refused or that remove the ads. Most tests load the ads with
 * StartAndLoad and then run to nextInterstitialTime, so that a missing ad can only be due to the
 * rule under test. The step given to AdsScope sets how many seconds each frame adds and is chosen
 * per test to land on the times being checked. Results are read from the overlay, which reports
 * the ad showing now.
 */
using Engine;
using Engine.Services;
using fluidsim;
using fluidsim.Platform.Ads;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Ads.AdsKit;

namespace Fluidsim.Tests.Ads;

[Collection("GL")]
public class InterstitialTests(GlHost gl)
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_interstitial_waits_20_seconds_of_real_time_after_start_up_and_after_each_close(float timeScale) => gl.Run(h =>
    {
        // Half-second frames let the test stop on 19, 19.5 and 20 seconds.
        using var scope = new AdsScope(h, 0.5f);
        var c = Build();
        StartAndLoad(h, c);
        // The start is worked back from the gate, because loading has already used up an unknown
        // number of frames by now.
        float start = c.nextInterstitialTime - 20f;
        Time.TimeScale = timeScale;

        // Loaded, but within the first 20 s nothing shows.
        RunToRealTime(h, start + 19f);
        c.Show(0);
        Assert.Equal(FullWindowAd.None, Overlay.Showing);

        // Game time does not matter: the gate is real time.
        RunToRealTime(h, start + 20f);
        c.Show(0);
        Assert.Equal(FullWindowAd.Interstitial, Overlay.Showing);
        // The Fast settings have a close delay of 0 ms, so a single frame is enough for the close
        // button to be offered.
        h.RunFrames(1);
        Assert.True(Overlay.CloseOffered);
        Overlay.PressClose();
        float closedAt = Time.RealtimeSinceStartup;
        Assert.Equal(FullWindowAd.None, Overlay.Showing);

        // A new one loads at once, and still none shows for 20 s after the close.
        RunUntil(h, c.IntertitialAvailable, "the next interstitial");
        // The replacement ad is already loaded here, so only the gate can hold it back half a
        // second before it opens.
        RunToRealTime(h, closedAt + 19.5f);
        c.Show(0);
        Assert.Equal(FullWindowAd.None, Overlay.Showing);
        RunToRealTime(h, closedAt + 20f);
        c.Show(0);
        Assert.Equal(FullWindowAd.Interstitial, Overlay.Showing);
    });

    [Fact]
    public void A_delayed_show_waits_game_time_so_a_time_scale_of_0_holds_it() => gl.Run(h =>
    {
        // With one-second frames the 3-second delay can be counted: ten frames at time scale 0 add
        // nothing, the next two reach 2 s and show nothing, and two more reach 4 s and show the
        // ad.
        using var scope = new AdsScope(h, 1f);
        var c = Build();
        StartAndLoad(h, c);
        RunToRealTime(h, c.nextInterstitialTime);
        Time.TimeScale = 0f;
        c.Show(3f);
        h.RunFrames(10);
        Assert.Equal(FullWindowAd.None, Overlay.Showing);
        Time.TimeScale = 1f;
        h.RunFrames(2);
        Assert.Equal(FullWindowAd.None, Overlay.Showing);
        h.RunFrames(2);
        Assert.Equal(FullWindowAd.Interstitial, Overlay.Showing);
    });

    [Fact]
    public void The_close_button_of_an_interstitial_comes_after_its_countdown() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, 0.5f, settings: AdsScope.Fast with { CloseMs = 2000 });
        var c = Build();
        StartAndLoad(h, c);
        RunToRealTime(h, c.nextInterstitialTime);
        c.Show(0);
        // A press before the countdown has ended must be ignored, so the ad is still up
        // afterwards.
        Overlay.PressClose();
        Assert.Equal(FullWindowAd.Interstitial, Overlay.Showing);
        Assert.False(Overlay.CloseOffered);
        // Three frames of 0.5 s make 1.5 s of the 2 s countdown; the fourth completes it.
        h.RunFrames(3);
        Assert.False(Overlay.CloseOffered);
        h.RunFrames(1);
        Assert.True(Overlay.CloseOffered);
        Overlay.PressClose();
        Assert.Equal(FullWindowAd.None, Overlay.Showing);
    });

    // The nth events (1-based) on which an interstitial shows, for a rule of skip and rate.
    [Theory]
    [InlineData(2, 3, new[] { 5, 8, 11 })]
    [InlineData(0, 1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    [InlineData(0, 0, new int[0])]
    [InlineData(4, 0, new int[0])]
    public void ShowEvent_counts_events_past_the_skipped_ones_and_shows_on_every_rate_th(int skip, int rate, int[] expected) => gl.Run(h =>
    {
        // With skip 2 and rate 3, events 1 and 2 are skipped and the counting starts at 3, so the
        // ad shows when n - 2 is a multiple of 3: 5, 8 and 11. A rate of 0 shows nothing, whatever
        // the skip.
        using var scope = new AdsScope(h, 5f);
        var c = Build(a => a.rules = new() { new Rule { adsEvent = AdsEvent.Continue, skip = skip, rate = rate } });
        StartAndLoad(h, c);
        var shown = new List<int>();
        for (int n = 1; n <= 11; n++)
        {
            // Both the load and the gate are awaited before each event. Otherwise an event whose
            // turn it is could show nothing for lack of an ad, and the list would no longer
            // reflect the rule alone.
            RunUntil(h, () => c.IntertitialAvailable() && Time.RealtimeSinceStartup >= c.nextInterstitialTime, "the gate to open");
            c.ShowEvent(AdsEvent.Continue);
            if (Overlay.Showing == FullWindowAd.Interstitial)
            {
                shown.Add(n);
                Overlay.PressClose();
            }
        }
        Assert.Equal(expected, shown);
        // Every event is counted, including those that showed nothing.
        Assert.Equal(11, c.showCount[c.rules[0]]);
    });

    [Fact]
    public void An_event_without_a_rule_is_ignored() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, 5f);
        var c = Build(a => a.rules = new());
        StartAndLoad(h, c);
        // The gate is open and the ads are loaded, so the missing rule is the only thing that can
        // stop the ad. The event must not add a count entry either.
        RunToRealTime(h, c.nextInterstitialTime);
        c.ShowEvent(AdsEvent.Continue);
        Assert.Equal(FullWindowAd.None, Overlay.Showing);
        Assert.Empty(c.showCount);
    });

    [Fact]
    public void The_start_interstitial_logs_when_it_is_not_loaded_and_has_no_time_gate_once_it_is() => gl.Run(h =>
    {
        // A load time of 300 ms keeps the ad from being ready after two frames, which forces the
        // error path first.
        using var scope = new AdsScope(h, settings: AdsScope.Fast with { LoadMs = 300 });
        var c = Build();
        c.InitStart();
        h.RunFrames(2);
        c.ShowStart();
        Assert.Contains("ADS: Start Interstitial is null or not yet loaded.", scope.Lines(LogLevel.Error));
        Assert.Equal(FullWindowAd.None, Overlay.Showing);

        RunUntil(h, () => c.interstitialStart!.IsLoaded(), "the start interstitial");
        // Guards the premise: at 1/60 s a frame, even the 400 frames RunUntil allows are under 7
        // seconds, so the 20-second gate is still closed when the ad shows.
        Assert.True(Time.RealtimeSinceStartup < c.nextInterstitialTime, $"{Time.RealtimeSinceStartup} {c.nextInterstitialTime}");
        Time.TimeScale = 0f;
        c.ShowStart();
        Assert.Contains("ADS: Start Interstitial starts.", scope.Lines(LogLevel.Info));
        Assert.Equal(FullWindowAd.Interstitial, Overlay.Showing);
        Overlay.PressClose();
        // Closing sets the time scale to 1 even though it was 0 before the show, and moves the
        // gate of the ordinary interstitial to 20 seconds from now.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Time.RealtimeSinceStartup + 20f, c.nextInterstitialTime, 3);

        // Requested once per run: a second show finds nothing.
        c.ShowStart();
        Assert.Equal(FullWindowAd.None, Overlay.Showing);
    });

    [Fact]
    public void Duplicate_rules_are_rejected_and_no_ads_are_requested() => gl.Run(h =>
    {
        using var scope = new AdsScope(h);
        var c = Build(a => a.rules = new()
        {
            new Rule { adsEvent = AdsEvent.Continue, rate = 1 },
            new Rule { adsEvent = AdsEvent.Continue, rate = 2 },
        });
        // Each event may have only one rule. The check comes before any request, so the controller
        // is left not inited and holds neither an interstitial nor a banner.
        var e = Assert.Throws<InvalidOperationException>(c.InitStart);
        Assert.StartsWith("ADS: ", e.Message);
        h.RunFrames(3);
        Assert.False(c.inited);
        Assert.Null(c.interstitial);
        Assert.Null(c.adBannerView);
        Assert.False(MobileAds.IsStarted && c.RewardAdsOperator != null);
    });

    [Fact]
    public void A_second_start_up_rebuilds_the_counts_and_removes_the_ads() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, 5f);
        var c = Build();
        StartAndLoad(h, c);
        var heights = new List<float>();
        c.OnSetAdBannerHeight += heights.Add;
        c.ShowEvent(AdsEvent.Continue);
        c.ShowEvent(AdsEvent.Continue);
        Assert.Equal(2, c.showCount[c.rules[0]]);

        // Calling InitStart again does not reload the ads: it resets the counts to zero at once,
        // and within the next frames the controller is disabled and the banner height drops to 0.
        c.InitStart();
        Assert.Equal(0, c.showCount[c.rules[0]]);
        h.RunFrames(2);
        Assert.False(c.isEnabled);
        Assert.Equal(0f, c.AdBannerHeight);
        Assert.Equal(0f, heights[^1]);
        Assert.False(Overlay.BannerShown);

        // Every show request now does nothing, though an interstitial is still loaded.
        Assert.True(c.IntertitialAvailable());
        RunToRealTime(h, c.nextInterstitialTime);
        c.Show(0);
        c.ShowStart();
        Assert.Equal(FullWindowAd.None, Overlay.Showing);
        // Hidden for good, though the banner should be visible.
        Assert.True(c.IsBannerVisible);
    });
}
