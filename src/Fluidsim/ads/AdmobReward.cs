using Engine.Services;
using fluidsim.Platform.Ads;

namespace fluidsim;

public sealed partial class AdmobController
{
    /// <summary>
    /// The shared rewarded video: loads it through the SDK, shows it, and turns the SDK's events (which
    /// may arrive on another thread) into one result through the controller's slots, on the main loop.
    /// </summary>
    public static class AdmobReward
    {
        public static string rewardId = "";
        public static Func<AdRequest>? GetAdRequest;
        public static RewardBasedVideoAd? rewardBasedVideo;
        /// <summary>The result callback of the video last started; it stays set after use.</summary>
        public static Action<ShowResult>? callback;
        static volatile bool _wasCurrentVideoRewarded;

        public static bool wasCurrentVideoRewarded
        {
            get => _wasCurrentVideoRewarded;
            set => _wasCurrentVideoRewarded = value;
        }

        static readonly Action ActionRewarded = Rewarded, ActionClosed = Closed, ActionReload = RequestRewardBasedVideo;

        /// <summary>Set-up, once: takes the SDK's shared video, subscribes to its events and loads the first video.</summary>
        public static void Init(string rewardId, Func<AdRequest> FuncAdRequest)
        {
            if (rewardBasedVideo != null) return;
            AdmobReward.rewardId = rewardId;
            GetAdRequest = FuncAdRequest;
            var video = RewardBasedVideoAd.Instance;
            rewardBasedVideo = video;
            video.OnAdLoaded += HandleRewardBasedVideoLoaded;
            video.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            video.OnAdOpening += HandleRewardBasedVideoOpened;
            video.OnAdStarted += HandleRewardBasedVideoStarted;
            video.OnAdRewarded += HandleRewardBasedVideoRewarded;
            video.OnAdClosed += HandleRewardBasedVideoClosed;
            video.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
            RequestRewardBasedVideo();
        }

        /// <summary>Loads the next video.</summary>
        public static void RequestRewardBasedVideo()
        {
            if (rewardBasedVideo == null || GetAdRequest == null) return;
            rewardBasedVideo.LoadAd(GetAdRequest(), rewardId);
        }

        /// <summary>The show-operator: shows the loaded video and says whether it started.</summary>
        public static bool ShowReward(Action<ShowResult> callback)
        {
            AdmobReward.callback = callback;
            try
            {
                if (rewardBasedVideo == null || !rewardBasedVideo.IsLoaded()) return false;
                rewardBasedVideo.Show();
                return true;
            }
            catch (Exception e)
            {
                Log.Error(LogPrefix + "the rewarded video could not be shown: " + e.Message);
                return false;
            }
        }

        public static bool IncentivizedAvailable => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

        /// <summary>Forgets the set-up (a new run of the ads, in tests).</summary>
        internal static void Reset()
        {
            rewardId = "";
            GetAdRequest = null;
            rewardBasedVideo = null;
            callback = null;
            _wasCurrentVideoRewarded = false;
        }

        // ---- SDK events, possibly on another thread: they only fill the controller's slots ----

        static void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) { }

        static void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
            ReplaceRewardAdsActionDelayed(ActionReload);

        static void HandleRewardBasedVideoOpened(object? sender, EventArgs args) { }

        static void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => _wasCurrentVideoRewarded = false;

        static void HandleRewardBasedVideoRewarded(object? sender, Reward args) => AppendRewardAdsAction(ActionRewarded);

        static void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => AppendRewardAdsAction(ActionClosed);

        static void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) { }

        // ---- the queued actions, on the main loop ----

        static void Rewarded()
        {
            var cb = callback;
            if (cb == null) return;
            _wasCurrentVideoRewarded = true;
            cb(ShowResult.Finished);
            RequestRewardBasedVideo();
        }

        static void Closed()
        {
            if (_wasCurrentVideoRewarded) return;
            var cb = callback;
            if (cb == null) return;
            cb(ShowResult.Skipped);
            RequestRewardBasedVideo();
        }
    }
}
