using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace fluidsim;

/// <summary>
/// Fits the game screen to the window: the sliding slot as wide as the screen, as many columns of
/// rows as the width holds (at least <see cref="minCellWidth"/> each, at most
/// <see cref="maxColumns"/>), and the row grid as tall as its shown rows, so that it scrolls only
/// when the window is too short for them. In a window wide enough for one bar of buttons, the
/// bottom buttons join the top bar and the panel reaches down to the bottom margin. Follows resizes
/// and rows being shown or hidden.
/// </summary>
public class SettingsPanelLayout : Component
{
    /// <summary>The screen's own rectangle (the size everything follows).</summary>
    public RectTransform? screenRect;
    /// <summary>The sliding slot, anchored to the screen's right edge and stretched to its height.</summary>
    public RectTransform? slot;
    /// <summary>The row grid inside the scroll view, anchored to the viewport's top.</summary>
    public RectTransform? content;
    public GridLayoutGroup? grid;
    public AutoCellGridLayoutGroup? cells;
    public float minCellWidth = 440f;
    public int maxColumns = 4;

    /// <summary>The settings panel inside the slot, and the two buttons that sit at the bottom of a narrow screen.</summary>
    public RectTransform? panel, bottomLeftButton, bottomRightButton;
    /// <summary>Screen width from which the bottom buttons join the top bar.</summary>
    public float oneBarWidth = 1800f;
    public float margin = 24f;
    /// <summary>Height of a bar of buttons, margins included.</summary>
    public float barHeight = 150f;
    /// <summary>Where the bottom buttons start in the top bar (after the buttons already there), and the gap between them.</summary>
    public float topBarStart = 300f, buttonGap = 16f;

    Vector2 _size = new(-1f, -1f);
    int _shown = -1;

    public int Columns => grid?.constraintCount ?? 1;

    protected override void Update() => Apply();

    /// <summary>Re-fits the panel when the screen size or the number of shown rows has changed.</summary>
    public void Apply()
    {
        if (screenRect == null || slot == null || content == null || grid == null) return;
        var size = screenRect.Size;
        int shown = 0;
        var rows = content.Transform.Children;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].SceneObject.ActiveSelf) shown++;
        if (size == _size && shown == _shown) return;
        _size = size;
        _shown = shown;

        slot.sizeDelta = new Vector2(size.X, 0f);
        PlaceButtons(size.X >= oneBarWidth);
        float inner = content.Size.X - grid.padding.horizontal;
        int columns = (int)MathF.Floor((inner + grid.spacing.X) / (minCellWidth + grid.spacing.X));
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = Math.Clamp(columns, 1, Math.Max(1, maxColumns));
        cells?.ForceUpdate();

        int lines = (shown + grid.constraintCount - 1) / grid.constraintCount;
        float height = grid.padding.vertical + lines * grid.cellSize.Y + Math.Max(0, lines - 1) * grid.spacing.Y;
        content.sizeDelta = new Vector2(content.sizeDelta.X, height);
    }

    void PlaceButtons(bool oneBar)
    {
        if (panel != null)
            panel.Stretch(margin, margin, oneBar ? margin : barHeight, barHeight);
        if (bottomLeftButton == null || bottomRightButton == null) return;
        if (oneBar)
        {
            var corner = new Vector2(0f, 1f);
            bottomLeftButton.anchorMin = bottomLeftButton.anchorMax = bottomLeftButton.pivot = corner;
            bottomLeftButton.anchoredPosition = new Vector2(topBarStart, -margin);
            bottomRightButton.anchorMin = bottomRightButton.anchorMax = bottomRightButton.pivot = corner;
            bottomRightButton.anchoredPosition = new Vector2(topBarStart + bottomLeftButton.sizeDelta.X + buttonGap, -margin);
        }
        else
        {
            bottomLeftButton.anchorMin = bottomLeftButton.anchorMax = bottomLeftButton.pivot = Vector2.Zero;
            bottomLeftButton.anchoredPosition = new Vector2(margin, margin);
            var corner = new Vector2(1f, 0f);
            bottomRightButton.anchorMin = bottomRightButton.anchorMax = bottomRightButton.pivot = corner;
            bottomRightButton.anchoredPosition = new Vector2(-margin, margin);
        }
    }
}
