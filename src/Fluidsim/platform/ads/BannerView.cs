using Engine;

namespace fluidsim.Platform.Ads;

/// <summary>
/// A banner along one screen edge. Each load reports loaded or failed on the network's worker
/// thread; a loaded banner is drawn until it is hidden or destroyed. Show, hide and destroy belong
/// to the main loop.
/// </summary>
public sealed class BannerView
{
    volatile bool _loaded;
    volatile bool _hidden;
    volatile bool _destroyed;
    volatile bool _testAd;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        AdOverlay.Attach(this);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>Raised on the worker thread each time a load succeeds.</summary>
    public event EventHandler<EventArgs>? OnAdLoaded;
    /// <summary>Raised on the worker thread each time a load fails.</summary>
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public bool IsLoaded => _loaded;
    public bool IsTestAd => _testAd;

    /// <summary>Whether the banner is on screen: loaded, not hidden and not destroyed.</summary>
    public bool IsDisplayed => _loaded && !_hidden && !_destroyed;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        AdLoader.Load("banner", AdUnitId, request,
            () =>
            {
                if (_destroyed) return;
                _testAd = request.TestDevices.Count > 0;
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            error => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error)));
    }

    public void Show() => _hidden = false;
    public void Hide() => _hidden = true;

    public void Destroy() => _destroyed = true;

    /// <summary>The banner's height in screen pixels (its adaptive height at the current screen density).</summary>
    public float GetHeightInPixels() => MathF.Round(Size.HeightDp * AdSize.DpiOrDefault / 160f);
}
