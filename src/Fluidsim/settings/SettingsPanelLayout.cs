using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace fluidsim;

/// <summary>
/// Fits the game screen to the window: the sliding slot as wide as the screen, as many columns of
/// rows as the width holds (at least <see cref="minCellWidth"/> each, at most
/// <see cref="maxColumns"/>), and the row grid as tall as its shown rows, so that it scrolls only
/// when the window is too short for them. A column is given up when a shown row's title would not
/// fit its line even at its smallest size (a long title in a narrow window, as in Japanese or
/// Portuguese). In a window wide enough for one bar of buttons, the bottom buttons join the top bar
/// and the panel reaches down to the bottom margin. Follows resizes, rows being shown or hidden and
/// titles changing.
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
    // The rows' titles and the texts the columns were chosen for, one per row (by reference: a change
    // of language sets new strings).
    RichText?[] _titleLabels = Array.Empty<RichText?>();
    string?[] _titles = Array.Empty<string?>();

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
        bool titlesChanged = TitlesChanged(rows);
        if (size == _size && shown == _shown && !titlesChanged) return;
        _size = size;
        _shown = shown;

        slot.sizeDelta = new Vector2(size.X, 0f);
        PlaceButtons(size.X >= oneBarWidth);
        float inner = content.Size.X - grid.padding.horizontal;
        int columns = (int)MathF.Floor((inner + grid.spacing.X) / (minCellWidth + grid.spacing.X));
        columns = Math.Clamp(columns, 1, Math.Max(1, maxColumns));
        float needed = WidestTitleRow(rows);
        if (needed < 0f) Array.Clear(_titles);   // not measurable yet (no scale or font): measured again next frame
        while (columns > 1 && (inner - (columns - 1) * grid.spacing.X) / columns < needed) columns--;
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = columns;
        cells?.ForceUpdate();

        int lines = (shown + grid.constraintCount - 1) / grid.constraintCount;
        float height = grid.padding.vertical + lines * grid.cellSize.Y + Math.Max(0, lines - 1) * grid.spacing.Y;
        content.sizeDelta = new Vector2(content.sizeDelta.X, height);
    }

    bool TitlesChanged(IReadOnlyList<Transform> rows)
    {
        if (_titles.Length != rows.Count)
        {
            _titles = new string?[rows.Count];
            _titleLabels = new RichText?[rows.Count];
            for (int i = 0; i < rows.Count; i++) _titleLabels[i] = rows[i].SceneObject.GetComponent<FluidSettingElement>()?.titleText;
        }
        bool changed = false;
        for (int i = 0; i < rows.Count; i++)
        {
            string? title = _titleLabels[i]?.text;
            if (ReferenceEquals(title, _titles[i])) continue;
            _titles[i] = title;
            changed = true;
        }
        return changed;
    }

    /// <summary>
    /// The row width the widest shown title needs to fit its line at its smallest size (0 when none has
    /// a title, negative when a title cannot be measured yet).
    /// </summary>
    float WidestTitleRow(IReadOnlyList<Transform> rows)
    {
        float widest = 0f;
        for (int i = 0; i < rows.Count; i++)
        {
            if (!rows[i].SceneObject.ActiveSelf) continue;
            var title = _titleLabels[i];
            if (title == null || title.text.Length == 0) continue;
            // What the row keeps beside the title (margins, the value badge) stays whatever the row's width.
            float beside = rows[i].SceneObject.GetComponent<RectTransform>()!.rect.width - title.RectTransform.rect.width;
            float width = title.SingleLineWidth(title.autoSize ? title.minFontSize : title.fontSize);
            if (width <= 0f) return -1f;
            widest = MathF.Max(widest, width + beside);
        }
        return widest;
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
