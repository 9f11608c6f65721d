using Engine.Services;

namespace fluidsim.Platform.Ads;

/// <summary>
/// The shared rewarded video. Every one of its events is raised on the network's worker thread, in
/// order: loaded or failed to load; opening and started when it appears; at the end of its countdown
/// rewarded and closed (closed and then rewarded when rewards are set to come late); closed alone when
/// the user closes it early.
/// </summary>
public sealed class RewardBasedVideoAd
{
    static RewardBasedVideoAd? _shared;
    static readonly object SharedGate = new();

    volatile bool _loaded;
    volatile bool _loading;
    volatile bool _testAd;

    RewardBasedVideoAd() { }

    /// <summary>The one rewarded-video object of the app.</summary>
    public static RewardBasedVideoAd Instance
    {
        get { lock (SharedGate) return _shared ??= new RewardBasedVideoAd(); }
    }

    internal static void ResetShared()
    {
        lock (SharedGate) _shared = null;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>House ads lead nowhere outside the app, so this event is never raised.</summary>
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    /// <summary>The unit id of the last load.</summary>
    public string AdUnitId { get; private set; } = "";

    public bool IsTestAd => _testAd;

    /// <summary>Loads the next video for <paramref name="adUnitId"/>; ignored while a load is under way.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (_loading) return;
        _loading = true;
        AdUnitId = adUnitId;
        AdLoader.Load("rewarded video", adUnitId, request,
            () =>
            {
                _testAd = request.TestDevices.Count > 0;
                _loaded = true;
                _loading = false;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            error =>
            {
                _loading = false;
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error));
            });
    }

    public bool IsLoaded() => _loaded;

    /// <summary>Shows the loaded video; throws when none is loaded or another full-window ad is up.</summary>
    public void Show()
    {
        if (!_loaded) throw new InvalidOperationException("no rewarded video is loaded");
        if (AdOverlay.IsFullWindowAdShowing) throw new InvalidOperationException("another ad is on screen");
        _loaded = false;
        AdOverlay.ShowRewardedVideo(this, AdNetwork.Settings.RewardMs / 1000f);
        AdNetwork.Post(() =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        });
    }

    /// <summary>Called by the overlay when the video ends (<paramref name="watched"/>) or is closed early.</summary>
    internal void Finish(bool watched)
    {
        if (!watched)
        {
            AdNetwork.Post(RaiseClosed);
            return;
        }
        bool late = AdNetwork.Settings.Reward == RewardTiming.Late;
        AdNetwork.Post(() =>
        {
            if (late) { RaiseClosed(); RaiseRewarded(); }
            else { RaiseRewarded(); RaiseClosed(); }
        });
    }

    void RaiseRewarded()
    {
        Log.Info("Ad network: rewarded video watched to the end; reward paid.");
        OnAdRewarded?.Invoke(this, new Reward("unlock", 1));
    }

    void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
