/*
 * Assembles ready-made widgets out of scene objects, rectangles, graphics and control components.
 * Nearly every builder goes through CreateRect, usually by way of CreateImage or CreateLabel, then
 * adds the control component and points it at the parts it drives. Child order matters, because
 * UISystem draws an object's own graphics before its children and later children over earlier
 * ones. Touches go to the topmost graphic that takes them and then climb the parents to find a
 * handler, so decorative parts have raycastTarget switched off and controls sit on the object with
 * the background.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>The default look of widgets built by <see cref="UIFactory"/> (canvas units at a 1080 × 1920 reference).</summary>
public sealed class UITheme
{
    public Color Panel = new(0f, 0f, 0f, 0.62f);
    public Color PanelBorder = new(1f, 1f, 1f, 0.08f);
    public Color Accent = new(0.24f, 0.65f, 1f, 1f);
    public Color Text = Color.White;
    public Color TextMuted = new(1f, 1f, 1f, 0.62f);
    public Color Control = new(1f, 1f, 1f, 0.14f);
    public Color ControlStrong = new(1f, 1f, 1f, 0.22f);
    /// <summary>
    /// Panels and input fields use this as it stands, while buttons cap it at half their height.
    /// </summary>
    public float Radius = 32f;
    public float ControlHeight = 128f;
    /// <summary>
    /// Used for labels whose requested size is zero or less.
    /// </summary>
    public float FontSize = 44f;
    public float TitleSize = 64f;
}

/// <summary>
/// Builds interface objects in code with the default look: canvases, panels, labels, buttons,
/// sliders, switches, input fields and a toast. Every method returns the main component; the
/// object's rectangle is centred in its parent with the given size unless placed otherwise.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// Read while a widget is being built, so assigning another theme affects only widgets created
    /// afterwards.
    /// </summary>
    public static UITheme Theme { get; set; } = new();

    /// <summary>
    /// Creates a parentless object. The RectTransform is required, as UISystem skips a canvas
    /// without one. Canvases with a lower sortOrder are drawn first, and equal ones go by creation
    /// index.
    /// </summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        return c;
    }

    public static RectTransform CreateRect(Transform parent, string name, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        // This is the plain size only while both anchors coincide; callers that spread the anchors
        // set it again through Stretch or Place.
        rt.sizeDelta = size;
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var rt = CreateRect(parent, name, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A dark translucent rounded panel.</summary>
    public static Image CreatePanel(Transform parent, string name, Vector2 size)
    {
        var img = CreateImage(parent, name, size, Theme.Panel, Theme.Radius);
        // Being a child, the border is drawn over the panel's fill, and its zero size is replaced
        // by Stretch. It takes no touches, so a tap on the edge still hits the panel itself.
        var border = CreateImage(img.Transform, "Border", Vector2.Zero, Theme.PanelBorder, Theme.Radius);
        border.RectTransform.Stretch();
        border.outlineWidth = 2f;
        border.raycastTarget = false;
        return img;
    }

    public static Text CreateText(Transform parent, string name, string text, Vector2 size, float fontSize = 0f, TextAnchor alignment = TextAnchor.MiddleCenter)
        => CreateLabel<Text>(parent, name, text, size, fontSize, alignment);

    public static RichText CreateRichText(Transform parent, string name, string markup, Vector2 size, float fontSize = 0f, TextAnchor alignment = TextAnchor.UpperLeft)
        => CreateLabel<RichText>(parent, name, markup, size, fontSize, alignment);

    /// <summary>
    /// Shared by plain and rich text, which differ only in component type and default alignment.
    /// </summary>
    static T CreateLabel<T>(Transform parent, string name, string text, Vector2 size, float fontSize, TextAnchor alignment) where T : TextGraphic, new()
    {
        var rt = CreateRect(parent, name, size);
        var t = rt.SceneObject.AddComponent<T>();
        t.text = text;
        t.fontSize = fontSize > 0f ? fontSize : Theme.FontSize;
        t.alignment = alignment;
        t.color = Theme.Text;
        return t;
    }

    /// <summary>A rounded button with a centred label (the label is the button's child "Label").</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 size, bool accent = false)
    {
        // The cap keeps corners from exceeding a half circle: with the default radius of 32, a
        // button 50 high gets 25 and becomes a pill.
        var bg = CreateImage(parent, name, size, accent ? Theme.Accent : Theme.Control, MathF.Min(Theme.Radius, size.Y * 0.5f));
        // The button shares its object with the background, so a tap on the background or on the
        // label inside it finds this handler.
        var b = bg.SceneObject.AddComponent<Button>();
        b.targetGraphic = bg;
        var t = CreateText(bg.Transform, "Label", label, Vector2.Zero);
        t.RectTransform.Stretch(24f, 24f, 0f, 0f);
        // The label is kept on one line and its size is fitted, instead of breaking into several.
        t.autoSize = true;
        t.wrap = false;
        return b;
    }

    /// <summary>A slider with a rounded track, an accent fill and a round knob; the whole rectangle takes touches.</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 size, float min = 0f, float max = 1f, bool wholeNumbers = false,
        float knobSize = 64f, float trackThickness = 14f)
    {
        var root = CreateRect(parent, name, size);
        var hit = root.SceneObject.AddComponent<Image>();
        // Invisible but still hit, because UISystem collects touch targets by raycastTarget and
        // not by colour. This is what makes the area around the thin track respond.
        hit.color = Color.Clear;

        var track = CreateImage(root.Transform, "Track", Vector2.Zero, Theme.Control, trackThickness * 0.5f);
        track.raycastTarget = false;
        // Anchored to both sides and shortened by one knob: a slider 600 wide with a knob of 64
        // has a track of 536.
        track.RectTransform.Place(new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-knobSize, trackThickness));

        var fill = CreateImage(track.Transform, "Fill", Vector2.Zero, Theme.Accent, trackThickness * 0.5f);
        fill.raycastTarget = false;
        // With a zero sizeDelta the anchors alone set the fill's extent, here the left half of the
        // track at full height.
        fill.RectTransform.Place(Vector2.Zero, new(0.5f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        // The handle rectangle follows the value along the area; the round knob sits at its centre.
        var area = CreateRect(root.Transform, "Handle Area", Vector2.Zero);
        // Narrowed like the track, so the handle's centre runs from 32 to 568 in a slider 600 wide
        // and the 64 knob stays within its ends.
        area.Place(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-knobSize, 0f));
        var handle = CreateRect(area.Transform, "Handle", Vector2.Zero);
        handle.Place(new(0.5f, 0f), new(0.5f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(knobSize, 0f));
        var knob = CreateImage(handle.Transform, "Knob", new Vector2(knobSize, knobSize), Color.White, knobSize * 0.5f);
        knob.raycastTarget = false;

        var s = root.SceneObject.AddComponent<Slider>();
        s.targetGraphic = knob;
        s.fillRect = fill.RectTransform;
        s.handleRect = handle;
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = wholeNumbers;
        // Comes after the range and rounding are set, so the starting value is applied under the
        // final limits and without notifying listeners.
        s.SetValueWithoutNotify(min);
        return s;
    }

    /// <summary>A switch: a pill track that turns accent-coloured when on, with a sliding white knob.</summary>
    public static Toggle CreateToggle(Transform parent, string name, bool isOn, Vector2? size = null)
    {
        var sz = size ?? new Vector2(150f, 84f);
        var bg = CreateImage(parent, name, sz, Theme.ControlStrong, sz.Y * 0.5f);
        var on = CreateImage(bg.Transform, "On", Vector2.Zero, Theme.Accent, sz.Y * 0.5f);
        on.RectTransform.Stretch();
        on.raycastTarget = false;
        // Leaves a margin of 7 around the knob: a height of 84 gives a knob of 70.
        float k = sz.Y - 14f;
        var knob = CreateImage(bg.Transform, "Knob", new Vector2(k, k), Color.White, k * 0.5f);
        knob.raycastTarget = false;
        // Distance of the knob's centre from the middle in either state. At 150 × 84 it is 33, and
        // 33 + 35 leaves the same margin of 7 before the end at 75. The width must exceed the
        // height for the knob to move from left to right.
        float travel = (sz.X - sz.Y) * 0.5f;
        var t = bg.SceneObject.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = on;
        t.knob = knob.RectTransform;
        t.knobOffPosition = new Vector2(-travel, 0f);
        t.knobOnPosition = new Vector2(travel, 0f);
        // Set last, once the graphic, knob and both positions it shows the state with are
        // assigned.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A single-line field with a placeholder.</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder, Vector2 size)
    {
        var bg = CreateImage(parent, name, size, Theme.Control, Theme.Radius);
        // Placeholder and text share the same insets, font size and alignment, so typed text
        // starts where the hint did.
        var ph = CreateText(bg.Transform, "Placeholder", placeholder, Vector2.Zero, 0f, TextAnchor.MiddleLeft);
        ph.RectTransform.Stretch(32f, 32f, 0f, 0f);
        ph.color = Theme.TextMuted;
        ph.wrap = false;
        var tx = CreateText(bg.Transform, "Text", "", Vector2.Zero, 0f, TextAnchor.MiddleLeft);
        tx.RectTransform.Stretch(32f, 32f, 0f, 0f);
        tx.wrap = false;
        // Placed on the background object because UISystem ends editing when a press lands outside
        // the field's own object; a tap on either label counts as inside.
        var f = bg.SceneObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = tx;
        f.placeholder = ph;
        f.caretColor = Theme.Accent;
        return f;
    }

    /// <summary>A toast surface near the bottom of a canvas.</summary>
    public static ToastSurface CreateToast(Transform canvas, float bottom = 360f)
    {
        var rt = CreateRect(canvas, "Toast", new Vector2(860f, 112f));
        // Anchor and pivot both sit at bottom centre, so the bottom argument is the gap between
        // the canvas edge and the toast's lower edge.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0f, bottom);
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        // Keeps the background and label out of the hit list, so taps pass through to whatever
        // lies beneath, even while the toast is showing.
        group.blocksRaycasts = false;
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.color = new Color(0.08f, 0.08f, 0.1f, 0.9f);
        // Half the height of 112, which gives fully round ends.
        bg.cornerRadius = 56f;
        var label = CreateText(rt.Transform, "Text", "", Vector2.Zero);
        label.RectTransform.Stretch(40f, 40f, 10f, 10f);
        label.autoSize = true;
        var toast = rt.SceneObject.AddComponent<ToastSurface>();
        toast.canvasGroup = group;
        toast.label = label;
        // Starts hidden: the drawing pass stops at a group whose alpha is 0.
        group.alpha = 0f;
        return toast;
    }

    /// <summary>Places a rectangle: anchors, pivot, anchored position and size in one call.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        // Overwrites all five values, so nothing of an earlier placement remains, and returns the
        // same rectangle for chaining.
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot;
        rt.anchoredPosition = position; rt.sizeDelta = sizeDelta;
        return rt;
    }
}
