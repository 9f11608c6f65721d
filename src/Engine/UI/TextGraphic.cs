using System.Numerics;
using Engine.Services;

namespace Engine.UI;

/// <summary>The faces used by labels that name none; set by the app at start-up.</summary>
public static class UIFonts
{
    /// <summary>The face (with its fallback chain) of every label whose <c>font</c> is empty.</summary>
    public static Font? Default { get; set; }
    internal static bool WarnedNoFont;
}

/// <summary>
/// Base of the two labels: a text set in a face at a size (canvas units), aligned in the rectangle,
/// wrapped to its width or not. Glyphs are baked at the pixel size they are drawn at and placed on
/// whole pixels, so text stays crisp at any canvas scale. The layout is kept until the text, the
/// size, the rectangle or the style changes.
/// </summary>
public abstract class TextGraphic : Graphic
{
    public Font? font;
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at the rectangle's width; off keeps each line whole.</summary>
    public bool wrap = true;
    public float lineSpacing = 1f;
    /// <summary>Shrinks the size (down to <see cref="minFontSize"/>) until the text fits the rectangle.</summary>
    public bool autoSize;
    public float minFontSize = 16f;
    /// <summary>
    /// A dark halo behind the glyphs (clear = none), so that the text reads over any picture: each
    /// glyph is drawn first in this colour, offset around itself by <see cref="shadowSpread"/> pixels.
    /// </summary>
    public Color shadowColor = Color.Clear;
    /// <summary>How far the halo reaches, in pixels (grows with text above 28 pixels).</summary>
    public float shadowSpread = 1.5f;

    internal readonly TextLayout Layout = new();
    string? _keyText;
    Font? _keyFont;
    int _keyPx, _keyMinPx;
    float _keySpacing, _keyW, _keyH;
    TextAnchor _keyAnchor;
    bool _keyWrap, _keyAuto, _hasLayout;
    internal float LayoutScale = 1f;
    /// <summary>The input field that draws its caret in this label.</summary>
    internal InputField? CaretOwner;

    protected TextGraphic() { }

    /// <summary>The label's text as given (for rich text: with markup).</summary>
    public abstract string text { get; set; }

    /// <summary>The characters that are laid out and drawn.</summary>
    internal abstract string VisibleText { get; }

    /// <summary>The colour of one visible character (before opacity), defaulting to the label's colour.</summary>
    internal virtual Color CharColor(int index) => color;

    public Font? EffectiveFont => font ?? UIFonts.Default;

