using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The rectangle of an interface object, placed relative to its parent's rectangle.
/// Anchors (fractions of the parent's rectangle) give a reference area; the size is the anchors'
/// span plus <see cref="sizeDelta"/>; <see cref="anchoredPosition"/> moves the pivot away from the
/// anchor reference point. Units are canvas units (the canvas turns them into pixels).
/// The object's <c>Transform.LocalScale</c> (x, y) and <c>LocalEulerAngles.Z</c> scale and turn the
/// rectangle about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    /// <summary>Size minus the anchors' span of the parent's size.</summary>
    public Vector2 sizeDelta = new(100f, 100f);
    /// <summary>Depth of the local position; kept for callers that move rectangles in 3-D.</summary>
    public float localZ;

    // Filled by the canvas pass each frame: rectangle, local-to-pixel matrix, stamp of that pass.
    internal Rect CachedRect;
    internal Matrix3x2 CachedToScreen;
    internal int CachedPass = -1;

    /// <summary>The parent's rectangle, or null at a root.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The root canvas this rectangle draws on (the outermost canvas above it), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => ComputeSize(this);

    /// <summary>The rectangle in its own space (origin at the pivot), in canvas units.</summary>
    public Rect rect
    {
        get
        {
            var s = ComputeSize(this);
            var p = RootCanvasPivot(this);
            return new Rect(-p.X * s.X, -p.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size, keeping the anchors: sizeDelta becomes what gives this size.</summary>
    public void SetSize(float width, float height)
    {
        var ps = ParentSize(this);
        sizeDelta = new Vector2(width - ps.X * (anchorMax.X - anchorMin.X), height - ps.Y * (anchorMax.Y - anchorMin.Y));
    }

    public void SetWidth(float width) => SetSize(width, Size.Y);
    public void SetHeight(float height) => SetSize(Size.X, height);

    /// <summary>Anchored position with depth (z = <see cref="localZ"/>).</summary>
    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, localZ);
        set { anchoredPosition = new Vector2(value.X, value.Y); localZ = value.Z; }
    }

    /// <summary>
    /// The pivot's position in the parent's space (relative to the parent's pivot), with depth.
    /// Setting it moves <see cref="anchoredPosition"/> by the same amount.
    /// </summary>
    public Vector3 localPosition
    {
        get { var r = AnchorReference(this); return new Vector3(r + anchoredPosition, localZ); }
        set { var r = AnchorReference(this); anchoredPosition = new Vector2(value.X, value.Y) - r; localZ = value.Z; }
    }

    /// <summary>Fills the rectangle's parent: anchors 0..1, no size delta, at the anchor.</summary>
    public void Stretch(float left = 0, float right = 0, float bottom = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Local-to-pixel transform (origin bottom-left of the screen, y up).</summary>
    public Matrix3x2 LocalToScreen => ComputeToScreen(this);

    /// <summary>Converts a point of the rectangle's own space to screen pixels.</summary>
    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, ComputeToScreen(this));

    /// <summary>Converts a screen pixel position into the rectangle's own space; false if the transform is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ComputeToScreen(this), out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Whether a screen pixel lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && rect.Contains(l);

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = rect; var m = ComputeToScreen(this);
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The rectangle's bounds on the screen in pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    // ---- layout arithmetic (shared by the on-demand getters and the canvas pass) ----

    internal static Vector2 RootCanvasPivot(RectTransform rt) =>
        IsRootCanvas(rt) ? new Vector2(0.5f, 0.5f) : rt.pivot;

    static bool IsRootCanvas(RectTransform rt)
    {
        var c = rt.SceneObject.GetComponent<Canvas>();
        return c != null && rt.ParentRect == null;
    }

    static Vector2 ParentSize(RectTransform rt)
    {
        var p = rt.ParentRect;
        return p == null ? Vector2.Zero : ComputeSize(p);
    }

    internal static Vector2 ComputeSize(RectTransform rt)
    {
        if (IsRootCanvas(rt)) return rt.SceneObject.GetComponent<Canvas>()!.CanvasSize;
        var ps = ParentSize(rt);
        return SizeIn(rt, ps);
    }

    internal static Vector2 SizeIn(RectTransform rt, Vector2 parentSize) =>
        parentSize * (rt.anchorMax - rt.anchorMin) + rt.sizeDelta;

    static Vector2 AnchorReference(RectTransform rt)
    {
        var p = rt.ParentRect;
        if (p == null) return Vector2.Zero;
        return AnchorReferenceIn(rt, p.rect);
    }

    internal static Vector2 AnchorReferenceIn(RectTransform rt, Rect parentRect) =>
        parentRect.min + parentRect.size * (rt.anchorMin + (rt.anchorMax - rt.anchorMin) * rt.pivot);

    /// <summary>This rectangle's local-to-parent matrix given the parent's rectangle.</summary>
    internal static Matrix3x2 LocalMatrixIn(RectTransform rt, Rect parentRect)
    {
        var pos = AnchorReferenceIn(rt, parentRect) + rt.anchoredPosition;
        var t = rt.Transform;
        var s = t.LocalScale;
        var e = t.LocalEulerAngles;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (e.X != 0f || e.Y != 0f)
        {
            // Turned out of the screen's plane: the rectangle seen straight on, as the flat part of the 3-D rotation.
            var r = Matrix4x4.CreateRotationZ(e.Z * (MathF.PI / 180f)) * Matrix4x4.CreateRotationX(e.X * (MathF.PI / 180f))
                  * Matrix4x4.CreateRotationY(e.Y * (MathF.PI / 180f));
            m *= new Matrix3x2(r.M11, r.M12, r.M21, r.M22, 0f, 0f);
        }
        else if (e.Z != 0f) m *= Matrix3x2.CreateRotation(e.Z * (MathF.PI / 180f));
        m.M31 += pos.X; m.M32 += pos.Y;
        return m;
    }

    static Matrix3x2 ComputeToScreen(RectTransform rt)
    {
        if (IsRootCanvas(rt)) return rt.SceneObject.GetComponent<Canvas>()!.CanvasToScreen;
        var p = rt.ParentRect;
        if (p == null) return Matrix3x2.Identity;
        return LocalMatrixIn(rt, p.rect) * ComputeToScreen(p);
    }
}
