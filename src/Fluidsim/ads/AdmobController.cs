using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Scene;
using Engine.Services;
using fluidsim.Platform.Ads;

namespace fluidsim;

/// <summary>
/// Owns all advertising: the bottom banner, the interstitial shown at screen changes (at most one per
/// 20 seconds of real time), the one-off start interstitial, the entry to rewarded video and the
/// development placeholder ad on the child object "AdCanvas". Everything runs on the main loop: the
/// rewarded video's worker-thread events reach it through two thread-safe slots run by the per-frame
/// step, the banner's through the engine's main-thread queue.
/// </summary>
public sealed partial class AdmobController : Component
{
    public const string AdCanvasName = "AdCanvas";
    public const string LogPrefix = "ADS: ";

    static AdmobController? m_instance;

    /// <summary>Ads are on; <see cref="RemoveAds"/> clears it for the rest of the run.</summary>
    public bool isEnabled = true;
    /// <summary>Start the ads SDK in <see cref="InitStart"/>.</summary>
    public bool needAppId;
    /// <summary>Rewarded video is configured.</summary>
    public bool needRewardId;
    /// <summary>Reload the banner periodically instead of loading it once.</summary>
    public bool isManualBannerSchedule;

    public string bannerIdAndroid = "", interIdAndroid = "", startIdAndroid = "", rewardIdAndroid = "";
    public string bannerIdIos = "", interIdIos = "", startIdIos = "", rewardIdIos = "";

    /// <summary>The active ad unit ids, copied from the Android set by <see cref="InitStart"/>.</summary>
    public string bannerId = "", interId = "", startId = "", rewardId = "";

    /// <summary>Interstitial rules by event; at most one per event.</summary>
    public List<Rule> rules = new();

    /// <summary>Minimum seconds of real time between interstitials.</summary>
    public readonly float interstitialDaley = 20f;

    internal bool inited;
    internal InterstitialAd? interstitial;
    internal InterstitialAd? interstitialStart;
    internal BannerView? adBannerView;
    internal bool isBannerLoaded;

    /// <summary>Told the banner height (screen pixels) each time it is set.</summary>
    public event Action<float>? OnSetAdBannerHeight;

    float m_adBannerHeight;
    internal float nextInterstitialTime = float.NegativeInfinity;
    bool m_isBannerVisible = true;

    internal Dictionary<AdsEvent, Rule> rulesIndex = new();
    internal Dictionary<Rule, int> showCount = new();

    /// <summary>Starts a rewarded video with a result callback and says whether it started; set by <see cref="InitStart"/>.</summary>
    public Func<Action<ShowResult>, bool>? RewardAdsOperator;

    // The two slots shared with the SDK's threads, under one lock: actions queued by rewarded-video
    // events (run on the next frame, in order) and one action to run 5 seconds of game time later.
    static readonly object SlotGate = new();
    static Action? HandleRewardAdsAction;
    static Action? HandleRewardAdsActionDelayed;
    Coroutine? RewardAdsActionDelayedRoutine;

    internal SceneObject? adCanvasGO;
    internal FakeAdsPanel? fakeAdevert;

    static bool _isShowing;

    // Delegates made once, so that subscribing and unsubscribing refer to the same handler.
    readonly EventHandler<EventArgs> _onAdOpening, _onAdClosed, _onAdStartOpening, _onAdStartClosed;
    readonly Action _closeFakeAd;
    readonly Func<AdRequest> _getAdRequest;

    public AdmobController()
    {
        _onAdOpening = HandleAdOpening;
        _onAdClosed = HandleAdClosed;
        _onAdStartOpening = HandleAdStartOpening;
        _onAdStartClosed = HandleAdStartClosed;
        _closeFakeAd = CloseFakeAd;
        _getAdRequest = GetAdRequest;
    }

    /// <summary>The controller of the loaded scene, looked up again once the cached one is destroyed; may be none.</summary>
    public static AdmobController? Instance
    {
        get
        {
            if (m_instance == null || m_instance.IsDestroyed) m_instance = World.FindFirst<AdmobController>();
            return m_instance;
        }
    }

