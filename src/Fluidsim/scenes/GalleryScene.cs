/*
 * Builds a single canvas with three stacked panels, for text, controls and images, over a
 * full-size backdrop, all at fixed offsets in canvas units. Build is the entry point: it makes
 * sure a default font is set, sets up the camera, then creates the widgets from top to bottom
 * through UIFactory. Widgets that need behaviour are stored in the fields of one GalleryController
 * on the canvas object; the others are left as plain display. GalleryFonts supplies the font when
 * none has been set yet.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.Services;
using Engine.UI;

namespace fluidsim;

/// <summary>
/// The widget gallery (`--gallery`): every interface widget with texts in the six interface
/// languages over a colourful backdrop, to look at and to try by hand.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    /// <summary>
    /// One row of the text panel per entry, in this order; the code also becomes part of the row's
    /// object names.
    /// </summary>
    static readonly (string Code, string Text)[] Samples =
    {
        ("EN", "Privacy Policy · Settings · Play"),
        ("RU", "Политика конфиденциальности · Ёжик"),
        ("CN", "隐私政策 · 选择模式 · 商店"),
        ("JP", "プライバシーポリシー・読み込み中…"),
        ("DE", "Datenschutzerklärung · Größe ändern"),
        ("PT", "Política de Privacidade · Ação"),
    };

    public static void Build()
    {
        // Runs before the first text is created. A default font that is already set stays in use;
        // when Load returns null the default stays null, and the next Build tries again.
        UIFonts.Default ??= GalleryFonts.Load();

        SceneCamera.Build(new Color(0.03f, 0.03f, 0.06f, 1f));

        var theme = UIFactory.Theme;
        var canvas = UIFactory.CreateCanvas("Gallery Canvas");
        var root = canvas.Transform;
        // Added first so that the code below can fill its fields as each widget comes into being;
        // a new interactive widget has to be assigned here too.
        var gallery = canvas.SceneObject.AddComponent<GalleryController>();

        // Backdrop: soft colour blobs standing in for the fluid, so the panels' translucency shows.
        var backdrop = UIFactory.CreateImage(root, "Backdrop", Vector2.Zero, Color.White);
        backdrop.RectTransform.Stretch();
        backdrop.sprite = GallerySprites.Backdrop();
        // The backdrop fills the whole canvas, so it is taken out of pointer hit testing.
        backdrop.raycastTarget = false;

        var title = UIFactory.CreateText(root, "Title", "Widget gallery", new Vector2(1000f, 120f), theme.TitleSize);
        title.RectTransform.Place(new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0f, -36f), new(1000f, 110f));

        // ---- text panel ----
        var textPanel = UIFactory.CreatePanel(root, "Text Panel", Vector2.Zero);
        // The anchors span the parent's width, so the width of -72 is relative: 36 units stay free
        // on each side, and a 1080-unit canvas gives a 1008-unit panel. The panels are stacked by
        // hand: this one covers 160 to 760 below the top, the controls 780 to 1420 and the images
        // 1436 to 1780. Changing one height means moving the panels below it.
        textPanel.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -160f), new(-72f, 600f));
        var tp = textPanel.Transform;
        Caption(tp, "Text", -28f);
        for (int i = 0; i < Samples.Length; i++)
        {
            // Rows are 66 units apart and 60 high. The sixth (i = 5) starts at -426 and ends at
            // -486, just above the rich text at -494, so a seventh sample would run into it.
            float y = -96f - i * 66f;
            var code = UIFactory.CreateText(tp, "Code " + Samples[i].Code, Samples[i].Code, Vector2.Zero, 34f, TextAnchor.MiddleLeft);
            code.color = theme.Accent;
            code.RectTransform.Place(new(0f, 1f), new(0f, 1f), new(0f, 1f), new(40f, y), new(90f, 60f));
            var line = UIFactory.CreateText(tp, "Sample " + Samples[i].Code, Samples[i].Text, Vector2.Zero, 42f, TextAnchor.MiddleLeft);
            // Each sample stays on one line and may shrink from 42 to 28 to fit, since the row has
            // no height for a second line.
            line.wrap = false;
            line.autoSize = true;
            line.minFontSize = 28f;
            line.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0f, 1f), new(130f, y), new(-170f, 60f));
        }
        var rich = UIFactory.CreateRichText(tp, "Rich Text",
            "Rich text: <#ffcc33>colour</color>, a <link=\"https://example.com/policy\"><#0099ff>link you can tap</color></link> and an <unknown> tag kept as text.",
            Vector2.Zero, 36f);
        rich.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -494f), new(-80f, 92f));
        gallery.richText = rich;

        // ---- controls panel ----
        var controls = UIFactory.CreatePanel(root, "Controls Panel", Vector2.Zero);
        controls.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -780f), new(-72f, 640f));
        var cp = controls.Transform;
        Caption(cp, "Controls", -28f);

        var toastButton = UIFactory.CreateButton(cp, "Toast Button", "Show toast", new Vector2(440f, theme.ControlHeight), accent: true);
        toastButton.GetComponent<RectTransform>()!.Place(new(0f, 1f), new(0f, 1f), new(0f, 1f), new(40f, -96f), new(440f, theme.ControlHeight));
        var disabled = UIFactory.CreateButton(cp, "Disabled Button", "Disabled", new Vector2(440f, theme.ControlHeight));
        disabled.GetComponent<RectTransform>()!.Place(new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-40f, -96f), new(440f, theme.ControlHeight));
        disabled.interactable = false;
        gallery.toastButton = toastButton;

        // The out argument writes the value label straight into the controller's field, so one
        // call wires both the slider and its label.
        gallery.floatSlider = SliderRow(cp, "Volume", -240f, 0f, 1f, false, 0.35f, out gallery.floatLabel);
        gallery.wholeSlider = SliderRow(cp, "Iterations", -330f, 0f, 10f, true, 6f, out gallery.wholeLabel);

        gallery.bloomToggle = ToggleRow(cp, "Bloom", 40f, -428f, true);
        // Starts the second column: the first toggle's label ends at 40 + 176 + 280 = 496, which
        // leaves 24 units before 520.
        gallery.shadingToggle = ToggleRow(cp, "Shading", 520f, -428f, false);

        var field = UIFactory.CreateInputField(cp, "Input Field", "Type here (Enter ends)", Vector2.Zero);
        field.GetComponent<RectTransform>()!.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -510f), new(-80f, 104f));
        gallery.inputField = field;

        // ---- images panel ----
        var images = UIFactory.CreatePanel(root, "Images Panel", Vector2.Zero);
        images.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -1436f), new(-72f, 344f));
        var ip = images.Transform;
        Caption(ip, "Images, fill, grid, tweens", -28f);
        var barBack = UIFactory.CreateImage(ip, "Progress Back", Vector2.Zero, theme.Control, 14f);
        barBack.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -96f), new(-80f, 28f));
        var bar = UIFactory.CreateImage(barBack.Transform, "Progress Fill", Vector2.Zero, theme.Accent, 14f);
        // The fill covers its whole track; fillAmount, not the rectangle's width, decides how much
        // of it shows, here 65 percent at the start.
        bar.RectTransform.Stretch();
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.65f;
        gallery.progress = bar;

        var gridRect = UIFactory.CreateRect(ip, "Swatch Grid", Vector2.Zero);
        gridRect.Place(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 16f), new(-80f, 150f));
        var grid = gridRect.SceneObject.AddComponent<GridLayoutGroup>();
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 6;
        grid.spacing = new Vector2(20f, 20f);
        grid.childAlignment = TextAnchor.MiddleCenter;
        // Reads the grid's size, so it must come after Place and after the column count and
        // spacing are set. On a 1080-unit canvas the grid is 928 wide, and six columns with five
        // gaps of 20 leave (928 - 100) / 6 = 138 units each, within the height of 150. Build works
        // this out once.
        grid.cellSize = grid.CellSizeToFill(gridRect.Size, keepAspect: true, aspectRatio: 1f);
        var gradients = GallerySprites.SwatchGradients;
        for (int i = 0; i < gradients.Length; i++)
        {
            var sw = UIFactory.CreateImage(gridRect.Transform, "Swatch " + i, Vector2.Zero, Color.White, 28f);
            sw.sprite = GallerySprites.Swatch(gradients[i]);
            // Swatches from the fifth on get the locked look: an outline ring and a dark veil,
            // both left out of hit testing.
            if (i >= 4)
            {
                var lockRing = UIFactory.CreateImage(sw.Transform, "Lock", Vector2.Zero, new Color(1f, 1f, 1f, 0.9f), 28f);
                lockRing.RectTransform.Stretch();
                lockRing.outlineWidth = 5f;
                lockRing.raycastTarget = false;
                var dim = UIFactory.CreateImage(sw.Transform, "Dim", Vector2.Zero, new Color(0f, 0f, 0f, 0.45f), 28f);
                dim.RectTransform.Stretch();
                dim.raycastTarget = false;
            }
        }
        var dot = UIFactory.CreateImage(ip, "Path Dot", new Vector2(26f, 26f), Color.White, 13f);
        dot.raycastTarget = false;
        // Centred 180 above the panel's bottom, the dot spans 167 to 193 and so starts in the free
        // strip between the grid, whose top is at 166, and the progress bar, whose lower edge is
        // at 220.
        dot.RectTransform.Place(new(0f, 0f), new(0f, 0f), new(0.5f, 0.5f), new(60f, 180f), new(26f, 26f));
        gallery.pathDot = dot.RectTransform;

        // Parented to the canvas root rather than to a panel, and created last so that it follows
        // all three panels in sibling order.
        gallery.toast = UIFactory.CreateToast(root, 24f);
    }

    /// <summary>
    /// Upper-cases with the invariant culture, so the result does not depend on the system
    /// language; under Turkish rules the "i" in "fill" would become a dotted capital.
    /// </summary>
    static void Caption(Transform parent, string text, float y)
    {
        var t = UIFactory.CreateText(parent, "Caption", text.ToUpperInvariant(), Vector2.Zero, 30f, TextAnchor.MiddleLeft);
        t.color = UIFactory.Theme.TextMuted;
        t.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, y), new(-80f, 50f));
    }

    /// <summary>
    /// Lays out a label, a slider that takes up the width left over, and a right-aligned value
    /// text, all at the same height. The value text is created empty, and nothing here writes the
    /// number into it.
    /// </summary>
    static Slider SliderRow(Transform parent, string label, float y, float min, float max, bool whole, float value, out Text valueLabel)
    {
        var name = UIFactory.CreateText(parent, label + " Label", label, Vector2.Zero, 40f, TextAnchor.MiddleLeft);
        name.RectTransform.Place(new(0f, 1f), new(0f, 1f), new(0f, 1f), new(40f, y), new(260f, 88f));
        var s = UIFactory.CreateSlider(parent, label + " Slider", Vector2.Zero, min, max, whole);
        s.GetComponent<RectTransform>()!.Place(new(0f, 1f), new(1f, 1f), new(0f, 1f), new(300f, y), new(-460f, 88f));
        // Sets the start value without raising the change event, so building the scene does not
        // count as user input.
        s.SetValueWithoutNotify(value);
        valueLabel = UIFactory.CreateText(parent, label + " Value", "", Vector2.Zero, 40f, TextAnchor.MiddleRight);
        valueLabel.RectTransform.Place(new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-40f, y), new(130f, 88f));
        return s;
    }

    /// <summary>
    /// The label starts 176 units after the toggle's left edge, 26 past its width of 150. It is a
    /// separate object beside the toggle, not a child of it.
    /// </summary>
    static Toggle ToggleRow(Transform parent, string label, float x, float y, bool on)
    {
        var t = UIFactory.CreateToggle(parent, label + " Toggle", on);
        t.GetComponent<RectTransform>()!.Place(new(0f, 1f), new(0f, 1f), new(0f, 1f), new(x, y), new(150f, 84f));
        var name = UIFactory.CreateText(parent, label + " Label", label, Vector2.Zero, 40f, TextAnchor.MiddleLeft);
        name.RectTransform.Place(new(0f, 1f), new(0f, 1f), new(0f, 1f), new(x + 176f, y), new(280f, 84f));
        return t;
    }
}

/// <summary>The faces the gallery uses, from the app's fonts folder: Latin/Cyrillic with the Chinese/Japanese face as fallback.</summary>
public static class GalleryFonts
{
    /// <summary>
    /// Returns null, after logging an error, when the Latin face is missing, even if the other face
    /// exists. A missing fallback only logs a warning, and the Latin font is still returned. Only
    /// the files' existence is checked here. Each call loads the fonts again, so callers should
    /// keep the result.
    /// </summary>
    public static Font? Load()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        string latin = Path.Combine(dir, "NotoSans-Regular.ttf"), cjk = Path.Combine(dir, "DroidSansFallbackFull.ttf");
        if (!File.Exists(latin)) { Log.Error($"gallery: font not found: {latin}"); return null; }
        var font = Font.FromFile(latin);
        if (File.Exists(cjk)) font.Fallback = Font.FromFile(cjk);
        else Log.Warning($"gallery: font not found: {cjk}; Chinese and Japanese will show missing-glyph boxes");
        return font;
    }
}
