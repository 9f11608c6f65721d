/*
 * Start attaches listeners to whichever widgets are assigned and sends most of their events to one
 * toast, while each slider writes to its own label. It then starts two endless animations, Pulse
 * and Wander, which keep themselves going by starting again from their own completion callbacks.
 * The static sprite class is independent of the controller: it computes pixels on the CPU into
 * RGBA byte arrays and returns each picture as a new sprite over a new texture.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;

namespace fluidsim;

/// <summary>Wires the gallery's widgets to each other so that every one of them does something visible.</summary>
public sealed class GalleryController : Component
{
    public Button? toastButton;
    public Slider? floatSlider, wholeSlider;
    public Text? floatLabel, wholeLabel;
    public Toggle? bloomToggle, shadingToggle;
    public InputField? inputField;
    public RichText? richText;
    public Image? progress;
    public RectTransform? pathDot;
    public ToastSurface? toast;

    static readonly string[] Greetings = { "Hello!", "Привет!", "你好！", "こんにちは！", "Hallo!", "Olá!" };
    int _greeting;
    /// <summary>
    /// Texts for 0 to 10, filled at the top of Start, before any slider listener can index them.
    /// Slider moves then reuse these strings instead of formatting new ones.
    /// </summary>
    string[] _wholeTexts = [];

    protected override void Start()
    {
        _wholeTexts = new string[11];
        for (int i = 0; i <= 10; i++) _wholeTexts[i] = i.ToString(CultureInfo.CurrentCulture);
        toastButton?.onClick.AddListener(() => toast?.Show(Greetings[_greeting++ % Greetings.Length]));
        if (floatSlider != null && floatLabel != null)
        {
            floatSlider.onValueChanged.AddListener(v => floatLabel.text = v.ToString("0.00", CultureInfo.CurrentCulture));
            // The listener only runs on a change, so the starting value is written here once.
            floatLabel.text = floatSlider.value.ToString("0.00", CultureInfo.CurrentCulture);
        }
        if (wholeSlider != null && wholeLabel != null)
        {
            // The cast drops the fraction, so 7.9 shows "7", and the clamp keeps a slider with a
            // wider range inside the 11 prepared texts: 14 shows "10".
            wholeSlider.onValueChanged.AddListener(v => wholeLabel.text = _wholeTexts[Math.Clamp((int)v, 0, 10)]);
            wholeLabel.text = _wholeTexts[Math.Clamp((int)wholeSlider.value, 0, 10)];
        }
        // The toggles only announce their state; no rendering setting is changed here.
        bloomToggle?.onValueChanged.AddListener(on => toast?.Show(on ? "Bloom on" : "Bloom off"));
        shadingToggle?.onValueChanged.AddListener(on => toast?.Show(on ? "Shading on" : "Shading off"));
        inputField?.onEndEdit.AddListener(text => toast?.Show(text.Length == 0 ? "(empty)" : text));
        richText?.onLinkClicked.AddListener(id => toast?.Show(id));
        if (progress != null) Pulse();
        if (pathDot != null) Wander();
        toast?.Show("Привет · 你好 · こんにちは");
    }

    /// <summary>
    /// Fills from 0.1 to 1 and back, 2.5 seconds each way. Ending on the value it starts from lets
    /// the restart pass without a jump. Needs progress to be set, which Start checks.
    /// </summary>
    void Pulse()
    {
        var p = progress!;
        Tweens.Sequence().SetTarget(p)
            .Append(Tweens.Value(0.1f, 1f, 2.5f, v => p.fillAmount = v).SetEase(Ease.InOutSine))
            .Append(Tweens.Value(1f, 0.1f, 2.5f, v => p.fillAmount = v).SetEase(Ease.InOutSine))
            .OnComplete(Pulse);
    }

    void Wander()
    {
        // The dot is moved through waypoints by a path tween on a helper transform, copied to the rectangle.
        var dot = pathDot!;
        var helper = new SceneObject("Path Helper", Transform).Transform;
        // The start equals the last waypoint, so each six-second lap begins where the one before
        // ended.
        helper.Position = new Vector3(60f, 180f, 0f);
        var points = new[] { new Vector3(330f, 200f, 0f), new Vector3(600f, 180f, 0f), new Vector3(948f, 200f, 0f), new Vector3(600f, 180f, 0f), new Vector3(330f, 200f, 0f), new Vector3(60f, 180f, 0f) };
        void Loop()
        {
            Tweens.Path(helper, points, 6f).SetEase(Ease.Linear)
                .OnUpdate(() => dot.anchoredPosition = new Vector2(helper.Position.X, helper.Position.Y))
                .OnComplete(Loop);
        }
        Loop();
    }
}

/// <summary>Pictures the gallery draws in code: the backdrop and gradient swatches.</summary>
public static class GallerySprites
{
    public static readonly Gradient[] SwatchGradients =
    {
        G(0xff5f6d, 0xffc371), G(0x2193b0, 0x6dd5ed), G(0x8e2de2, 0x4a00e0),
        G(0x11998e, 0x38ef7d), G(0xfc466b, 0x3f5efb), G(0xf7971e, 0xffd200),
    };

    static Gradient G(int a, int b) => new(new GradientColorKey(Hex(a), 0f), new GradientColorKey(Hex(b), 1f));
    /// <summary>
    /// Splits 0xRRGGBB into opaque channels from 0 to 1: 0xff5f6d gives 255/255, 95/255 and
    /// 109/255.
    /// </summary>
    static Color Hex(int v) => new(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);

    public static Sprite Swatch(Gradient g)
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Runs along the diagonal: 0 at pixel (0, 0), 63/126 = 0.5 at (63, 0) and exactly
                // 1 at (63, 63).
                var c = g.Evaluate((x + y) / (2f * (n - 1)));
                int i = (y * n + x) * 4;
                px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = 255;
            }
        return new Sprite(new Engine.Graphics.Texture2D(n, n, Engine.Graphics.FilterMode.Bilinear, px), null, "swatch");
    }

    public static Sprite Backdrop()
    {
        const int w = 108, h = 192;
        var px = new byte[w * h * 4];
        var blobs = new (float X, float Y, float R, Color C)[]
        {
            (0.2f, 0.8f, 0.35f, Hex(0xff2d6f)), (0.85f, 0.62f, 0.3f, Hex(0x2f80ed)),
            (0.3f, 0.35f, 0.32f, Hex(0x00c9a7)), (0.8f, 0.15f, 0.3f, Hex(0xffb020)),
        };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // v is stretched by 192/108, about 1.78, so that both axes are measured in picture
                // widths and the blobs come out round. Blob Y is a fraction of the height and gets
                // the same factor below.
                float u = x / (float)w, v = y / (float)h * (h / (float)w);
                float r = 0.03f, gg = 0.03f, b = 0.07f;
                foreach (var bl in blobs)
                {
                    float dx = u - bl.X, dy = v - bl.Y * (h / (float)w);
                    // Gaussian falloff: 1 at the centre, about 0.37 at distance R.
                    float k = MathF.Exp(-(dx * dx + dy * dy) / (bl.R * bl.R));
                    r += bl.C.r * k; gg += bl.C.g * k; b += bl.C.b * k;
                }
                int i = (y * w + x) * 4;
                // Overlapping blobs can add up to more than 1, so each channel is capped before
                // the byte cast, which would not saturate by itself.
                px[i] = (byte)(Math.Min(1f, r) * 255); px[i + 1] = (byte)(Math.Min(1f, gg) * 255); px[i + 2] = (byte)(Math.Min(1f, b) * 255); px[i + 3] = 255;
            }
        return new Sprite(new Engine.Graphics.Texture2D(w, h, Engine.Graphics.FilterMode.Bilinear, px), null, "backdrop");
    }
}
