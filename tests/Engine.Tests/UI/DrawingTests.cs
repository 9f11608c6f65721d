/*
 * Draws small interfaces on the shared host, reads the screen back and counts pixels, so the
 * checks cover what reaches the picture and not just layout numbers. A test builds a canvas of
 * known size, runs a frame or more so that it is drawn, takes the screen bytes and examines
 * rectangles of them; rows count from the bottom. Shapes and blending come first, then text and
 * the glyph atlas that labels share, and last the number of draw calls and the memory a still
 * interface costs per frame.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.UI;

[Collection("GL")]
public class DrawingTests(GlHost gl)
{
    static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>Counts the pixels of a rectangle of the screen that satisfy a test.</summary>
    static int Count(byte[] screen, int width, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        // The upper bounds are excluded, so 10, 10 to 40, 30 visits 30 × 20 pixels and a full
        // match equals the area of the box.
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(UITestKit.Pixel(screen, width, x, y))) n++;
        return n;
    }

    [Fact]
    public void Images_cover_their_rectangle_fill_amount_and_rounded_corners() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 100, 100);
        var full = UITestKit.Box(canvas.Transform, "full", 10, 10, 30, 20, Red);
        var half = UITestKit.Box(canvas.Transform, "half", 50, 10, 40, 20, Red);
        // The fill amount works on the Filled type: half of 40 units leaves 20 columns red and 20
        // black, which the two counts below check separately.
        half.type = ImageType.Filled;
        half.fillAmount = 0.5f;
        var rounded = UITestKit.Box(canvas.Transform, "rounded", 10, 50, 40, 40, Red);
        rounded.cornerRadius = 15f;
        var ring = UITestKit.Box(canvas.Transform, "ring", 60, 50, 30, 30, Red);
        ring.outlineWidth = 4f;
        h.RunFrames(1);
        var s = UITestKit.Screen();
        // A few steps of tolerance allow for rounding in the colours, while a half-covered edge
        // pixel passes neither test.
        static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 250 && p.G < 5 && p.B < 5;
        static bool IsBlack((byte R, byte G, byte B, byte A) p) => p.R < 5 && p.G < 5 && p.B < 5;

        Assert.Equal(30 * 20, Count(s, 100, 10, 10, 40, 30, IsRed));
        Assert.Equal(0, Count(s, 100, 0, 0, 100, 10, p => !IsBlack(p)));       // nothing below the row of boxes
        Assert.Equal(20 * 20, Count(s, 100, 50, 10, 70, 30, IsRed));             // left half filled
        Assert.Equal(20 * 20, Count(s, 100, 70, 10, 90, 30, IsBlack));           // right half empty
        // The first and the last pixel of the 40 × 40 box lie at opposite corners, outside the
        // arcs of radius 15.
        Assert.True(IsBlack(UITestKit.Pixel(s, 100, 10, 50)) && IsBlack(UITestKit.Pixel(s, 100, 49, 89)));   // cut corners
        Assert.True(IsRed(UITestKit.Pixel(s, 100, 30, 70)) && IsRed(UITestKit.Pixel(s, 100, 10, 70)));       // centre and edge middle
        // The ring begins at x = 60 and its line is 4 wide, so 61 is on the line and 75 in the
        // hollow middle.
        Assert.True(IsRed(UITestKit.Pixel(s, 100, 61, 65)) && IsBlack(UITestKit.Pixel(s, 100, 75, 65)));      // outline only
        UITestKit.Done();
    });

    [Fact]
    public void Opacity_groups_multiply_down_the_tree_with_premultiplied_blending() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 64, 64);
        var outer = UITestKit.Box(canvas.Transform, "outer", 0, 0, 64, 64, new Color(1, 1, 1, 0.5f));
        // The group's alpha multiplies the image's own 0.5 to 0.25, and 0.25 × 255 is about 64.
        // The inner box inherits the group's 0.5 but not the alpha of the outer image's colour, so
        // it also ends at 0.25.
        outer.SceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UITestKit.Box(outer.Transform, "inner", 16, 16, 32, 32, Red);
        inner.SceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        h.RunFrames(1);
        var s = UITestKit.Screen();
        var edge = UITestKit.Pixel(s, 64, 4, 4);          // white at 0.5 × 0.5 over black
        Assert.InRange(edge.R, 62, 66);
        var mid = UITestKit.Pixel(s, 64, 32, 32);          // red at 0.25 over that grey
        // Red adds its own 64 to three quarters of the grey, about 48, giving 112; green has only
        // the 48. Applying alpha twice to the red would leave it near 64.
        Assert.InRange(mid.R, 62 * 0.75 + 63, 66 * 0.75 + 65);
        Assert.InRange(mid.G, 45, 50);
        UITestKit.Done();
    });

    /// <summary>
    /// Latin with accents, Cyrillic, Chinese and Japanese, with full-width and typographic
    /// punctuation, so one font alone need not hold the whole set.
    /// </summary>
    static readonly (string Lang, string Text)[] Languages =
    {
        ("EN", "Privacy Policy"), ("RU", "Политика конфиденциальности"), ("CN", "隐私政策，选择模式"),
        ("JP", "プライバシーポリシー「同意する」"), ("DE", "Datenschutzerklärung „Größe“"), ("PT", "Política de Privacidade, ação"),
    };

    [Fact]
    public void Every_language_draws_with_no_missing_glyphs() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 800, 100);
        var label = UIFactory.CreateText(canvas.Transform, "l", "", new Vector2(800, 100), 48f, TextAnchor.MiddleLeft);
        label.wrap = false;
        foreach (var (lang, text) in Languages)
        {
            // Asks the fonts directly before drawing; the count on the label below then checks the
            // same for the text as it was really laid out.
            Assert.Empty(UITestKit.Fonts().MissingCharacters(text));
            label.text = text;
            h.RunFrames(1);
            Assert.Equal(0, label.MissingGlyphCount);
            var s = UITestKit.Screen();
            int lit = Count(s, 800, 0, 0, 800, 100, p => p.R > 128);
            // The demand grows with the length of the text, so a label that draws just its first
            // few characters fails too.
            Assert.True(lit > 40 * text.Length, $"{lang}: only {lit} lit pixels");
        }
        Assert.Equal(1, Count(UITestKit.Screen(), 800, 0, 0, 1, 1, p => p.R == 0) );   // background stays black
        UITestKit.Done();
    });

    [Fact]
    public void Text_is_baked_at_the_drawn_pixel_size_and_placed_on_whole_pixels() => gl.Run(h =>
    {
        foreach (float density in new[] { 1f, 2f })
        {
            // The label keeps its size of 300 × 100 units while the pixels double, so at density 2
            // the font must be baked at 60 pixels and not stretched from 30.
            int w = (int)(300 * density), hh = (int)(100 * density);
            var canvas = UITestKit.Canvas(h, w, hh, density);
            var label = UIFactory.CreateText(canvas.Transform, "l", "Hxl 隐", new Vector2(300, 100), 30f, TextAnchor.MiddleCenter);
            label.RectTransform.anchoredPosition = new Vector2(0.37f, 0.21f);    // off the pixel grid on purpose
            h.RunFrames(1);
            Assert.Equal((int)(30 * density), label.DrawnPixelSize);
            var s = UITestKit.Screen();
            // Sharp vertical stems: some pixels reach (almost) full coverage, few are in between.
            int full = Count(s, w, 0, 0, w, hh, p => p.R >= 250);
            int partial = Count(s, w, 0, 0, w, hh, p => p.R is > 20 and < 235);
            // The required count grows with the square of the density, because doubling the size
            // covers four times the area.
            Assert.True(full > 20 * density * density, $"{density}x: {full} fully covered pixels");
            // Glyphs drawn off the pixel grid or scaled from another size smear their edges, which
            // raises the partial count against the full one.
            Assert.True(partial < full * 2, $"{density}x: {partial} partial against {full} full pixels");
            UITestKit.Done();
        }
    });

    [Fact]
    public void Text_wraps_at_spaces_and_between_cjk_characters_and_can_shrink_to_fit() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 400, 400);
        var label = UIFactory.CreateText(canvas.Transform, "l", "", new Vector2(200, 400), 40f, TextAnchor.UpperLeft);
        var cases = new (string Text, int Min, int Max)[]
        {
            ("short", 1, 1), ("one two three four five six", 3, 3), ("隐私政策隐私政策隐私政策", 3, 3), ("line\nbreak", 2, 2),
            ("Supercalifragilisticexpialidocious", 3, 5),      // a word wider than the box breaks inside
        };
        foreach (var (text, min, max) in cases)
        {
            label.text = text;
            // No frame is run here: reading the line count must bring the layout up to date with
            // the text just set. The twelve Chinese characters are about 40 wide, so five fit into
            // 200 and they take three lines.
            Assert.InRange(label.LineCount, min, max);
            // Half a unit of slack for rounding of the measured width.
            Assert.True(label.ContentSize.X <= 200.5f, $"'{text}' is {label.ContentSize.X} wide");
        }
        label.text = "a very long caption for a small button";
        label.wrap = false;
        // With wrapping off, one line has to fit into 200 units, which leaves shrinking as the way
        // out; the size may fall from 40 down to 10.
        label.autoSize = true;
        label.minFontSize = 10f;
        Assert.True(label.DrawnPixelSize < 40 && label.ContentSize.X <= 200.5f);
        UITestKit.Done();
    });

    [Fact]
    public void A_full_glyph_atlas_grows_and_text_drawn_before_and_after_stays_whole() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 400, 400);
        var early = UIFactory.CreateText(canvas.Transform, "early", "AB", new Vector2(400, 100), 60f, TextAnchor.MiddleCenter);
        // Raises the label to rows 300 to 400, clear of the big one at 100 to 300, so that the two
        // can be counted separately.
        early.RectTransform.anchoredPosition = new Vector2(0, 150);
        var big = UIFactory.CreateText(canvas.Transform, "big", "", new Vector2(400, 200), 180f, TextAnchor.MiddleCenter);
        big.wrap = false;
        var chars = new System.Text.StringBuilder();
        // The step of 7 gives 80 different characters, and repeats would not need space of their
        // own in the atlas. At about 190 × 190 pixels they need some 2.9 million, against
        // 1,048,576 in a 1024² atlas.
        for (int i = 0; i < 80; i++) chars.Append((char)(0x4E00 + i * 7));
        big.text = chars.ToString();                               // ~80 glyphs of ~190 px: far more than 1024² holds
        h.RunFrames(1);
        Assert.True(GlyphAtlas.Shared.Size > 1024, $"atlas still {GlyphAtlas.Shared.Size}");
        // Only the big label changes after the growth. The early one keeps its text, so its glyphs
        // must still be found in the larger atlas.
        big.text = "隐私";
        h.RunFrames(1);
        var s = UITestKit.Screen();
        Assert.True(Count(s, 400, 0, 300, 400, 400, p => p.R > 200) > 200, "the label above lost its glyphs");
        Assert.True(Count(s, 400, 0, 100, 400, 300, p => p.R > 200) > 2000, "the big label is not drawn");
        UITestKit.Done();
    });

    [Fact]
    public void A_still_interface_draws_in_few_calls_and_allocates_nothing_per_frame() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 540, 960, 0.5f);
        var panel = UIFactory.CreatePanel(canvas.Transform, "panel", new Vector2(1000, 1600));
        UIFactory.CreateText(panel.Transform, "title", "Настройки · 设置 · 設定", new Vector2(900, 100), 60f);
        UIFactory.CreateButton(panel.Transform, "b", "OK", new Vector2(400, 128), accent: true).GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -300);
        UIFactory.CreateSlider(panel.Transform, "s", new Vector2(800, 100)).GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 200);
        UIFactory.CreateToggle(panel.Transform, "t", true).GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 400);
        var toast = UIFactory.CreateToast(canvas.Transform);
        // Lets layout and glyph baking settle before the calls are counted.
        h.RunFrames(3);
        Assert.Equal(1, UISystem.LastDrawCalls);                 // shapes and text share the atlas

        // Four bytes for each of 4 × 4 pixels make 64. The texture is the test's own and is
        // released at the end.
        var picture = new Texture2D(4, 4, FilterMode.Bilinear, new byte[64]);
        var img = UIFactory.CreateImage(panel.Transform, "picture", new Vector2(100, 100), Color.White);
        img.sprite = new Sprite(picture);
        UIFactory.CreateText(panel.Transform, "after", "after", new Vector2(300, 100)).RectTransform.anchoredPosition = new Vector2(0, -600);
        h.RunFrames(2);
        // One call for what lies before the picture, one for the picture with its own texture, one
        // for the text after it.
        Assert.Equal(3, UISystem.LastDrawCalls);                 // a picture in the middle splits the batch

        // At 100 s it is far from its end, so it is updated in all the measured frames, as the
        // check on IsPlaying confirms.
        var fill = Tweens.Value(0, 1, 100f, v => { });           // a running tween does not allocate either
        toast.Show("Toast");
        // Showing the toast may allocate, so five frames pass before the measurement. The 30 that
        // follow cover the rest of its fade-in and part of its hold.
        h.RunFrames(5);
        // Counts the allocations of this thread alone, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.RunFrames(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(fill.IsPlaying);
        picture.Release();
        UITestKit.Done();
    });
}
