using Engine.Scene;
using Engine.UI;

namespace fluidsim;

/// <summary>
/// Sizes the cells of the grid layout on its object so that its fixed columns (or rows) fill the
/// object's rectangle, optionally keeping a cell aspect ratio (width / height).
/// </summary>
public class AutoCellGridLayoutGroup : Component
{
    public GridLayoutGroup? gridLayoutGroup;
    public RectTransform? rectTransform;
    public bool hasAspectRatio;
    public float aspectRatio = 1f;

    protected override void Awake()
    {
        gridLayoutGroup ??= GetComponent<GridLayoutGroup>();
        rectTransform ??= GetComponent<RectTransform>();
    }

    protected override void Start() => ForceUpdate();

    /// <summary>Recomputes the grid's cell size from the rectangle, the constraint, the spacing and the margins.</summary>
    public void ForceUpdate()
    {
        if (gridLayoutGroup == null || rectTransform == null) return;
        gridLayoutGroup.cellSize = gridLayoutGroup.CellSizeToFill(rectTransform.rect.size, hasAspectRatio, aspectRatio);
    }
}
