using Engine;

namespace fluidsim.Platform.Ads;

/// <summary>
/// A banner along one screen edge. Each load reports loaded or failed on the network's worker
/// thread; a loaded banner is drawn until it is hidden or destroyed. Show, hide and destroy belong
/// to the main loop.
/// </summary>
public sealed class BannerView : LoadableAd
{
    volatile bool _hidden;

    public BannerView(string adUnitId, AdSize size, AdPosition position) : base(adUnitId, "banner")
    {
        Size = size;
        Position = position;
        AdOverlay.Attach(this);
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    public bool IsLoaded => Loaded;

    /// <summary>Whether the banner is on screen: loaded, not hidden and not destroyed.</summary>
    public bool IsDisplayed => Loaded && !_hidden && !Destroyed;

    public void Show() => _hidden = false;
    public void Hide() => _hidden = true;

    /// <summary>The banner's height in screen pixels (its adaptive height at the current screen density).</summary>
    public float GetHeightInPixels() => MathF.Round(Size.HeightDp * AdSize.DpiOrDefault / 160f);
}
