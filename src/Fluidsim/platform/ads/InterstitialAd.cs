namespace fluidsim.Platform.Ads;

/// <summary>
/// A full-window ad shown once. Its load reports on the network's worker thread; opening and closed
/// are raised on the main loop, when it appears and when the user presses its close button (offered
/// after a short countdown).
/// </summary>
public sealed class InterstitialAd : LoadableAd
{
    public InterstitialAd(string adUnitId) : base(adUnitId, "interstitial") { }

    /// <summary>Raised on the main loop when the ad appears.</summary>
    public event EventHandler<EventArgs>? OnAdOpening;
    /// <summary>Raised on the main loop when the user closes the ad.</summary>
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => Loaded && !Destroyed;

    /// <summary>Shows the ad if it is loaded; an interstitial shows once.</summary>
    public void Show()
    {
        if (!IsLoaded() || AdOverlay.IsFullWindowAdShowing) return;
        Loaded = false;
        AdOverlay.ShowInterstitial(this);
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Called by the overlay when the user closed the ad.</summary>
    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
