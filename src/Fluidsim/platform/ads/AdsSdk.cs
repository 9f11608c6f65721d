using Engine;
using Engine.Services;

namespace fluidsim.Platform.Ads;

/// <summary>What the network reports when it has started.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(IReadOnlyList<string> adapters) { Adapters = adapters; }
    /// <summary>The mediation adapters that were ready.</summary>
    public IReadOnlyList<string> Adapters { get; }
}

/// <summary>Start-up of the ads SDK stand-in.</summary>
public static class MobileAds
{
    static int _started;

    public static bool IsStarted => Volatile.Read(ref _started) != 0;

    /// <summary>Starts the network; <paramref name="onComplete"/> runs on the network's worker thread when it is ready.</summary>
    public static void Initialize(Action<InitializationStatus>? onComplete)
    {
        _ = AdNetwork.Settings;   // a bad FLUIDSIM_ADS is reported first
        if (Interlocked.Exchange(ref _started, 1) == 0)
            Log.Info("Ad network: started (simulated, house ads only; nothing leaves the machine).");
        var adapters = MediationAdapter.IsStarted ? new[] { MediationAdapter.Name } : Array.Empty<string>();
        AdNetwork.Post(() => onComplete?.Invoke(new InitializationStatus(adapters)));
    }
}

/// <summary>The mediation adapter for a second ad network; on the desktop it has nothing to reach and only records its start.</summary>
public static class MediationAdapter
{
    public const string Name = "second-network";
    static int _started;

    public static bool IsStarted => Volatile.Read(ref _started) != 0;

    public static void Start() => Interlocked.Exchange(ref _started, 1);
}

/// <summary>One ad request: the devices that must be served test ads. Immutable; build it with <see cref="Builder"/>.</summary>
public sealed class AdRequest
{
    AdRequest(IReadOnlyList<string> testDevices) { TestDevices = testDevices; }

    public IReadOnlyList<string> TestDevices { get; }

    public sealed class Builder
    {
        readonly List<string> _devices = new();

        public Builder AddTestDevice(string deviceId)
        {
            _devices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new(_devices.ToArray());
    }
}

/// <summary>A banner size: a width in density-independent pixels, or the full screen width.</summary>
public readonly record struct AdSize(int Width)
{
    /// <summary>The width meaning "the whole screen width".</summary>
    public const int FullWidth = -1;

    /// <summary>The adaptive banner anchored to a screen edge, sized for the current orientation at the given width.</summary>
    public static AdSize AnchoredAdaptive(int width) => new(width);

    /// <summary>Banner height in density-independent pixels for the current screen: 15 % of the width, between 50 and 90.</summary>
    internal int HeightDp
    {
        get
        {
            float widthDp = Width == FullWidth ? Screen.Width * 160f / DpiOrDefault : Width;
            return (int)MathF.Round(Math.Clamp(widthDp * 0.15f, 50f, 90f));
        }
    }

    internal static float DpiOrDefault => Screen.Dpi > 0f ? Screen.Dpi : 160f;
}

public enum AdPosition { Top, Bottom }

/// <summary>Why a load failed.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) { Message = message; }
    public string Message { get; }
}

/// <summary>What a rewarded video pays.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount) { Type = type; Amount = amount; }
    public string Type { get; }
    public double Amount { get; }
}

/// <summary>What a banner and an interstitial share: a unit id and loads that report loaded or failed on the worker thread.</summary>
public abstract class LoadableAd
{
    volatile bool _loaded;
    volatile bool _destroyed;
    volatile bool _testAd;

    protected LoadableAd(string adUnitId, string kind)
    {
        AdUnitId = adUnitId;
        _kind = kind;
    }

    readonly string _kind;

    public string AdUnitId { get; }

    /// <summary>Raised on the worker thread each time a load succeeds.</summary>
    public event EventHandler<EventArgs>? OnAdLoaded;
    /// <summary>Raised on the worker thread each time a load fails.</summary>
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>Whether the ad was served to a test device.</summary>
    public bool IsTestAd => _testAd;

    protected bool Loaded { get => _loaded; set => _loaded = value; }
    protected bool Destroyed => _destroyed;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        AdLoader.Load(_kind, AdUnitId, request,
            () =>
            {
                if (_destroyed) return;
                _testAd = request.TestDevices.Count > 0;
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            error => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error)));
    }

    public void Destroy() => _destroyed = true;
}

/// <summary>Shared loading behaviour of every ad kind: a delay, then loaded or failed on the worker thread.</summary>
internal static class AdLoader
{
    /// <summary>
    /// Loads after the configured delay; <paramref name="succeeded"/> or <paramref name="failed"/>
    /// runs on the worker thread. Whether a load fills is drawn from the configured fill rate.
    /// </summary>
    public static void Load(string kind, string unitId, AdRequest request, Action succeeded, Action<string> failed)
    {
        int delay = AdNetwork.Settings.LoadMs;
        AdNetwork.Post(() =>
        {
            string? error = string.IsNullOrEmpty(unitId) ? "no ad unit id"
                : !AdNetwork.DrawFill() ? "no fill"
                : null;
            if (error == null) { succeeded(); return; }
            Log.Warning($"Ad network: the {kind} '{unitId}' failed to load: {error}.");
            failed(error);
        }, delay);
    }
}
