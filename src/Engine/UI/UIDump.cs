using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Scene;
using Engine.Services;

namespace Engine.UI;

/// <summary>
/// The visible interface as data, for tools and scripted runs: one element per object that draws
/// or takes touches, in drawing order, with its path of object names from the root canvas, its kind,
/// its text, its rectangle in window pixels (origin bottom-left) and, for sliders and toggles, its
/// value. Inactive objects and everything under an opacity group at 0 are left out. An element is
/// interactable when a tap on its centre would reach it now: nothing laid over it (a covering screen,
/// a full-window ad) takes that tap first, and no opacity group above it lets taps through or turns
/// its control off.
/// </summary>
public static class UIDump
{
    public readonly record struct Element(string Path, string Kind, string Text, Rect Rect, bool Interactable, float? SliderValue, bool? ToggleValue);

    /// <summary>The elements as the next frame would draw them.</summary>
    public static List<Element> Collect()
    {
        var list = new List<Element>();
        var canvases = UISystem.LayOutForInspection();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            var rt = canvas.GetComponent<RectTransform>();
            if (rt != null) Visit(rt, canvas.Name, 1f, true, list);
        }
        return list;
    }

    static void Visit(RectTransform rt, string path, float alpha, bool blocks, List<Element> into)
    {
        var obj = rt.SceneObject;
        if (rt.CachedPass != UISystem.LayoutPass) return;   // not laid out: not on screen
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled) { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
        if (alpha <= 0f) return;

        if (Describe(obj, alpha, blocks, out string kind, out string text, out bool interactable, out float? slider, out bool? toggle))
        {
            var bounds = ScreenBounds(rt);
            into.Add(new Element(path, kind, text, bounds, interactable && TapReaches(obj, bounds.center), slider, toggle));
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt != null) Visit(crt, path + "/" + child.Name, alpha, blocks, into);
        }
    }

    static bool Describe(SceneObject obj, float alpha, bool blocks, out string kind, out string text, out bool interactable, out float? slider, out bool? toggle)
    {
        kind = text = "";
        interactable = false;
        slider = null;
        toggle = null;
        Selectable? control = null;
        Graphic? graphic = null;
        foreach (var c in obj.Components)
        {
            if (!c.enabled || c.IsDestroyed) continue;
            if (c is Selectable s) control ??= s;
            else if (c is Graphic g) graphic ??= g;
        }
        if (control != null)
        {
            kind = control switch { Button => "button", Toggle => "toggle", Slider => "slider", InputField => "input", _ => "control" };
            text = FirstLabel(obj) ?? "";
            interactable = blocks && control.IsInteractable();
            if (control is Slider sl) slider = sl.value;
            if (control is Toggle tg) toggle = tg.isOn;
            return true;
        }
        if (graphic == null) return false;
        bool takesTouches = graphic.raycastTarget && blocks;
        bool draws = graphic.color.a * alpha > 0f;
        if (graphic is TextGraphic label)
        {
            text = label.VisibleText;
            draws &= text.Length > 0;
            kind = "text";
        }
        else kind = draws ? "image" : "area";
        interactable = takesTouches;
        return draws || takesTouches;
    }

    /// <summary>Whether a tap at <paramref name="point"/> lands on <paramref name="obj"/> or on something inside it.</summary>
    static bool TapReaches(SceneObject obj, Vector2 point)
    {
        var hit = UISystem.HitAfterInspection(point);
        return hit != null && UISystem.IsInside(hit.SceneObject, obj);
    }

    /// <summary>The visible text of the first active label below <paramref name="obj"/>, depth first.</summary>
    static string? FirstLabel(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var label = child.GetComponent<TextGraphic>();
            if (label != null && label.enabled) return label.VisibleText;
            var deeper = FirstLabel(child);
            if (deeper != null) return deeper;
        }
        return null;
    }

    static Rect ScreenBounds(RectTransform rt)
    {
        var r = rt.CachedRect;
        var m = rt.CachedToScreen;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>
    /// The elements as a JSON array, one object a line: path, kind, text, rect [x, y, w, h],
    /// interactable, and value for sliders (a number) and toggles (true or false).
    /// </summary>
    public static string ToJson(IReadOnlyList<Element> elements)
    {
        var text = new System.Text.StringBuilder(elements.Count * 160 + 4);
        text.Append('[');
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        var options = new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            buffer.ResetWrittenCount();
            using (var w = new Utf8JsonWriter(buffer, options))
            {
                w.WriteStartObject();
                w.WriteString("path", e.Path);
                w.WriteString("kind", e.Kind);
                w.WriteString("text", e.Text);
                w.WriteStartArray("rect");
                w.WriteNumberValue(Round(e.Rect.x));
                w.WriteNumberValue(Round(e.Rect.y));
                w.WriteNumberValue(Round(e.Rect.width));
                w.WriteNumberValue(Round(e.Rect.height));
                w.WriteEndArray();
                w.WriteBoolean("interactable", e.Interactable);
                if (e.SliderValue is float v) w.WriteNumber("value", v);
                else if (e.ToggleValue is bool on) w.WriteBoolean("value", on);
                w.WriteEndObject();
            }
            text.Append(i == 0 ? "\n  " : ",\n  ").Append(System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
        }
        text.Append(elements.Count > 0 ? "\n]\n" : "]\n");
        return text.ToString();
    }

    static double Round(float f) => Math.Round(f, 1);

    /// <summary>Writes the current interface to <paramref name="path"/>; a failed write is logged and reported as false.</summary>
    public static bool Write(string path)
    {
        try
        {
            var elements = Collect();
            Storage.AtomicFile.WriteAllText(path, ToJson(elements));
            Log.Info($"wrote the interface ({elements.Count.ToString(CultureInfo.InvariantCulture)} elements) to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the interface dump {path}: {e.Message}");
            return false;
        }
    }
}
