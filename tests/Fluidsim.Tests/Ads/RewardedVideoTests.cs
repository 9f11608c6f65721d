/*
 * Plays a rewarded video from the offer to its result and checks which of the caller's four
 * actions run, in what order and on which thread. A test opens an AdsScope, builds the controller,
 * offers a video through an Outcomes recorder, and then either runs frames or waits on the counts
 * in VideoEvents. The network raises its events on a worker thread while the actions run on the
 * main loop, so a count can rise before any action has run. Event counters have to be attached
 * before the first load, or that load goes uncounted. The last class repeats the check across a
 * scene reload.
 */
using Engine;
using Engine.Hosting;
using fluidsim;
using fluidsim.Platform.Ads;
using TarvelTools;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Ads.AdsKit;

namespace Fluidsim.Tests.Ads;

/// <summary>What a rewarded-video call gave: every action run, in order, with the thread it ran on.</summary>
internal sealed class Outcomes
{
    /// <summary>
    /// Taken when the recorder is created, so an Outcomes must be created on the thread that runs
    /// the frames.
    /// </summary>
    readonly int _mainThread = Environment.CurrentManagedThreadId;
    public readonly List<string> Runs = new();
    public bool AllOnMainThread = true;

    /// <summary>
    /// The &amp;= keeps the flag false after a single run on a wrong thread, whatever later runs
    /// do.
    /// </summary>
    Action Record(string name) => () =>
    {
        AllOnMainThread &= Environment.CurrentManagedThreadId == _mainThread;
        Runs.Add(name);
    };

    /// <summary>
    /// The "any" action is passed last, yet the expected lists in the tests have it first, ahead of
    /// the specific result.
    /// </summary>
    public void Offer(bool onlySuccess = false) =>
        RewardedAds.Instance!.ShowRewardedVideo(false, Record("success"),
            onlySuccess ? null : Record("failed"), onlySuccess ? null : Record("skipped"), onlySuccess ? null : Record("any"));
}

/// <summary>Counts the shared video's events as the network raises them, and on which thread.</summary>
internal sealed class VideoEvents
{
    /// <summary>
    /// Written by handlers on the network's thread and polled by the test's thread; volatile keeps
    /// a polling loop from seeing a stale value.
    /// </summary>
    public volatile int Rewarded, Closed, FailedToLoad, Loaded;
    public volatile bool AllOnWorker = true;

    public VideoEvents()
    {
        var v = RewardBasedVideoAd.Instance;
        // The thread check comes before the count, so a test that has seen the count rise also
        // sees the result of the check.
        v.OnAdRewarded += (_, _) => { AllOnWorker &= AdNetwork.IsWorkerThread; Rewarded++; };
        v.OnAdClosed += (_, _) => { AllOnWorker &= AdNetwork.IsWorkerThread; Closed++; };
        v.OnAdFailedToLoad += (_, _) => { AllOnWorker &= AdNetwork.IsWorkerThread; FailedToLoad++; };
        v.OnAdLoaded += (_, _) => { AllOnWorker &= AdNetwork.IsWorkerThread; Loaded++; };
    }
}

[Collection("GL")]
public class RewardedVideoTests(GlHost gl)
{
    static string Text(string key) => TarvelLocalizationManager.Instance.GetLocalText(key);

    /// <summary>
    /// A text alone is not enough: a toast whose canvas has an alpha of 0 can still hold its last
    /// text, and that gives null here.
    /// </summary>
    static string? ToastShown() => CustomToast.Instance!.text!.text is { Length: > 0 } t && CustomToast.Instance.canvasGroup!.alpha > 0f ? t : null;

    static (AdmobController, VideoEvents) Ready(HeadlessHost h)
    {
        var c = Build();
        // Attached between building and starting, so the very first load is counted; the test of a
        // second set-up relies on exactly one.
        var events = new VideoEvents();
        StartAndLoad(h, c);
        return (c, events);
    }