    /// <summary>Pixels per canvas unit along the rectangle's x axis.</summary>
    internal static float PixelScale(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    /// <summary>Lays the text out for a rectangle at a pixel scale if anything that matters changed.</summary>
    internal bool EnsureLayout(Rect rect, float scale)
    {
        var f = EffectiveFont;
        if (f == null)
        {
            if (!UIFonts.WarnedNoFont) { UIFonts.WarnedNoFont = true; Log.Warning("UI: a label has no font and UIFonts.Default is not set; text is not drawn."); }
            return false;
        }
        if (scale <= 0f) return false;
        int px = Math.Clamp((int)MathF.Round(fontSize * scale), 1, 1024);
        int minPx = Math.Clamp((int)MathF.Round(minFontSize * scale), 1, px);
        float w = rect.width * scale, h = rect.height * scale;
        string t = VisibleText;
        if (_hasLayout && ReferenceEquals(t, _keyText) && f == _keyFont && px == _keyPx && minPx == _keyMinPx &&
            _keySpacing == lineSpacing && _keyW == w && _keyH == h && _keyAnchor == alignment && _keyWrap == wrap && _keyAuto == autoSize)
            return true;
        _hasLayout = true;
        _keyText = t; _keyFont = f; _keyPx = px; _keyMinPx = minPx; _keySpacing = lineSpacing; _keyW = w; _keyH = h;
        _keyAnchor = alignment; _keyWrap = wrap; _keyAuto = autoSize;
        LayoutScale = scale;
        Layout.Build(t, f, px, lineSpacing, w, h, alignment, wrap);
        if (autoSize)
        {
            while (Layout.PixelSize > minPx && (Layout.ContentHeight > h + 0.5f || Layout.ContentWidth > w + 0.5f))
            {
                int next = Math.Max(minPx, Layout.PixelSize - Math.Max(1, Layout.PixelSize / 20));
                Layout.Build(t, f, next, lineSpacing, w, h, alignment, wrap);
            }
        }
        return true;
    }

    /// <summary>Lays the text out at the rectangle's current place (outside the draw pass).</summary>
    internal bool EnsureLayoutNow()
    {
        var rt = RectTransform;
        return EnsureLayout(rt.rect, PixelScale(rt.LocalToScreen));
    }

    /// <summary>The pixel size the text is drawn at (after automatic sizing).</summary>
    public int DrawnPixelSize => EnsureLayoutNow() ? Layout.PixelSize : 0;

    /// <summary>Number of lines at the current rectangle.</summary>
    public int LineCount => EnsureLayoutNow() ? Layout.LineCount : 0;

    /// <summary>Characters no face could draw.</summary>
    public int MissingGlyphCount => EnsureLayoutNow() ? Layout.MissingCount : 0;

    static readonly TextLayout Measure = new();

    /// <summary>
    /// Width in canvas units of the whole text on one line at <paramref name="size"/> canvas units, as
    /// it would be drawn at the rectangle's current scale (0 without a font or a scale). For layouts that
    /// make room for a label before it is sized; the label's own layout is left as it is.
    /// </summary>
    public float SingleLineWidth(float size)
    {
        var f = EffectiveFont;
        float scale = PixelScale(RectTransform.LocalToScreen);
        if (f == null || scale <= 0f) return 0f;
        int px = Math.Clamp((int)MathF.Round(size * scale), 1, 1024);
        Measure.Build(VisibleText, f, px, lineSpacing, float.MaxValue, float.MaxValue, TextAnchor.UpperLeft, wrap: false);
        return Measure.ContentWidth / scale;
    }

    /// <summary>Width of the widest line and height of the lines, in canvas units, at the current rectangle.</summary>
    public Vector2 ContentSize => EnsureLayoutNow() ? new Vector2(Layout.ContentWidth, Layout.ContentHeight) / LayoutScale : Vector2.Zero;

    internal override void Populate(UIBatcher batcher, in DrawContext ctx)
    {
        float scale = PixelScale(ctx.ToScreen);
        if (!EnsureLayout(ctx.Rect, scale)) return;
        if (CaretOwner != null && CaretOwner.CaretVisible && CaretOwner.textComponent == this)
        {
            var caret = CaretRectIn(ctx.Rect, CaretOwner.caretPosition, CaretOwner.caretWidth);
            var cc = Premultiplied(CaretOwner.caretColor, ctx.Alpha);
            batcher.AddSolidQuad(ctx.ToScreen, caret, cc, caret.center, Vector4.Zero);
        }
        if (Layout.GlyphCount == 0) return;
        var m = ctx.ToScreen;
        var rect = ctx.Rect;
        var topLeft = Vector2.Transform(new Vector2(rect.xMin, rect.yMax), m);
        var offset = m.M12 == 0f && m.M21 == 0f
            ? new Vector2(MathF.Round(topLeft.X) - topLeft.X, MathF.Round(topLeft.Y) - topLeft.Y)
            : Vector2.Zero;
        var atlas = GlyphAtlas.Shared;
        float inv = 1f / scale;
        int px = Layout.PixelSize;
        var glyphs = Layout.Glyphs;
        if (shadowColor.a > 0f) DrawHalo(batcher, ctx, atlas, offset, inv, px);
        for (int i = 0; i < Layout.GlyphCount; i++)
        {
            ref var g = ref glyphs[i];
            var e = atlas.Get(g.Face, g.Glyph, px);
            if (e.Width == 0) continue;
            var c = Premultiplied(CharColor(g.Char), ctx.Alpha);
            if (c.a <= 0f) continue;
            var local = new Rect(rect.xMin + g.X * inv, rect.yMax - (g.Y + e.Height) * inv, e.Width * inv, e.Height * inv);
            batcher.AddQuad(atlas.Texture, m, local, e.Uv, c, Vector2.Zero, Vector4.Zero, offset);
        }
    }

    // Around each glyph: four diagonal copies and one a little lower, which together read as a soft
    // dark edge without a blur pass.
    static readonly Vector2[] HaloOffsets = { new(-1f, -1f), new(1f, -1f), new(-1f, 1f), new(1f, 1f), new(0.5f, -1.6f) };

    void DrawHalo(UIBatcher batcher, in DrawContext ctx, GlyphAtlas atlas, Vector2 offset, float inv, int px)
    {
        var m = ctx.ToScreen;
        var rect = ctx.Rect;
        float spread = MathF.Max(1f, MathF.Round(shadowSpread * MathF.Max(1f, px / 28f) * 2f) * 0.5f);
        var glyphs = Layout.Glyphs;
        for (int k = 0; k < HaloOffsets.Length; k++)
        {
            var shift = offset + HaloOffsets[k] * spread;
            for (int i = 0; i < Layout.GlyphCount; i++)
            {
                ref var g = ref glyphs[i];
                var e = atlas.Get(g.Face, g.Glyph, px);
                if (e.Width == 0) continue;
                var c = Premultiplied(new Color(shadowColor.r, shadowColor.g, shadowColor.b, shadowColor.a * CharColor(g.Char).a), ctx.Alpha);
                if (c.a <= 0f) continue;
                var local = new Rect(rect.xMin + g.X * inv, rect.yMax - (g.Y + e.Height) * inv, e.Width * inv, e.Height * inv);
                batcher.AddQuad(atlas.Texture, m, local, e.Uv, c, Vector2.Zero, Vector4.Zero, shift);
            }
        }
    }

    /// <summary>Converts a point of the rectangle's space to layout pixels (origin top-left, y down).</summary>
    internal Vector2 ToLayout(Vector2 local, Rect rect) => new((local.X - rect.xMin) * LayoutScale, (rect.yMax - local.Y) * LayoutScale);

    /// <summary>The caret's rectangle in the rectangle's own space, before character <paramref name="index"/>.</summary>
    internal Rect CaretRect(int index, float width)
    {
        if (!EnsureLayoutNow()) return default;
        return CaretRectIn(RectTransform.rect, index, width);
    }

    Rect CaretRectIn(Rect rect, int index, float width)
    {
        float inv = 1f / LayoutScale;
        index = Math.Clamp(index, 0, Layout.CharCount);
        var box = Layout.Chars[index];
        float top, height;
        if (Layout.LineCount == 0)
        {
            var f = EffectiveFont!;
            var (asc, desc, _) = f.Metrics(Layout.PixelSize);
            height = asc - desc;
            int row = (int)alignment / 3;
            top = row == 0 ? 0 : row == 1 ? (rect.height * LayoutScale - height) * 0.5f : rect.height * LayoutScale - height;
            int col = (int)alignment % 3;
            box.X = col == 0 ? 0 : col == 1 ? rect.width * LayoutScale * 0.5f : rect.width * LayoutScale;
        }
        else
        {
            var line = Layout.Lines[Math.Clamp(box.Line, 0, Layout.LineCount - 1)];
            top = line.Top; height = line.Height;
        }
        return new Rect(rect.xMin + box.X * inv - width * 0.5f, rect.yMax - (top + height) * inv, width, height * inv);
    }
}

/// <summary>A plain label: the text is shown exactly as given.</summary>
public sealed class Text : TextGraphic
{
    string _text = "";

