using Engine;
using Engine.Scene;
using Engine.UI;

namespace PolicyPopup;

/// <summary>
/// One layout of the privacy-policy window: its picture, header, main text (rich text with the
/// link to the policy document), OK button and OK label. The window grows with its main text up to
/// the screen's height (less <see cref="screenMargin"/> above and below); a longer text shrinks to fit.
/// A tap on the link opens its address in the browser: the rich-text label hands it to the
/// engine's opener, which takes http and https addresses only.
/// </summary>
public class PolicyWindow : Component
{
    public Image? picture;
    /// <summary>The picture's outline; drawn light on the dark style and dark on the light one.</summary>
    public Image? outline;
    /// <summary>A mark in the style's link colour, the window's one accent.</summary>
    public Image? accent;
    public Text? header;
    public RichText? mainText;
    public Button? okButton;
    public Image? okPicture;
    public Text? okText;

    /// <summary>Height of everything in the picture except the main text (canvas units).</summary>
    public float chromeHeight = 520f;
    /// <summary>Free space kept above and below the picture (canvas units).</summary>
    public float screenMargin = 48f;

    string? _fittedText;
    float _fittedCanvasHeight = -1f;

    /// <summary>Applies a style's pictures and colours.</summary>
    public void ApplyStyle(PolicyViewStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (picture != null)
        {
            picture.sprite = style.windowSprite;
            picture.color = style.windowColor;
        }
        if (outline != null)
            outline.color = style.styleType == PolicyTypeStyleEnum.Light ? new Color(0f, 0f, 0f, 0.1f) : new Color(1f, 1f, 1f, 0.1f);
        if (header != null) header.color = style.headerTextColor;
        if (mainText != null) mainText.color = style.mainTextColor;
        if (accent != null) accent.color = style.linkColor;
        if (okPicture != null)
        {
            okPicture.sprite = style.okButtonSprite;
            okPicture.color = style.okButtonColor;
        }
        if (okText != null) okText.color = style.okTextColor;
    }

    protected override void LateUpdate() => FitToText();

    /// <summary>Sizes the picture to its main text when the text or the screen changed.</summary>
    internal void FitToText()
    {
        if (picture == null || mainText == null) return;
        Canvas? canvas = picture.RectTransform.Canvas;
        if (canvas == null) return;
        float canvasHeight = canvas.CanvasSize.Y;
        string text = mainText.text;
        if (ReferenceEquals(text, _fittedText) && canvasHeight == _fittedCanvasHeight) return;
        _fittedText = text;
        _fittedCanvasHeight = canvasHeight;

        RectTransform box = picture.RectTransform;
        RectTransform textBox = mainText.RectTransform;
        float room = MathF.Max(0f, canvasHeight - 2f * screenMargin - chromeHeight);
        // Measure at the full room: the text keeps its size when it fits and shrinks otherwise.
        box.SetHeight(chromeHeight + room);
        textBox.SetHeight(room);
        float needed = MathF.Ceiling(mainText.ContentSize.Y) + 2f;
        float used = MathF.Min(room, needed);
        box.SetHeight(chromeHeight + used);
        textBox.SetHeight(used);
    }
}
