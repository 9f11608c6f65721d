using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using TarvelTools;

namespace fluidsim.Platform.Ads;

/// <summary>What the network has on screen over the whole window.</summary>
public enum FullWindowAd { None, Interstitial, RewardedVideo }

/// <summary>
/// Draws the network's house ads over the app, on a canvas above every other: the banner strip along
/// the bottom, the full-window interstitial (its close button appears after a short countdown) and
/// the rewarded video (a countdown with a progress bar; it pays out when the bar is full and can be
/// closed early without a reward). Countdowns run on real time, so a time scale of 0 does not stop
/// them. Every text comes from the text table, in the interface language at the moment the ad
/// shows. The card keeps its proportions and shrinks to fit a short (landscape) window. Created in
/// the loaded scene on first use.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "Ad Network Overlay";
    public const int SortOrder = 900;

    static AdOverlay? _current;

    // The last banner created; drawn while it is displayed.
    BannerView? _banner;
    InterstitialAd? _interstitial;
    RewardBasedVideoAd? _video;
    float _elapsed, _duration;
    int _shownSeconds = -1;

    Canvas _canvas = null!;
    RectTransform _bannerStrip = null!;
    Text _bannerTag = null!, _bannerLine = null!;
    RectTransform _full = null!, _card = null!;
    Text _title = null!, _body = null!, _countdown = null!, _fullTag = null!;
    Button _close = null!;
    Text _closeLabel = null!;
    Image _progressBack = null!, _progress = null!;
    readonly RectTransform[] _bars = new RectTransform[Swatches.Length];

    /// <summary>The overlay in the loaded scene, if any.</summary>
    public static AdOverlay? Current => _current is { IsDestroyed: false } ? _current : null;

    /// <summary>The full-window ad on screen, if any.</summary>
    public static bool IsFullWindowAdShowing => Current is { Showing: not FullWindowAd.None };

    public FullWindowAd Showing { get; private set; }

    /// <summary>Whether the banner strip is drawn.</summary>
    public bool BannerShown => _bannerStrip.SceneObject.ActiveSelf;

    /// <summary>The banner strip's height in screen pixels (0 while it is not drawn).</summary>
    public float BannerPixelHeight => BannerShown ? _bannerStrip.sizeDelta.Y * _canvas.ScaleFactor : 0f;

    /// <summary>Whether the full-window ad offers its close button now.</summary>
    public bool CloseOffered => Showing != FullWindowAd.None && _close.SceneObject.ActiveSelf;

    /// <summary>Seconds of the rewarded video's countdown that have run.</summary>
    public float Elapsed => _elapsed;

    static AdOverlay Ensure()
    {
        var current = Current;
        if (current != null) return current;
        var o = new SceneObject(ObjectName);
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.sortOrder = SortOrder;
        var overlay = o.AddComponent<AdOverlay>();
        overlay._canvas = canvas;
        overlay.Build();
        _current = overlay;
        return overlay;
    }

    internal static void Attach(BannerView banner) => Ensure()._banner = banner;

    internal static void ShowInterstitial(InterstitialAd ad)
    {
        var o = Ensure();
        o._interstitial = ad;
        o.Open(FullWindowAd.Interstitial, TextLookup.Get(null, TextKeys.AppTitle), TextLookup.Get(null, TextKeys.AdHouseText),
            AdNetwork.Settings.CloseMs / 1000f, ad.IsTestAd);
    }

    internal static void ShowRewardedVideo(RewardBasedVideoAd video, float seconds)
    {
        var o = Ensure();
        o._video = video;
        o.Open(FullWindowAd.RewardedVideo, TextLookup.Get(null, TextKeys.AdVideoTitle), TextLookup.Get(null, TextKeys.AdVideoBody),
            seconds, video.IsTestAd);
    }

    /// <summary>Takes every ad off the screen without raising any event (the network was reset).</summary>
    internal static void CloseAll()
    {
        var o = Current;
        if (o == null) return;
        o._banner = null;
        o._interstitial = null;
        o._video = null;
        o.SetShowing(FullWindowAd.None);
        o._bannerStrip.SceneObject.SetActive(false);
    }

    void Open(FullWindowAd kind, string title, string body, float duration, bool testAd)
    {
        _title.text = title;
        _body.text = body;
        _fullTag.text = TagText(testAd);
        _elapsed = 0f;
        _duration = MathF.Max(0f, duration);
        _shownSeconds = -1;
        bool video = kind == FullWindowAd.RewardedVideo;
        _progressBack.SceneObject.SetActive(video);
        _progress.fillAmount = 0f;
        _closeLabel.text = TextLookup.Get(null, video ? TextKeys.AdSkip : TextKeys.AdClose);
        _countdownFormat = TextLookup.Get(null, video ? TextKeys.AdRewardIn : TextKeys.AdCloseIn);
        FitCard();
        SetShowing(kind);
        Tick();
    }

    string _countdownFormat = "";
    bool _bannerIsTest;
    Vector2 _fittedTo;

    static string TagText(bool testAd) => TextLookup.Get(null, testAd ? TextKeys.AdTestTag : TextKeys.AdTag);

    /// <summary>Design height of the card, in canvas units, and the least room kept above and below it.</summary>
    const float CardHeight = 1080f, CardMargin = 40f;

    /// <summary>Scales the card down, whole, where the window is too short for it (landscape).</summary>
    void FitCard()
    {
        var size = _canvas.CanvasSize;
        _fittedTo = size;
        float room = size.Y - 2f * CardMargin;
        float scale = Math.Clamp(room / (CardHeight + 2f * CardMargin), 0.1f, 1f);
        _card.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        _card.anchoredPosition = new Vector2(0f, scale < 1f ? 0f : CardMargin);
    }

    void SetShowing(FullWindowAd kind)
    {
        Showing = kind;
        _full.SceneObject.SetActive(kind != FullWindowAd.None);
    }

    /// <summary>The user's press on the close button (the interstitial once it offers the button; the video at any time, forfeiting the reward).</summary>
    public void PressClose()
    {
        switch (Showing)
        {
            case FullWindowAd.Interstitial when CloseOffered:
                var ad = _interstitial;
                _interstitial = null;
                SetShowing(FullWindowAd.None);
                ad?.RaiseClosed();
                break;
            case FullWindowAd.RewardedVideo:
                EndVideo(watched: false);
                break;
        }
    }

    void EndVideo(bool watched)
    {
        var video = _video;
        _video = null;
        SetShowing(FullWindowAd.None);
        video?.Finish(watched);
    }

    protected override void Update()
    {
        bool bannerOn = _banner is { IsDisplayed: true };
        if (bannerOn)
        {
            float h = _banner!.GetHeightInPixels() / _canvas.ScaleFactor;
            if (_bannerStrip.sizeDelta.Y != h) _bannerStrip.sizeDelta = new Vector2(0f, h);
            if (!_bannerStrip.SceneObject.ActiveSelf || _bannerIsTest != _banner.IsTestAd)
            {
                // Texts looked up as the strip appears (in the language of that moment), not every frame.
                _bannerIsTest = _banner.IsTestAd;
                _bannerTag.text = TagText(_bannerIsTest);
                _bannerLine.text = TextLookup.Get(null, TextKeys.AdBannerText);
            }
        }
        if (_bannerStrip.SceneObject.ActiveSelf != bannerOn) _bannerStrip.SceneObject.SetActive(bannerOn);

        if (Showing == FullWindowAd.None) return;
        if (_canvas.CanvasSize != _fittedTo) FitCard();
        Engine.Hosting.Rest.Hold();   // the creative moves and the countdown runs
        _elapsed += Time.UnscaledDeltaTime;
        Tick();
    }

    void Tick()
    {
        // The creative moves: the colour bars swell and shrink in a travelling wave.
        for (int i = 0; i < _bars.Length; i++)
            _bars[i].sizeDelta = new Vector2(-18f, -60f * (1f - MathF.Cos(_elapsed * 3f - i * 0.7f)));
        float left = MathF.Max(0f, _duration - _elapsed);
        int seconds = (int)MathF.Ceiling(left);
        if (Showing == FullWindowAd.RewardedVideo)
        {
            _progress.fillAmount = _duration > 0f ? MathF.Min(1f, _elapsed / _duration) : 1f;
            _close.SceneObject.SetActive(true);
            if (seconds != _shownSeconds) { _shownSeconds = seconds; _countdown.text = CountdownText(_countdownFormat, seconds); }
            if (_elapsed >= _duration) EndVideo(watched: true);
            return;
        }
        bool offered = left <= 0f;
        if (_close.SceneObject.ActiveSelf != offered) _close.SceneObject.SetActive(offered);
        if (seconds != _shownSeconds) { _shownSeconds = seconds; _countdown.text = offered ? "" : CountdownText(_countdownFormat, seconds); }
    }

    // Countdown texts built once per value, so the per-frame step builds no strings.
    static readonly Dictionary<(string, int), string> Countdowns = new();

    static string CountdownText(string format, int seconds)
    {
        if (!Countdowns.TryGetValue((format, seconds), out var s))
            Countdowns[(format, seconds)] = s = FormatCountdown(format, seconds);
        return s;
    }

    /// <summary>The table's countdown text with the seconds in place of <c>{0}</c> (a text without it gets the number after it).</summary>
    internal static string FormatCountdown(string format, int seconds)
    {
        string n = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return format.Contains("{0}", StringComparison.Ordinal) ? format.Replace("{0}", n, StringComparison.Ordinal) : format + " " + n;
    }

    static readonly Color[] Swatches =
    {
        new(0.98f, 0.33f, 0.45f, 1f), new(1f, 0.62f, 0.2f, 1f), new(0.98f, 0.9f, 0.3f, 1f),
        new(0.3f, 0.9f, 0.55f, 1f), new(0.25f, 0.7f, 1f, 1f), new(0.62f, 0.42f, 1f, 1f),
    };

    void Build()
    {
        fluidsim.InterfaceFonts.EnsureDefault();
        var root = Transform;
        var theme = UIFactory.Theme;

        // ---- banner strip ----
        var strip = UIFactory.CreateImage(root, "Banner", Vector2.Zero, new Color(0.07f, 0.09f, 0.16f, 1f));
        strip.RectTransform.Place(Vector2.Zero, new(1f, 0f), new(0.5f, 0f), Vector2.Zero, new(0f, 90f));
        _bannerStrip = strip.RectTransform;
        var edge = UIFactory.CreateImage(strip.Transform, "Edge", Vector2.Zero, theme.Accent);
        edge.RectTransform.Place(new(0f, 1f), Vector2.One, new(0.5f, 1f), Vector2.Zero, new(0f, 3f));
        edge.raycastTarget = false;
        var dots = UIFactory.CreateRect(strip.Transform, "Swatches", Vector2.Zero);
        dots.Place(Vector2.Zero, new(0f, 1f), new(0f, 0.5f), new(24f, 0f), new(150f, 0f));
        for (int i = 0; i < 3; i++)
        {
            var d = UIFactory.CreateImage(dots.Transform, "Swatch", Vector2.Zero, Swatches[i * 2], 18f);
            d.RectTransform.Place(new(i / 3f, 0.22f), new((i + 1) / 3f, 0.78f), new(0.5f, 0.5f), Vector2.Zero, new(-10f, 0f));
            d.raycastTarget = false;
        }
        var line = UIFactory.CreateText(strip.Transform, "Text", "", Vector2.Zero, 34f, TextAnchor.MiddleLeft);
        line.RectTransform.Stretch(196f, 250f, 4f, 4f);
        line.autoSize = true;
        line.minFontSize = 24f;
        _bannerLine = line;
        line.wrap = false;
        _bannerTag = Tag(strip.Transform, new(1f, 0.5f), new(-20f, 0f));
        strip.SceneObject.SetActive(false);

        // ---- full-window ad ----
        // Opaque: the screen under a full-window ad does not show through.
        var full = UIFactory.CreateImage(root, "Full Window Ad", Vector2.Zero, new Color(0.02f, 0.02f, 0.05f, 1f));
        full.RectTransform.Stretch();
        _full = full.RectTransform;
        var card = UIFactory.CreatePanel(full.Transform, "Card", Vector2.Zero);
        card.RectTransform.Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, CardMargin), new(900f, CardHeight));
        _card = card.RectTransform;
        var ct = card.Transform;
        var band = UIFactory.CreateRect(ct, "Swatches", Vector2.Zero);
        band.Place(new(0f, 1f), Vector2.One, new(0.5f, 1f), new(0f, -80f), new(-120f, 220f));
        for (int i = 0; i < Swatches.Length; i++)
        {
            var d = UIFactory.CreateImage(band.Transform, "Swatch " + i, Vector2.Zero, Swatches[i], 36f);
            d.RectTransform.Place(new(i / (float)Swatches.Length, 0f), new((i + 1) / (float)Swatches.Length, 1f), new(0.5f, 0.5f), Vector2.Zero, new(-18f, 0f));
            d.raycastTarget = false;
            _bars[i] = d.RectTransform;
        }
        _title = UIFactory.CreateText(ct, "Title", "", Vector2.Zero, theme.TitleSize * 1.25f);
        _title.RectTransform.Place(new(0f, 1f), Vector2.One, new(0.5f, 1f), new(0f, -340f), new(-100f, 130f));
        _title.autoSize = true;
        _title.wrap = false;
        _body = UIFactory.CreateText(ct, "Body", "", Vector2.Zero, theme.FontSize);
        _body.RectTransform.Place(new(0f, 1f), Vector2.One, new(0.5f, 1f), new(0f, -490f), new(-140f, 260f));
        _body.color = theme.TextMuted;
        _countdown = UIFactory.CreateText(ct, "Countdown", "", Vector2.Zero, theme.FontSize);
        _countdown.RectTransform.Place(Vector2.Zero, new(1f, 0f), new(0.5f, 0f), new(0f, 150f), new(-100f, 80f));
        _fullTag = Tag(ct, new(0f, 0f), new(40f, 40f));

        _progressBack = UIFactory.CreateImage(ct, "Progress", Vector2.Zero, theme.Control, 16f);
        _progressBack.RectTransform.Place(Vector2.Zero, new(1f, 0f), new(0.5f, 0f), new(0f, 260f), new(-140f, 32f));
        _progressBack.raycastTarget = false;
        _progress = UIFactory.CreateImage(_progressBack.Transform, "Fill", Vector2.Zero, theme.Accent, 16f);
        _progress.RectTransform.Stretch();
        _progress.type = ImageType.Filled;
        _progress.raycastTarget = false;

        _close = UIFactory.CreateButton(full.Transform, "Close Button", "× Close", new Vector2(300f, theme.ControlHeight));
        _close.GetComponent<RectTransform>()!.Place(Vector2.One, Vector2.One, Vector2.One, new(-40f, -60f), new(300f, theme.ControlHeight));
        _closeLabel = _close.SceneObject.Transform.Children[0].SceneObject.GetComponent<Text>()!;
        _close.onClick.AddListener(PressClose);
        full.SceneObject.SetActive(false);
    }

    static Text Tag(Transform parent, Vector2 anchor, Vector2 position)
    {
        var back = UIFactory.CreateImage(parent, "Ad Tag", new Vector2(220f, 52f), new Color(1f, 0.8f, 0.2f, 1f), 10f);
        back.RectTransform.Place(anchor, anchor, anchor, position, new(220f, 52f));
        back.raycastTarget = false;
        var t = UIFactory.CreateText(back.Transform, "Text", "", Vector2.Zero, 30f);
        t.RectTransform.Stretch(8f, 8f, 0f, 0f);
        t.autoSize = true;
        t.minFontSize = 24f;
        t.wrap = false;
        t.color = new Color(0.1f, 0.08f, 0f, 1f);
        return t;
    }

    // Unloaded with an ad on screen (a scene change): the ad counts as closed, so that its owner hears
    // of it and loads the next one; a video closed this way pays nothing.
    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
        var (kind, video, ad) = (Showing, _video, _interstitial);
        (Showing, _video, _interstitial) = (FullWindowAd.None, null, null);
        if (kind == FullWindowAd.RewardedVideo) video?.Finish(watched: false);
        else if (kind == FullWindowAd.Interstitial) ad?.RaiseClosed();
    }
}
