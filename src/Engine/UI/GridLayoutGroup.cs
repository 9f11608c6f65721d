using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Inner margins of a layout, in whole canvas units.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>
/// Places the active child rectangles in a grid of equal cells, row by row from the top-left,
/// inside the inner margins; the block of cells is aligned by <see cref="childAlignment"/>. The
/// column count is fixed, follows from a fixed row count, or (flexible) is as many as fit.
/// Applied every frame before the children are laid out, and on demand by <see cref="SetLayout"/>.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public RectOffset padding = new();
    public GridConstraint constraint;
    public int constraintCount = 2;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Columns and rows the grid uses for <paramref name="childCount"/> children in a rectangle of <paramref name="size"/>.</summary>
    public (int Columns, int Rows) GridShape(int childCount, Vector2 size)
    {
        if (childCount <= 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                rows = (childCount + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (childCount + rows - 1) / rows;
                break;
            default:
                float avail = size.X - padding.horizontal + spacing.X + 0.001f;
                cols = cellSize.X + spacing.X > 0f ? Math.Max(1, (int)MathF.Floor(avail / (cellSize.X + spacing.X))) : 1;
                rows = (childCount + cols - 1) / cols;
                break;
        }
        return (Math.Min(cols, childCount), rows);
    }

    public void SetLayout()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null) ApplyLayout(rt.rect);
    }

    internal void ApplyLayout(Rect rect)
    {
        var children = Transform.Children;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
            if (IsLaidOut(children[i].SceneObject)) count++;
        var (cols, rows) = GridShape(count, rect.size);
        if (cols == 0) return;
        // With a fixed row count the cells still fill row by row.
        float blockW = cols * cellSize.X + (cols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float innerW = rect.width - padding.horizontal, innerH = rect.height - padding.vertical;
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float ox = padding.left + (innerW - blockW) * (col * 0.5f);
        float oy = padding.top + (innerH - blockH) * (row * 0.5f);
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!IsLaidOut(child)) continue;
            var crt = child.GetComponent<RectTransform>()!;
            int c = index % cols, r = index / cols;
            index++;
            float x = ox + c * (cellSize.X + spacing.X);
            float y = oy + r * (cellSize.Y + spacing.Y);
            crt.anchorMin = crt.anchorMax = new Vector2(0f, 1f);
            crt.sizeDelta = cellSize;
            crt.anchoredPosition = new Vector2(x + crt.pivot.X * cellSize.X, -(y + (1f - crt.pivot.Y) * cellSize.Y));
        }
    }

    static bool IsLaidOut(SceneObject o) => o.ActiveSelf && !o.IsDestroyed && o.GetComponent<RectTransform>() != null;

    /// <summary>
    /// The cell size that fills the rectangle along the constrained axis: with n fixed columns the
    /// width is (width − (n−1)·spacing.x − left − right) / n (0 when n &lt; 1), with n fixed rows the
    /// height likewise. With <paramref name="keepAspect"/> the other side follows from
    /// <paramref name="aspectRatio"/> (width / height; 0 when the ratio is not positive); otherwise it
    /// stays. A flexible grid keeps its size.
    /// </summary>
    public Vector2 CellSizeToFill(Vector2 rectSize, bool keepAspect, float aspectRatio)
    {
        float w = cellSize.X, h = cellSize.Y;
        int n = constraintCount;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                w = n >= 1 ? (rectSize.X - (n - 1) * spacing.X - padding.left - padding.right) / n : 0f;
                if (keepAspect) h = aspectRatio > 0f ? w / aspectRatio : 0f;
                break;
            case GridConstraint.FixedRowCount:
                h = n >= 1 ? (rectSize.Y - (n - 1) * spacing.Y - padding.top - padding.bottom) / n : 0f;
                if (keepAspect) w = aspectRatio > 0f ? h * aspectRatio : 0f;
                break;
        }
        return new Vector2(w, h);
    }
}
