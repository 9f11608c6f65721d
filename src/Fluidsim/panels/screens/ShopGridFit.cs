using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Tarvel.PanelSystem;

/// <summary>
/// Sizes the cells of a grid so that all of its visible cells fit its rectangle without scrolling:
/// of every column count it takes the one that gives the largest square cells (up to
/// <see cref="maxCell"/>). Recomputed only when the rectangle or the number of cells changes.
/// </summary>
public class ShopGridFit : Component
{
    public GridLayoutGroup? grid;
    /// <summary>Largest cell side, canvas units.</summary>
    public float maxCell = 240f;

    Vector2 _lastSize = new(-1f, -1f);
    int _lastCount = -1;

    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    void Fit()
    {
        if (grid == null) return;
        var rt = grid.GetComponent<RectTransform>();
        if (rt == null) return;
        var size = rt.Size;
        int count = 0;
        var children = grid.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) count++;
        if (size == _lastSize && count == _lastCount) return;
        _lastSize = size;
        _lastCount = count;
        var (columns, cell) = Best(count, size - new Vector2(grid.padding.horizontal, grid.padding.vertical), grid.spacing, maxCell);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = columns;
        grid.cellSize = new Vector2(cell, cell);
    }

    /// <summary>The column count and square cell side that fit <paramref name="count"/> cells into <paramref name="area"/> at the largest size.</summary>
    public static (int Columns, float Cell) Best(int count, Vector2 area, Vector2 spacing, float maxCell)
    {
        if (count <= 0) return (1, 0f);
        int bestColumns = 1;
        float best = -1f;
        for (int columns = 1; columns <= count; columns++)
        {
            int rows = (count + columns - 1) / columns;
            float w = (area.X - (columns - 1) * spacing.X) / columns;
            float h = (area.Y - (rows - 1) * spacing.Y) / rows;
            float cell = MathF.Min(MathF.Min(w, h), maxCell);
            // Among equal sizes the fewest columns wins: a fuller last row.
            if (cell > best + 0.5f) { best = cell; bestColumns = columns; }
        }
        return (bestColumns, MathF.Max(0f, best));
    }
}
