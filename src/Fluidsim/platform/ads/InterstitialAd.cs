namespace fluidsim.Platform.Ads;

/// <summary>
/// A full-window ad shown once. Its load reports on the network's worker thread; opening and closed
/// are raised on the main loop, when it appears and when the user presses its close button (offered
/// after a short countdown).
/// </summary>
public sealed class InterstitialAd
{
    volatile bool _loaded;
    volatile bool _destroyed;
    volatile bool _testAd;

    public InterstitialAd(string adUnitId) { AdUnitId = adUnitId; }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    /// <summary>Raised on the main loop when the ad appears.</summary>
    public event EventHandler<EventArgs>? OnAdOpening;
    /// <summary>Raised on the main loop when the user closes the ad.</summary>
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsTestAd => _testAd;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        AdLoader.Load("interstitial", AdUnitId, request,
            () =>
            {
                if (_destroyed) return;
                _testAd = request.TestDevices.Count > 0;
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            error => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error)));
    }

    public bool IsLoaded() => _loaded && !_destroyed;

    /// <summary>Shows the ad if it is loaded; an interstitial shows once.</summary>
    public void Show()
    {
        if (!IsLoaded() || AdOverlay.IsFullWindowAdShowing) return;
        _loaded = false;
        AdOverlay.ShowInterstitial(this);
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Called by the overlay when the user closed the ad.</summary>
    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    public void Destroy() => _destroyed = true;
}