    /// <summary>The ad-is-showing switch: on pauses all sounds, mutes and stops game time; off undoes it.</summary>
    public static bool isShowing
    {
        get => _isShowing;
        set
        {
            _isShowing = value;
            if (value)
            {
                SoundSystem.PauseAll();
                SoundSystem.MasterVolume = 0f;
                Time.TimeScale = 0f;
            }
            else
            {
                SoundSystem.ResumeAll();
                SoundSystem.MasterVolume = 1f;
                Time.TimeScale = 1f;
            }
        }
    }

    protected override void Awake()
    {
        var existing = Instance;
        if (existing != null && existing != this)
        {
            enabled = false;
            World.Destroy(SceneObject);
            return;
        }
        m_instance = this;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name != AdCanvasName) continue;
            adCanvasGO = child.SceneObject;
            fakeAdevert = adCanvasGO.GetComponentInChildren<FakeAdsPanel>(includeInactive: true);
            break;
        }
        CloseFakeAd();
    }

    // ---- start-up ----

    /// <summary>Starts all ads: rule counts, active ids, the SDK, the rewarded-video operator, then the requests one frame later.</summary>
    public void InitStart()
    {
        var index = new Dictionary<AdsEvent, Rule>();
        var counts = new Dictionary<Rule, int>();
        foreach (var rule in rules)
        {
            if (!index.TryAdd(rule.adsEvent, rule))
                throw new InvalidOperationException($"{LogPrefix}two interstitial rules for the event {rule.adsEvent}; no ads are requested.");
            counts[rule] = 0;
        }
        rulesIndex = index;
        showCount = counts;

        bannerId = bannerIdAndroid;
        interId = interIdAndroid;
        startId = startIdAndroid;
        rewardId = rewardIdAndroid;

        if (needAppId) MobileAds.Initialize(static _ => { });
        MediationAdapter.Start();

        if (!needRewardId || string.IsNullOrEmpty(rewardId)) RewardAdsOperator = static _ => false;
        else RewardAdsOperator = AdmobReward.ShowReward;

        StartCoroutine(Init(true));
    }

    IEnumerator Init(bool need)
    {
        yield return null;
        if (need && !inited)
        {
            inited = true;
            RequestInterstitial();
            RequestStartInterstitial();
            RequestBanner(60000);
            nextInterstitialTime = Time.RealtimeSinceStartup + interstitialDaley;
            AdBannerHeight = 0f;
        }
        else
        {
            RemoveAds();
        }
        yield return null;
        AdmobReward.Init(rewardId, _getAdRequest);
    }

    // Test devices: the emulator and the team's phones.
    static readonly string[] TestDevices =
    {
        "SIMULATOR",
        "3F9A2C4E81B7D6055E2A9C13F4B8D7E6", "A17C5E0B92D4F3866C1E7A0D5B9F2C48",
        "5D2B8F1A6C3E9047B8D1F6A2C5E0934B", "C8E4A17F3B5D2960A4C7E1F8B3D6025A",
        "0B6F3D9A2E5C8147D3A6F0B9E2C5817D", "E2A5C8F1B4D7063AE5B8D1F4A7C0296E",
        "7C0E3A6D9F2B5148C7E0A3D6F9B2561C", "94D7B0E3A6C9F25281B4E7A0D3F6C95B",
        "2F5B8E1D4A7C0396F2B5E8D1A4C7039E", "B6E9C2F5A8D1B4E7060F3A6C9E2D5B81",
        "4A7D0F3C6E9B2581A4D7F0C3E6B9258A", "D3F6A9C2E5B8D1F4073A6D9C2F5B8E14",
        "68B1E4A7D0C3F6295B8E1A4D7C0F3692",
    };

    /// <summary>A fresh ad request with the test devices.</summary>
    public AdRequest GetAdRequest()
    {
        var builder = new AdRequest.Builder();
        foreach (var id in TestDevices) builder.AddTestDevice(id);
        return builder.Build();
    }

    // ---- banner ----

    void RequestBanner(int msPeriod)
    {
        if (!isEnabled || string.IsNullOrEmpty(bannerId)) return;
        adBannerView = new BannerView(bannerId, AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Bottom);
        var banner = adBannerView;
        // Hidden before it existed (a screen that runs without the banner opened first): it stays hidden
        // until it is made visible, instead of appearing over that screen when it loads.
        if (!m_isBannerVisible) banner.Hide();
        // The SDK raises these on its worker thread; the work runs on the main loop.
        banner.OnAdLoaded += (_, _) => MainThread.Post(() => HandleBannerLoaded(banner));
        banner.OnAdFailedToLoad += static (_, _) => { };
        if (isManualBannerSchedule) StartCoroutine(ScheduleBannerAds(msPeriod));
        else banner.LoadAd(GetAdRequest());
    }

    void HandleBannerLoaded(BannerView banner)
    {
        if (IsDestroyed) return;
        if (m_isBannerVisible) AdBannerHeight = banner.GetHeightInPixels();
        isBannerLoaded = true;
    }

    IEnumerator ScheduleBannerAds(int msPeriod)
    {
        var wait = new WaitSeconds(msPeriod / 1000f);
        while (true)
        {
            adBannerView?.LoadAd(GetAdRequest());
            yield return wait;
        }
    }

    /// <summary>The banner height in screen pixels as last stored: it only grows while the banner is up and drops to 0 when hidden.</summary>
    public float AdBannerHeight
    {
        get => m_adBannerHeight;
        private set
        {
            m_adBannerHeight = value > 0f ? MathF.Max(m_adBannerHeight, value) : 0f;
            OnSetAdBannerHeight?.Invoke(value);
        }
    }

    /// <summary>Whether the banner should show; changing it shows or hides the banner and tells the height listeners.</summary>
    public bool IsBannerVisible
    {
        get => m_isBannerVisible;
        set
        {
            if (value == m_isBannerVisible) return;
            m_isBannerVisible = value;
            if (value && isEnabled)
            {
                adBannerView?.Show();
                if (!isBannerLoaded) return;
                AdBannerHeight = adBannerView != null ? adBannerView.GetHeightInPixels() : MathF.Max(m_adBannerHeight, 0f);
            }
            else
            {
                adBannerView?.Hide();
                AdBannerHeight = 0f;
            }
        }
    }

    /// <summary>Turns ads off for the rest of the run: the banner is hidden; loaded interstitials stay but are never shown.</summary>
    public void RemoveAds()
    {
        isEnabled = false;
        adBannerView?.Hide();
        AdBannerHeight = 0f;
    }

    // ---- interstitials ----

    void RequestInterstitial()
    {
        interstitial = new InterstitialAd(interId);
        interstitial.LoadAd(GetAdRequest());
        interstitial.OnAdOpening += _onAdOpening;
        interstitial.OnAdClosed += _onAdClosed;
    }

    void HandleAdOpening(object? sender, EventArgs args)
    {
        if (interstitial != null) interstitial.OnAdOpening -= _onAdOpening;
    }

    public void HandleAdClosed(object? sender, EventArgs args)
    {
        if (!isEnabled) return;
        nextInterstitialTime = Time.RealtimeSinceStartup + interstitialDaley;
        if (interstitial != null) interstitial.OnAdClosed -= _onAdClosed;
        RequestInterstitial();
    }

    /// <summary>Requests an ordinary interstitial after <paramref name="time"/> seconds of game time (0: now).</summary>
    public void Show(float time)
    {
        if (!isEnabled) return;
        if (time > 0f) StartCoroutine(WaitAndShowAd(time));
        else ShowNow();
    }

    IEnumerator WaitAndShowAd(float waitTime)
    {
        yield return new WaitSeconds(waitTime);
        ShowNow();
    }

    void ShowNow()
    {
        if (Time.RealtimeSinceStartup < nextInterstitialTime) return;
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    /// <summary>Counts an event and shows an interstitial when its rule says so.</summary>
    public void ShowEvent(AdsEvent adsEvent)
    {
        if (!rulesIndex.TryGetValue(adsEvent, out var rule)) return;
        int count = showCount[rule] + 1;
        showCount[rule] = count;
        int n = count - rule.skip;
        if (n >= 1 && rule.rate >= 1 && n % rule.rate == 0) Show(rule.delay);
    }

    public bool IntertitialAvailable() => interstitial != null && interstitial.IsLoaded();

    /// <summary>No ordinary interstitial for the next 20 seconds of real time.</summary>
    public void InterstitialTimerReset() => nextInterstitialTime = Time.RealtimeSinceStartup + interstitialDaley;

    // ---- start interstitial ----

    void RequestStartInterstitial()
    {
        if (!isEnabled) return;
        interstitialStart = new InterstitialAd(startId);
        interstitialStart.LoadAd(GetAdRequest());
        interstitialStart.OnAdOpening += _onAdStartOpening;
        interstitialStart.OnAdClosed += _onAdStartClosed;
    }

    void HandleAdStartOpening(object? sender, EventArgs args)
    {
        if (interstitialStart != null) interstitialStart.OnAdOpening -= _onAdStartOpening;
    }

    public void HandleAdStartClosed(object? sender, EventArgs args)
    {
        if (!isEnabled) return;
        nextInterstitialTime = Time.RealtimeSinceStartup + interstitialDaley;
        if (interstitialStart != null) interstitialStart.OnAdClosed -= _onAdStartClosed;
        Time.TimeScale = 1f;
    }

    /// <summary>Shows the start interstitial if it has loaded; it has no time gate.</summary>
    public void ShowStart()
    {
        if (isEnabled) ShowNowStart();
    }

    void ShowNowStart()
    {
        if (interstitialStart == null || !interstitialStart.IsLoaded())
        {
            Log.Error(LogPrefix + "Start Interstitial is null or not yet loaded.");
            return;
        }
        Log.Info(LogPrefix + "Start Interstitial starts.");
        interstitialStart.Show();
    }

    // ---- rewarded video ----

    /// <summary>Whether a rewarded video can be offered: always when none is configured (it then fails at once), else whether one is loaded.</summary>
    public bool IncentivizedAvailable()
    {
        if (!needRewardId || string.IsNullOrEmpty(rewardId)) return true;
        return AdmobReward.IncentivizedAvailable;
    }

    /// <summary>Queues an action for the next frame's step; safe from any thread.</summary>
    internal static void AppendRewardAdsAction(Action action)
    {
        lock (SlotGate) HandleRewardAdsAction += action;
        Engine.Hosting.Rest.Wake();
    }

    /// <summary>Replaces the action to run 5 seconds of game time later; safe from any thread.</summary>
    internal static void ReplaceRewardAdsActionDelayed(Action action)
    {
        lock (SlotGate) HandleRewardAdsActionDelayed = action;
        Engine.Hosting.Rest.Wake();
    }

    /// <summary>Empties both slots (a new run of the ads, in tests).</summary>
    internal static void ClearSlots()
    {
        lock (SlotGate) { HandleRewardAdsAction = null; HandleRewardAdsActionDelayed = null; }
    }

    protected override void Update()
    {
        Action? pending;
        bool delayed;
        lock (SlotGate)
        {
            pending = HandleRewardAdsAction;
            HandleRewardAdsAction = null;
            delayed = HandleRewardAdsActionDelayed != null;
        }
        pending?.Invoke();
        if (delayed && RewardAdsActionDelayedRoutine == null)
            RewardAdsActionDelayedRoutine = StartCoroutine(DelayedRewardAdsAction(5f));
    }

    IEnumerator DelayedRewardAdsAction(float timeDelay)
    {
        yield return new WaitSeconds(timeDelay);
        Action? action;
        lock (SlotGate)
        {
            action = HandleRewardAdsActionDelayed;
            HandleRewardAdsActionDelayed = null;
        }
        RewardAdsActionDelayedRoutine = null;
        action?.Invoke();
    }

    // ---- placeholder ----

    /// <summary>Shows the placeholder ad with up to three outcomes; sound and game time pause while it is up.</summary>
    public void ShowFakeAd(string message, Action? finishAction, Action? cancelAction, Action? skippAction)
    {
        isShowing = true;
        fakeAdevert?.Init(message, finishAction, cancelAction, skippAction, _closeFakeAd);
        adCanvasGO?.SetActive(true);
        nextInterstitialTime = Time.RealtimeSinceStartup + interstitialDaley;
    }

    void CloseFakeAd()
    {
        isShowing = false;
        adCanvasGO?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }
}
