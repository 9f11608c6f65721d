using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.UI;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>
/// The developer tools of the main scene (development builds): the debug panel over the fluid and
/// the screens, hidden until F1, and the numbered screenshots while F is held.
/// </summary>
public static class DevToolsBuilder
{
    /// <summary>Above every screen of the app.</summary>
    public const int CanvasOrder = 1000;

    // Layout in canvas units at the 1080 × 1920 reference: two columns of 48-unit rows.
    const float Margin = 16f, Pad = 14f, Gap = 8f, Row = 48f, Width = 1048f, Caption = 22f, Value = 25f;

    static readonly Color FieldColor = new(1f, 1f, 1f, 0.09f);
    static readonly Color PanelColor = new(0.02f, 0.02f, 0.04f, 0.82f);

    public static void Build(FluidSim sim)
    {
        InterfaceFonts.EnsureDefault();
        new SceneObject("ScreenShot").AddComponent<ScreenShot>();

        var canvas = UIFactory.CreateCanvas("DebugPanel Canvas", CanvasOrder);
        var panel = BuildPanel(canvas.Transform, sim);
        panel.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent<DebugPanelKey>().panel = panel;
    }

    /// <summary>The panel with every control bound to its field of <see cref="DebugPanel"/>; active.</summary>
    public static DebugPanel BuildPanel(Transform canvas, FluidSim sim)
    {
        var theme = UIFactory.Theme;
        var numbers = DebugPanel.NumberControls;
        var switches = DebugPanel.SwitchControls;
        int numberRows = (numbers.Count + 2) / 2, switchRows = (switches.Count + 1) / 2;
        float height = Pad + numberRows * (Row + Gap) + Gap + switchRows * (Row + Gap) - Gap + Pad;

        var bg = UIFactory.CreateImage(canvas, "DebugPanel", Vector2.Zero, PanelColor, 24f);
        bg.RectTransform.Place(new(0f, 1f), new(0f, 1f), new(0f, 1f), new(Margin, -Margin), new(Width, height));
        var border = UIFactory.CreateImage(bg.Transform, "Border", Vector2.Zero, theme.PanelBorder, 24f);
        border.RectTransform.Stretch();
        border.outlineWidth = 2f;
        border.raycastTarget = false;
        var panel = bg.SceneObject.AddComponent<DebugPanel>();
        panel.FluidSim = sim;
        panel.entryColor = theme.Text;
        panel.rejectedEntryColor = new Color(1f, 0.42f, 0.38f, 1f);
        var p = bg.Transform;

        float y = Pad;
        for (int i = 0; i < numbers.Count; i++)
        {
            var (name, whole) = numbers[i];
            var field = NumberField(p, name, CaptionOf(name), whole);
            Cell(field.GetComponent<RectTransform>()!, i % 2, y + (i / 2) * (Row + Gap));
            Assign(panel, name, field);
        }
        // The reset button takes the cell after the last field.
        var reset = UIFactory.CreateButton(p, "ResetButton", "Reset", Vector2.Zero, accent: true);
        reset.GetComponent<Image>()!.cornerRadius = 10f;
        var resetLabel = reset.GetComponentInChildren<Text>()!;
        resetLabel.fontSize = Value;
        resetLabel.autoSize = false;
        int resetCell = numbers.Count;
        Cell(reset.GetComponent<RectTransform>()!, resetCell % 2, y + (resetCell / 2) * (Row + Gap));
        panel.ResetButton = reset;
        y += numberRows * (Row + Gap) + Gap;
        for (int i = 0; i < switches.Count; i++)
        {
            var toggle = SwitchRow(p, switches[i]);
            Cell(toggle.GetComponent<RectTransform>()!, i % 2, y + (i / 2) * (Row + Gap));
            Assign(panel, switches[i], toggle);
        }
        return panel;
    }

    /// <summary>Sets the panel's control field of that name (the names come from the panel's own table).</summary>
    static void Assign(DebugPanel panel, string name, Component control)
    {
        var field = typeof(DebugPanel).GetField(name) ?? throw new InvalidOperationException($"DebugPanel has no control named {name}");
        field.SetValue(panel, control);
    }

    /// <summary>The field caption: the control's name; the first field also says what it edits.</summary>
    static string CaptionOf(string name) => name == nameof(DebugPanel.SIM_RESOLUTION) ? "SIM_RESOLUTION (speed)" : name;

    /// <summary>Places a cell of the two-column grid: column 0 or 1, <paramref name="top"/> units below the panel's top.</summary>
    static void Cell(RectTransform rt, int column, float top)
    {
        float cell = (Width - 2 * Pad - Gap) * 0.5f;
        rt.Place(new(0f, 1f), new(0f, 1f), new(0f, 1f), new(Pad + column * (cell + Gap), -top), new(cell, Row));
    }

    /// <summary>A one-line number field: the caption on the left, the value on the right.</summary>
    static InputField NumberField(Transform parent, string name, string caption, bool whole)
    {
        var bg = UIFactory.CreateImage(parent, name, Vector2.Zero, FieldColor, 10f);
        var label = UIFactory.CreateText(bg.Transform, "Caption", caption, Vector2.Zero, Caption, TextAnchor.MiddleLeft);
        label.color = UIFactory.Theme.TextMuted;
        label.wrap = false;
        label.RectTransform.Stretch(14f, 150f, 0f, 0f);
        var value = UIFactory.CreateText(bg.Transform, "Text", "", Vector2.Zero, Value, TextAnchor.MiddleRight);
        value.wrap = false;
        value.RectTransform.Place(new(1f, 0f), new(1f, 1f), new(1f, 0.5f), new(-14f, 0f), new(170f, 0f));
        var f = bg.SceneObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = value;
        f.caretColor = UIFactory.Theme.Accent;
        f.caretWidth = 2f;
        f.characterLimit = 24;
        f.contentType = whole ? InputContentType.IntegerNumber : InputContentType.DecimalNumber;
        return f;
    }

    /// <summary>A switch row: the whole row flips it; a small pill on the right shows the state.</summary>
    static Toggle SwitchRow(Transform parent, string name)
    {
        var theme = UIFactory.Theme;
        var bg = UIFactory.CreateImage(parent, name, Vector2.Zero, FieldColor, 10f);
        var label = UIFactory.CreateText(bg.Transform, "Caption", name, Vector2.Zero, Caption, TextAnchor.MiddleLeft);
        label.wrap = false;
        label.autoSize = true;
        label.minFontSize = 16f;
        label.RectTransform.Stretch(14f, 90f, 0f, 0f);
        const float pillW = 60f, pillH = 32f, knob = pillH - 8f;
        var track = UIFactory.CreateImage(bg.Transform, "Track", Vector2.Zero, theme.ControlStrong, pillH * 0.5f);
        track.raycastTarget = false;
        track.RectTransform.Place(new(1f, 0.5f), new(1f, 0.5f), new(1f, 0.5f), new(-12f, 0f), new(pillW, pillH));
        var on = UIFactory.CreateImage(track.Transform, "On", Vector2.Zero, theme.Accent, pillH * 0.5f);
        on.RectTransform.Stretch();
        on.raycastTarget = false;
        var k = UIFactory.CreateImage(track.Transform, "Knob", new Vector2(knob, knob), Color.White, knob * 0.5f);
        k.raycastTarget = false;
        var t = bg.SceneObject.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = on;
        t.knob = k.RectTransform;
        float travel = (pillW - pillH) * 0.5f;
        t.knobOffPosition = new Vector2(-travel, 0f);
        t.knobOnPosition = new Vector2(travel, 0f);
        return t;
    }
}