    [Fact]
    public void A_video_watched_to_the_end_gives_one_Finished_on_the_main_loop_and_closes_the_interstitial_gate() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, 0.25f);
        var (c, events) = Ready(h);
        // Passes the interstitial time already set, so the value compared at the end must have
        // been set anew by the reward.
        RunToRealTime(h, c.nextInterstitialTime + 1f);
        var o = new Outcomes();
        o.Offer();
        Assert.Equal(FullWindowAd.RewardedVideo, Overlay.Showing);
        Assert.True(RewardedAds.Instance!.videoIsRequested);

        // The countdown ends; both the reward and the close arrive before the next frame runs.
        RunUntil(h, () => Overlay.Showing == FullWindowAd.None, "the end of the video");
        WaitFor(() => events.Closed == 1 && events.Rewarded == 1, "the reward and the close");
        // Both events have been raised, but no frame has run since, so nothing may be recorded
        // yet. The single frame that follows must deliver the whole result.
        Assert.Empty(o.Runs);
        h.RunFrames(1);
        Assert.Equal(new[] { "any", "success" }, o.Runs);
        Assert.True(o.AllOnMainThread);
        Assert.True(events.AllOnWorker);
        Assert.False(RewardedAds.Instance.videoIsRequested);

        // No interstitial for 20 s of real time after the reward; the next video loads at once.
        Assert.Equal(Time.RealtimeSinceStartup + 20f, c.nextInterstitialTime, 1);
        RunUntil(h, c.IncentivizedAvailable, "the next video");
        // Extra frames after the next video has loaded would reveal a result delivered twice.
        h.RunFrames(4);
        Assert.Equal(new[] { "any", "success" }, o.Runs);
    });

    [Fact]
    public void A_video_closed_early_gives_Skipped_with_its_toast_and_no_reward() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, 0.1f);
        var (c, events) = Ready(h);
        var o = new Outcomes();
        o.Offer();
        h.RunFrames(3);
        Overlay.PressClose();
        RunUntil(h, () => o.Runs.Count > 0, "the result");
        Assert.Equal(new[] { "any", "skipped" }, o.Runs);
        Assert.Equal(Text(TextKeys.ToastVideoSkipped), CustomToast.Instance!.text!.text);
        // Leaves time for a late reward or a second result to turn up before the counts are
        // checked.
        h.RunFrames(20);
        Assert.Equal(0, events.Rewarded);
        Assert.Equal(2, o.Runs.Count);
    });

    [Fact]
    public void A_reward_reported_after_the_close_gives_Skipped_and_then_Finished() => gl.Run(h =>
    {
        // With the late timing the close arrives while no reward is known, so it counts as a skip;
        // the reward then produces a second, successful result.
        using var scope = new AdsScope(h, 0.25f, settings: AdsScope.Fast with { Reward = RewardTiming.Late });
        var (c, events) = Ready(h);
        var o = new Outcomes();
        o.Offer();
        RunUntil(h, () => Overlay.Showing == FullWindowAd.None, "the end of the video");
        WaitFor(() => events.Closed == 1 && events.Rewarded == 1, "the close and the reward");
        h.RunFrames(1);
        // One frame delivers both results, and "any" runs ahead of each, which gives four entries
        // instead of two.
        Assert.Equal(new[] { "any", "skipped", "any", "success" }, o.Runs);
    });

    /// <summary>
    /// The first row switches needRewardId off; the other two leave it on and differ only in
    /// whether the error text is replaced before the offer.
    /// </summary>
    [Theory]
    [InlineData(false, "fluidsim-android-rewarded", true)]
    [InlineData(true, "", true)]
    [InlineData(true, "", false)]
    public void Without_rewarded_video_configured_it_is_offered_and_fails_at_once(bool needRewardId, string rewardId, bool withErrorText) => gl.Run(h =>
    {
        using var scope = new AdsScope(h);
        var c = Build(a => { a.needRewardId = needRewardId; a.rewardIdAndroid = rewardId; });
        if (!withErrorText) RewardedAds.Instance!.msgError = "";
        c.InitStart();
        h.RunFrames(3);
        // Availability is reported even though no video can be shown, so callers still make the
        // offer and learn of the failure through their actions.
        Assert.True(c.IncentivizedAvailable());
        var o = new Outcomes();
        o.Offer();
        // No frame runs between the offer and this check: the failure is delivered inside the call
        // itself, unlike the results of a video that was shown.
        Assert.Equal(new[] { "any", "failed" }, o.Runs);
        Assert.False(RewardedAds.Instance!.videoIsRequested);
        h.RunFrames(2);
        Assert.Equal(withErrorText ? Text(TextKeys.ToastVideoError) : null, ToastShown());
    });

    [Fact]
    public void A_second_call_while_a_video_is_on_its_way_runs_none_of_its_actions() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, 0.1f);
        Ready(h);
        var first = new Outcomes();
        var second = new Outcomes();
        first.Offer();
        // The first video is still pending, so this offer is dropped and not queued; the frames
        // run after the first result would reveal a queued one.
        second.Offer();
        h.RunFrames(2);
        Overlay.PressClose();
        RunUntil(h, () => first.Runs.Count > 0, "the first result");
        h.RunFrames(5);
        Assert.Equal(new[] { "any", "skipped" }, first.Runs);
        Assert.Empty(second.Runs);
    });

    [Fact]
    public void With_no_fill_nothing_shows_an_offered_video_fails_and_loads_are_retried_every_5_seconds_of_game_time() => gl.Run(h =>
    {
        // A Fill of 0 makes the loads fail, for the banner as well as for the video.
        using var scope = new AdsScope(h, 0.5f, settings: AdsScope.Fast with { Fill = 0 });
        var c = Build();
        var events = new VideoEvents();
        c.InitStart();
        RunUntil(h, () => events.FailedToLoad == 1, "the first failed load");
        // Measured in game time because the retry wait runs on it; the load itself takes
        // wall-clock time, hence the loose upper bound of 8 s below.
        float firstFailure = Time.GameTime;
        Assert.False(c.IncentivizedAvailable());

        // Further failures replace the pending reload; still one wait at a time.
        AdmobController.ReplaceRewardAdsActionDelayed(AdmobController.AdmobReward.RequestRewardBasedVideo);
        AdmobController.ReplaceRewardAdsActionDelayed(AdmobController.AdmobReward.RequestRewardBasedVideo);
        while (Time.GameTime < firstFailure + 4.4f) RunSettled(h);
        // 4.4 s is still short of the 5 s wait, so only the first failure may have been counted.
        Assert.Equal(1, events.FailedToLoad);
        // Each frame after the network has answered what it was asked: the retry's failure arrives on
        // the frame after its load, whatever the machine's speed.
        while (events.FailedToLoad < 2 && Time.GameTime < firstFailure + 10f) RunSettled(h);
        // 5 s of waiting, plus the hop to the main loop and the load's own wall-clock delay over a few frames.
        Assert.InRange(Time.GameTime - firstFailure, 5f, 8f);

        // A time scale of 0 stops the retries.
        Time.TimeScale = 0f;
        // Forty frames pass without game time moving on, so the 5 s wait for a third load can't
        // run out.
        RunSettled(h, 40);
        Assert.Equal(2, events.FailedToLoad);

        var o = new Outcomes();
        o.Offer();
        Assert.Equal(new[] { "any", "failed" }, o.Runs);
        h.RunFrames(1);
        Assert.Equal(Text(TextKeys.ToastVideoError), ToastShown());
        // The pattern covers both no overlay and an overlay without a banner; the word "banner"
        // only serves to make a failure readable.
        Assert.Null(AdOverlay.Current is { BannerShown: true } ? "banner" : null);
        Assert.False(c.IntertitialAvailable());
        Assert.Contains(scope.Lines(Engine.Services.LogLevel.Warning), l => l.Contains("rewarded video") && l.Contains("no fill"));
        Assert.Contains(scope.Lines(Engine.Services.LogLevel.Warning), l => l.Contains("banner") && l.Contains("no fill"));
    });

    [Fact]
    public void A_second_set_up_keeps_the_first_and_starts_no_second_load() => gl.Run(h =>
    {
        using var scope = new AdsScope(h);
        var (c, events) = Ready(h);
        var video = AdmobController.AdmobReward.rewardBasedVideo;
        // The second call passes a different unit. The same video object, the first id and a load
        // count still at 1 together show that it changed nothing.
        AdmobController.AdmobReward.Init("other-unit", c.GetAdRequest);
        RunSettled(h);
        Assert.Same(video, AdmobController.AdmobReward.rewardBasedVideo);
        Assert.Equal("fluidsim-android-rewarded", AdmobController.AdmobReward.rewardId);
        Assert.Equal(1, events.Loaded);
    });
}

