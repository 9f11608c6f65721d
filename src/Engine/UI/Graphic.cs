using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>What a graphic needs to draw itself: its rectangle, the matrix to pixels, the opacity of its groups.</summary>
internal readonly struct DrawContext(Rect rect, Matrix3x2 toScreen, float alpha)
{
    public readonly Rect Rect = rect;
    public readonly Matrix3x2 ToScreen = toScreen;
    public readonly float Alpha = alpha;
}

/// <summary>
/// Base of everything the canvas draws on a rectangle. With <see cref="raycastTarget"/> set it also
/// takes touches: the topmost such graphic under a touch receives it, and the handlers on its object
/// or the nearest parent get the events.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether touches stop at this graphic (hit testing uses its rectangle).</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied into the colour by a widget's state (pressed, disabled).</summary>
    internal Color StateTint = Color.White;
    /// <summary>Extra opacity a widget animates (a toggle's on-state graphic).</summary>
    internal float WidgetAlpha = 1f;

    RectTransform? _rt;

    public RectTransform RectTransform
    {
        get
        {
            if (_rt == null || _rt.IsDestroyed) _rt = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rt;
        }
    }

    /// <summary>The colour with the state tint and an extra alpha, premultiplied, ready for the batcher.</summary>
    internal Color Premultiplied(Color c, float alpha)
    {
        var t = StateTint;
        float a = c.a * t.a * alpha * WidgetAlpha;
        return new Color(c.r * t.r * a, c.g * t.g * a, c.b * t.b * a, a);
    }

    internal abstract void Populate(UIBatcher batcher, in DrawContext ctx);

    /// <summary>Whether a point of the rectangle's own space hits this graphic.</summary>
    internal virtual bool HitLocal(Vector2 local, Rect rect) => rect.Contains(local);

    // Filled by the canvas pass: where this graphic stands in draw order.
    internal int DrawStamp = -1;
    internal Matrix3x2 HitToScreen;
    internal Rect HitRect;
}
