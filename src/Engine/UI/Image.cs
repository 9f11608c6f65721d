using System.Numerics;

namespace Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A picture or a plain colour on a rectangle, tinted by <see cref="Graphic.color"/>, with optional
/// rounded corners (drawn from a distance field, crisp at any size), an outline-only mode and a
/// horizontal or vertical fill amount.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; none draws the colour alone.</summary>
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (bottom), 1 from the right (top).</summary>
    public int fillOrigin;
    float _fillAmount = 1f;
    /// <summary>Corner radius in canvas units (limited to half the shorter side).</summary>
    public float cornerRadius;
    /// <summary>Greater than 0: only a border of this width (canvas units) is drawn.</summary>
    public float outlineWidth;
    /// <summary>Keeps the picture's aspect ratio, centred in the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Fraction of the picture shown when <see cref="type"/> is Filled, 0..1.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>The rectangle actually covered (after keeping the aspect ratio), in the rectangle's own space.</summary>
    internal Rect DrawRect(Rect r)
    {
        if (!preserveAspect || sprite == null) return r;
        float aspect = sprite.Aspect;
        if (aspect <= 0f || r.height <= 0f) return r;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }

    internal override void Populate(UIBatcher batcher, in DrawContext ctx)
    {
        var c = Premultiplied(color, ctx.Alpha);
        if (c.a <= 0f) return;
        var full = DrawRect(ctx.Rect);
        if (full.width <= 0f || full.height <= 0f) return;
        var quad = full;
        var uv = sprite?.Uv ?? new Rect(0, 0, 1, 1);
        var quv = uv;
        if (type == ImageType.Filled)
        {
            float f = _fillAmount;
            if (f <= 0f) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = full.width * f, uw = uv.width * f;
                quad = fillOrigin == 1 ? new Rect(full.xMax - w, full.y, w, full.height) : new Rect(full.x, full.y, w, full.height);
                quv = fillOrigin == 1 ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
            }
            else
            {
                float h = full.height * f, uh = uv.height * f;
                quad = fillOrigin == 1 ? new Rect(full.x, full.yMax - h, full.width, h) : new Rect(full.x, full.y, full.width, h);
                quv = fillOrigin == 1 ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh);
            }
        }
        float radius = MathF.Min(MathF.Max(0f, cornerRadius), MathF.Min(full.width, full.height) * 0.5f);
        var shape = new Vector4(full.width * 0.5f, full.height * 0.5f, radius, MathF.Max(0f, outlineWidth));
        if (sprite == null) batcher.AddSolidQuad(ctx.ToScreen, quad, c, full.center, shape);
        else batcher.AddQuad(sprite.Texture, ctx.ToScreen, quad, quv, c, full.center, shape, Vector2.Zero);
    }
}