/// <summary>
/// The reward state is reached through static members and so outlives a scene, while each scene
/// load builds a new controller. These checks make sure that the old video ends and loading goes on
/// under the new controller.
/// </summary>
[Collection("GL")]
public class AdsAcrossSceneLoadsTests(GlHost gl)
{
    [Fact]
    public void A_video_on_screen_when_the_scene_unloads_counts_as_closed_and_the_next_one_loads() => gl.Run(h =>
    {
        // The long reward time keeps the video on screen, so it is the reload that closes it and
        // not the end of its countdown.
        using var scope = new AdsScope(h, 0.1f, settings: AdsScope.Fast with { RewardMs = 60_000 });
        Engine.Scene.Scenes.Register(1, "ads-a", () => AdsBuilder.Build());
        Engine.Scene.Scenes.Load("ads-a");
        var c = AdmobController.Instance!;
        var events = new VideoEvents();
        StartAndLoad(h, c);
        new Outcomes().Offer();
        Assert.Equal(FullWindowAd.RewardedVideo, Overlay.Showing);

        Engine.Scene.Scenes.Load("ads-a");
        h.RunFrames(1);
        // The counter was attached before the reload and still sees the close, which the network
        // reports from its own thread; hence a wait and not a check.
        WaitFor(() => events.Closed == 1, "the close");
        var next = AdmobController.Instance!;
        Assert.NotSame(c, next);
        // Asked of the static reward state, not of the old controller, which the reload has
        // replaced.
        RunUntil(h, () => AdmobController.AdmobReward.IncentivizedAvailable, "the next video");
        Assert.Equal(0, events.Rewarded);
    });
}