    public Text() => raycastTarget = false;

    public override string text { get => _text; set => _text = value ?? ""; }
    internal override string VisibleText => _text;
}

/// <summary>
/// A label with inline markup (colours and links, see <see cref="RichTextMarkup"/>). Touches hit it
/// only over a link; tapping a link raises <see cref="onLinkClicked"/> and, with
/// <see cref="openLinks"/>, hands the id to <see cref="LinkOpener"/>.
/// </summary>
public sealed class RichText : TextGraphic, IPointerDownHandler, IPointerClickHandler
{
    string _text = "";
    RichTextMarkup _markup = RichTextMarkup.Parse("");
    int _pressedLink = -1;

    public bool openLinks = true;
    public readonly UIEvent<string> onLinkClicked = new();

    public override string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _markup = RichTextMarkup.Parse(value);
        }
    }

    public RichTextMarkup Markup => _markup;
    internal override string VisibleText => _markup.Text;

    internal override Color CharColor(int index)
    {
        var c = _markup.ColorAt(index);
        return c is { } v ? new Color(v.r, v.g, v.b, v.a * color.a) : color;
    }

    /// <summary>The id of the link under a screen pixel, or null.</summary>
    public string? FindLinkAt(Vector2 screenPosition)
    {
        var rt = RectTransform;
        if (!rt.ScreenToLocal(screenPosition, out var local)) return null;
        int slot = LinkSlotAtLocal(local, rt.rect);
        return slot < 0 ? null : _markup.LinkAt(CharOfSlot(local, rt.rect));
    }

    int CharOfSlot(Vector2 local, Rect rect)
    {
        var p = ToLayout(local, rect);
        return Layout.CharAt(p.X, p.Y);
    }

    int LinkSlotAtLocal(Vector2 local, Rect rect)
    {
        if (!EnsureLayoutNow()) return -1;
        var p = ToLayout(local, rect);
        int c = Layout.CharAt(p.X, p.Y);
        return c < 0 ? -1 : _markup.LinkSlotAt(c);
    }

    internal override bool HitLocal(Vector2 local, Rect rect) => rect.Contains(local) && LinkSlotAtLocal(local, rect) >= 0;

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        var rt = RectTransform;
        _pressedLink = rt.ScreenToLocal(e.position, out var l) ? LinkSlotAtLocal(l, rt.rect) : -1;
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        var rt = RectTransform;
        int slot = rt.ScreenToLocal(e.position, out var l) ? LinkSlotAtLocal(l, rt.rect) : -1;
        if (slot < 0 || slot != _pressedLink) return;
        string? id = _markup.LinkAt(CharOfSlot(l, rt.rect));
        if (id == null) return;
        onLinkClicked.Invoke(id);
        if (openLinks) LinkOpener.Open(id);
    }
}

/// <summary>
/// Where tapped links go: a link registered by name runs its action; any other goes to the engine's
/// browser opener (http and https addresses only; anything else is refused with a warning), unless
/// <see cref="Handler"/> replaces both (tests, tools).
/// </summary>
public static class LinkOpener
{
    static readonly Dictionary<string, Func<bool>> Named = new(StringComparer.Ordinal);

    public static Func<string, bool>? Handler { get; set; }

    /// <summary>Makes a link whose id is <paramref name="id"/> (not an address) run <paramref name="open"/>, e.g. to show a document the app ships.</summary>
    public static void Register(string id, Func<bool> open) => Named[id] = open;

    public static bool Open(string url)
    {
        if (Handler != null) return Handler(url);
        return Named.TryGetValue(url, out var open) ? open() : Browser.Open(url);
    }
}
