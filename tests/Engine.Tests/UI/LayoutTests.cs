/*
 * Checks interface layout as numbers: canvas scaling, anchored rectangles and grid cells. Tests
 * build rectangles on a canvas of known pixel size, then compare sizes in canvas units and
 * rectangles in screen pixels, the two being linked by the canvas scale factor. Screen y grows
 * upwards, so grid rows run towards smaller y. Grid tests set the fields first and call SetLayout
 * before they read cell positions.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.UI;

[Collection("GL")]
public class LayoutTests(GlHost gl)
{
    [Fact]
    public void Canvas_scales_from_1080x1920_on_the_shorter_side() => gl.Run(h =>
    {
        UITestKit.Canvas(h, 64, 64);
        var c = UIFactory.CreateCanvas("Reference");
        // The scale is the shorter side divided by 1080, so landscape 1920 by 1080 still gives 1,
        // and 800 by 600 gives 600 / 1080, about 0.556.
        foreach (var (w, hh, scale) in new[] { (540, 960, 0.5f), (1080, 1920, 1f), (1920, 1080, 1f), (2160, 3840, 2f), (800, 600, 600f / 1080f) })
        {
            h.Resize(w, hh);
            Assert.Equal(scale, c.ScaleFactor, 5);
            Assert.Equal(new Vector2(w, hh) / scale, c.CanvasSize);
            Assert.Equal(new Rect(0, 0, w, hh), c.RectTransform.ScreenRect);
        }
        UITestKit.Done();
    });

    [Fact]
    public void Rectangles_follow_anchors_pivot_and_position_in_canvas_units_and_pixels() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 540, 960, 0.5f);                // 0.5 px per unit: 1080 × 1920 units
        var panel = UIFactory.CreateRect(canvas.Transform, "Panel", Vector2.Zero);
        panel.Stretch(left: 100, right: 100, bottom: 200, top: 200);     // 880 × 1520 units
        Assert.Equal(new Vector2(880, 1520), panel.Size);
        // Units are halved to pixels: margins of 100 and 200 become an origin of (50, 100), and
        // 880 by 1520 becomes 440 by 760.
        Assert.Equal(new Rect(50, 100, 440, 760), panel.ScreenRect);

        var corner = UIFactory.CreateRect(panel.Transform, "Corner", new Vector2(200, 100));
        corner.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -40), new Vector2(200, 100));
        // rect is measured from the pivot, and a top-right pivot puts the whole area at negative
        // coordinates.
        Assert.Equal(new Rect(-200, -100, 200, 100), corner.rect);
        // The panel's top-right corner is at pixel (490, 860). The offsets 20 and 40 shrink to 10
        // and 20 pixels, and the size to 100 by 50.
        Assert.Equal(new Rect(490 - 10 - 100, 860 - 20 - 50, 100, 50), corner.ScreenRect);
        // Its pivot (top-right) sits 20 left and 40 below the panel's top-right, relative to the panel's centre.
        Assert.Equal(new Vector3(440 - 20, 760 - 40, 0), corner.localPosition);
        // Writing the local position moves the anchored one with it: the panel's centre is 440
        // left of and 760 below the anchor corner. Depth is kept apart in localZ.
        corner.localPosition = new Vector3(0, 0, 5);
        Assert.Equal(new Vector2(-440, -760), corner.anchoredPosition);
        Assert.Equal(5f, corner.localZ);

        var half = UIFactory.CreateRect(panel.Transform, "Half", Vector2.Zero);
        // The anchors span half the panel, 440 units, and the size value is added to that span:
        // 440 - 40 = 400 wide, 1520 + 0 high.
        half.Place(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, 0));
        Assert.Equal(new Vector2(400, 1520), half.Size);
        // SetSize takes the final size whatever the anchors span, so the result is 300 and not 440
        // + 300.
        half.SetSize(300, 100);
        Assert.Equal(new Vector2(300, 100), half.Size);
        // The pivot is at pixel x 50 + 110 = 160 and the width is 150 pixels, so the rectangle
        // runs from 85 to 235; x 160 is inside and x 60 outside.
        Assert.True(half.ContainsScreenPoint(new Vector2(50 + 110, 480)));
        Assert.False(half.ContainsScreenPoint(new Vector2(50 + 10, 480)));

        // Scale and rotation of the transform act about the pivot.
        corner.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var r = corner.ScreenRect;
        Assert.Equal(50f, r.width, 3);
        Assert.Equal(100f, r.height, 3);
        UITestKit.Done();
    });

    /// <summary>
    /// Children start at 1 by 1, so a larger cell can only come from the layout. Zero children
    /// suits tests that need just the size calculation.
    /// </summary>
    static GridLayoutGroup Grid(Transform parent, float width, float height, int children)
    {
        var rt = UIFactory.CreateRect(parent, "Grid", new Vector2(width, height));
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        for (int i = 0; i < children; i++) UIFactory.CreateRect(rt.Transform, "Cell" + i, Vector2.One);
        return grid;
    }

    [Fact]
    public void Grid_places_cells_row_by_row_inside_the_margins() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 1000, 1000);
        var grid = Grid(canvas.Transform, 500, 400, 5);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.spacing = new Vector2(10, 6);
        grid.padding = new RectOffset(20, 30, 15, 0);
        grid.cellSize = new Vector2(100, 50);
        grid.Transform.GetChild(3).SceneObject.SetActive(false);    // inactive children take no cell
        grid.SetLayout();
        // Grid rect spans x 250..750, y 300..700 on the 1000 × 1000 screen; cells start at its top-left + margins.
        var expect = new (int Child, float X, float Y)[] { (0, 270, 635), (1, 380, 635), (2, 270, 579), (4, 380, 579) };
        foreach (var (child, x, y) in expect)
            Assert.Equal(new Rect(x, y, 100, 50), grid.Transform.GetChild(child).SceneObject.GetComponent<RectTransform>()!.ScreenRect);

        grid.childAlignment = TextAnchor.MiddleCenter;
        grid.SetLayout();
        // Block of 2 × 2 cells: 210 × 106 centred in the 450 × 385 inner area.
        var first = grid.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // Half of the spare room goes on each side: x is 270 + 120 = 390, and y is 685 - 139.5 -
        // 50 = 495.5.
        Assert.Equal(250 + 20 + (450 - 210) / 2f, first.x, 3);
        Assert.Equal(700 - 15 - (385 - 106) / 2f - 50, first.y, 3);

        grid.constraint = GridConstraint.FixedRowCount;
        // The result is columns, then rows: four cells in two fixed rows need two columns.
        Assert.Equal((2, 2), grid.GridShape(4, new Vector2(500, 400)));
        grid.constraint = GridConstraint.Flexible;
        Assert.Equal((4, 1), grid.GridShape(4, new Vector2(500, 400)));   // (500 − 50 + 10) / 110 = 4 columns fit
        UITestKit.Done();
    });

    /// <summary>
    /// Two columns share 500 - 50 - 10 = 440, so 220 each, and aspect 2 gives height 110. Three
    /// rows share 190 - 30 - 40 = 120, so 40 each and width 80. Without keepAspect the other side
    /// stays at the cell size, a count of zero gives an empty size, aspect zero gives height zero,
    /// and Flexible returns the cell size unchanged.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, true, 2f, 220f, 110f)]
    [InlineData(GridConstraint.FixedColumnCount, 2, false, 2f, 220f, 77f)]
    [InlineData(GridConstraint.FixedColumnCount, 0, true, 2f, 0f, 0f)]
    [InlineData(GridConstraint.FixedColumnCount, 2, true, 0f, 220f, 0f)]
    [InlineData(GridConstraint.FixedRowCount, 3, true, 2f, 80f, 40f)]
    [InlineData(GridConstraint.Flexible, 3, true, 2f, 55f, 77f)]
    public void Cells_sized_to_fill_the_constrained_axis(GridConstraint constraint, int n, bool keepAspect, float aspect, float w, float hgt) => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 64, 64);
        var grid = Grid(canvas.Transform, 500, 190, 0);
        grid.constraint = constraint;
        grid.constraintCount = n;
        grid.spacing = new Vector2(10, 20);
        grid.padding = new RectOffset(20, 30, 10, 20);
        grid.cellSize = new Vector2(55, 77);
        var size = grid.CellSizeToFill(grid.GetComponent<RectTransform>()!.Size, keepAspect, aspect);
        Assert.Equal(new Vector2(w, hgt), size);
        UITestKit.Done();
    });
}
