using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.UI;

namespace fluidsim;

/// <summary>
/// A solid strip under the banner area that follows the banner's height (at least 50
/// density-independent pixels, plus 5 %), and disappears while the banner is hidden. A resized
/// window keeps the strip at the same pixel height (its canvas units change with the window).
/// The strip is the banner's band: what must stay clear of the banner reads <see cref="PixelHeight"/>.
/// </summary>
public sealed class BannerUnderlay : Component
{
    public Image? _bannerBack;

    /// <summary>The underlay of the loaded scene, if it has one.</summary>
    public static BannerUnderlay? Current { get; private set; }

    /// <summary>The band's height in window pixels, 0 while the strip is hidden.</summary>
    public float PixelHeight => _bannerBack != null && _bannerBack.SceneObject.ActiveSelf ? _pixelHeight : 0f;
    float _pixelHeight;

    readonly Action<float> _setImageSize;
    // The banner height of the last sizing and the screen it was made for.
    float _lastHeight = 50f;
    int _sizedWidth, _sizedHeight;

    public BannerUnderlay() { _setImageSize = SetImageSize; }

    protected override void Awake() => Current = this;

    protected override void Start()
    {
        float f = 50f;
        var controller = AdmobController.Instance;
        if (controller != null)
        {
            controller.OnSetAdBannerHeight += _setImageSize;
            f = controller.AdBannerHeight;
        }
        SetImageSize(f);
    }

    protected override void Update()
    {
        if (_bannerBack != null && _bannerBack.SceneObject.ActiveSelf && (Screen.Width != _sizedWidth || Screen.Height != _sizedHeight))
            SetImageSize(_lastHeight);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        var controller = AdmobController.Instance;
        if (controller != null) controller.OnSetAdBannerHeight -= _setImageSize;
    }

    /// <summary>Sizes the strip for a banner of <paramref name="f"/> screen pixels.</summary>
    public void SetImageSize(float f)
    {
        if (_bannerBack == null) return;
        (_lastHeight, _sizedWidth, _sizedHeight) = (f, Screen.Width, Screen.Height);
        var controller = AdmobController.Instance;
        var image = _bannerBack.SceneObject;
        if (controller != null && !controller.IsBannerVisible)
        {
            image.SetActive(false);
            return;
        }
        image.SetActive(true);

        float m = MathF.Round(Screen.Dpi * 50f / 160f, MidpointRounding.AwayFromZero);
        float stored = controller != null ? controller.AdBannerHeight : 0f;
        float h = MathF.Max(f, MathF.Max(m, stored));

        var canvas = _bannerBack.RectTransform.Canvas;
        float pixelHeight = Screen.Height;
        float canvasHeight = canvas != null ? canvas.CanvasSize.Y : pixelHeight;

        Transform.LocalScale = Vector3.One;
        var rt = _bannerBack.RectTransform;
        float height = controller != null ? h / pixelHeight * canvasHeight * 1.05f : m;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
        _pixelHeight = controller != null ? h * 1.05f : height * (canvas?.ScaleFactor ?? 1f);
    }
}
