/*
 * Checks the arithmetic of UI layout: canvas scaling, anchors, inherited scale, grid cells and
 * image fills. Layout tests build elements under Ui.Canvas, call UiSystem.Rebuild and compare
 * CanvasRect with rectangles worked out by hand. Rebuild has to run again after a change to a
 * transform or the screen before the rectangles are read. Fill tests ask the image directly and
 * need no rebuild.
 */
using System.Numerics;
using Knotloom.Engine.UI;

namespace Knotloom.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// In these rows the scale is the smaller of w / 1080 and h / 1920, and the canvas is the
    /// screen divided by it. For 1920 x 1080 that is min(1.78, 0.5625) = 0.5625, and 1920 / 0.5625
    /// = 3413.33.
    /// </summary>
    [Theory]
    // screen w, h, scale, canvas w, canvas h
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 2340, 1f, 1080f, 2340f)]     // taller phone: extra height, full width
    [InlineData(1920, 1080, 0.5625f, 3413.33f, 1920f)] // landscape: full height, extra width
    public void Canvas_scales_to_keep_the_reference_frame_visible_and_centred(int w, int h, float scale, float cw, float ch)
    {
        using var host = new HeadlessHost(w, h);
        var canvas = Ui.Canvas();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(cw, canvas.Size.X, 1);
        Assert.Equal(ch, canvas.Size.Y, 1);

        var frame = canvas.ReferenceFrame;
        Assert.Equal(1080f, frame.Width);
        Assert.Equal(1920f, frame.Height);
        // The frame's corners land on screen, centred.
        var topLeft = canvas.CanvasToScreen(new Vector2(frame.X, frame.YMax));
        var bottomRight = canvas.CanvasToScreen(new Vector2(frame.XMax, frame.Y));
        Assert.True(topLeft.X >= -0.01f && topLeft.Y >= -0.01f && bottomRight.X <= w + 0.01f && bottomRight.Y <= h + 0.01f);
        // The margins on opposite sides must match, which is what centred means here; the check
        // above only keeps the frame on the screen.
        Assert.True(MathF.Abs(w - bottomRight.X - topLeft.X) < 0.01f);
        Assert.True(MathF.Abs(h - bottomRight.Y - topLeft.Y) < 0.01f);
        // y up in the canvas, y down on screen, and the round trip is exact.
        Assert.Equal(new Vector2(0, h), canvas.CanvasToScreen(Vector2.Zero));
        var p = new Vector2(123, 456);
        Assert.True(Vector2.Distance(p, canvas.ScreenToCanvas(canvas.CanvasToScreen(p))) < 1e-3f);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_the_rectangle_in_the_parent()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();

        // Top-right corner, pivot at its own top-right, 20 in from each edge.
        var corner = new SceneObject("Corner", canvas.Transform).AddComponent<UiRect>();
        // The anchor is the canvas corner at 1080, 1920, so the pivot lands at 1060, 1900 and the
        // box begins at 860, 1800.
        corner.Set(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));

        // Stretched across the corner element with a 10 inset, and a child at its bottom-left.
        var inner = new SceneObject("Inner", corner.Transform).AddComponent<UiRect>().Stretch(10);
        var dot = new SceneObject("Dot", inner.Transform).AddComponent<UiRect>();
        // The dot's pivot is its centre, so the offset of 5 cancels half its size and its corner
        // meets the corner of Inner at 870, 1810.
        dot.Set(Vector2.Zero, new Vector2(5, 5), new Vector2(10, 10), new Vector2(0.5f, 0.5f));

        UiSystem.Rebuild();
        Assert.Equal(new Rect(860, 1800, 200, 100), corner.CanvasRect);
        Assert.Equal(new Rect(870, 1810, 180, 80), inner.CanvasRect);
        Assert.Equal(new Rect(870, 1810, 10, 10), dot.CanvasRect);
        // The transform holds the pivot's place, so world positions are canvas units.
        Assert.Equal(new Vector3(1060, 1900, 0), corner.Transform.Position);

        // A wider screen keeps the element on the right edge, at the same offset.
        Screen.Width = 2160;
        // At 2160 x 1920 the scale stays 1, since the height is the tighter side. The canvas
        // becomes 2160 wide and the element's left edge moves to 2160 - 220 = 1940.
        Screen.Height = 1920;
        UiSystem.Rebuild();
        Assert.Equal(new Rect(canvas.Size.X - 220, 1800, 200, 100), corner.CanvasRect);
        Assert.Equal(new Vector2(-20, -20), corner.AnchoredPosition);
    }

    [Fact]
    public void Scale_acts_about_the_pivot_and_is_inherited_and_moving_the_transform_moves_the_element()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = Ui.Add<UiRect>(canvas, new Vector2(0, 0), new Vector2(200, 100));
        var label = new SceneObject("Label", button.Transform).AddComponent<UiRect>().Stretch();

        // The pivot is the centre at 540, 960, so 1.2 turns 200 x 100 into 240 x 120 and pushes
        // each edge out evenly. The label has no scale of its own and must still match.
        button.Transform.LocalScale = new Vector3(1.2f);
        UiSystem.Rebuild();
        Assert.Equal(new Rect(540 - 120, 960 - 60, 240, 120), button.CanvasRect);
        Assert.Equal(button.CanvasRect, label.CanvasRect);

        button.Transform.Position = new Vector3(100, 200, 0); // what a move tween does
        UiSystem.Rebuild();
        Assert.True(Vector2.Distance(new Vector2(100, 200), button.CanvasRect.Center) < 1e-3f);
        // Rebuild has to take the new position into AnchoredPosition, not put the old offset back.
        // The offset counts from the canvas centre: 100 - 540 = -440.
        Assert.True(Vector2.Distance(new Vector2(100 - 540, 200 - 960), button.AnchoredPosition) < 1e-3f);
    }

    [Fact]
    public void Grid_places_cells_row_by_row_from_the_upper_left()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var panel = Ui.Add<UiRect>(canvas, Vector2.Zero, new Vector2(500, 800));
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        // The 5 moves the cells in from the left edge and the 7 moves them down from the top.
        grid.Padding = new Padding(5, 0, 7, 0);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => new SceneObject("Cell" + i, panel.Transform).AddComponent<UiRect>()).ToList();
        // Cells 0, 2 and 3 now fill the first row, and cell 4 opens the second, lower by 50 + 20.
        cells[1].SceneObject.SetActive(false); // inactive children take no cell

        UiSystem.Rebuild();
        var top = panel.CanvasRect.YMax;
        var left = panel.CanvasRect.X;
        Assert.Equal(new Rect(left + 5, top - 7 - 50, 100, 50), cells[0].CanvasRect);
        Assert.Equal(new Rect(left + 5 + 110, top - 7 - 50, 100, 50), cells[2].CanvasRect);
        Assert.Equal(new Rect(left + 5 + 220, top - 7 - 50, 100, 50), cells[3].CanvasRect);
        Assert.Equal(new Rect(left + 5, top - 7 - 120, 100, 50), cells[4].CanvasRect);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_cuts_the_picture_from_its_origin()
    {
        using var host = new HeadlessHost();
        var img = Ui.Add<Image>(Ui.Canvas(), Vector2.Zero, new Vector2(200, 100));
        img.Type = ImageType.Filled;
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = 0.25f;
        var rect = new Rect(0, 0, 200, 100);
        // The first rectangle is the area to draw and the second the matching share of the picture
        // from 0 to 1; both are cut by the same quarter.
        Assert.Equal((new Rect(0, 0, 50, 100), new Rect(0, 0, 0.25f, 1)), img.LinearFill(rect));
        // Origin 1 keeps the far end, so the part starts at 200 - 50 = 150 and the picture at
        // 0.75.
        img.FillOrigin = 1;
        Assert.Equal((new Rect(150, 0, 50, 100), new Rect(0.75f, 0, 0.25f, 1)), img.LinearFill(rect));
        img.FillMethod = FillMethod.Vertical;
        img.FillOrigin = 0;
        Assert.Equal(new Rect(0, 0, 200, 25), img.LinearFill(rect).Part);

        // A quarter of a radial fill from the top, clockwise, covers the top-right quarter.
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2;
        var fan = new List<Vector2>();
        img.RadialFillPolygon(fan);
        // Fan points are fractions of the element, and the first is its centre.
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        Assert.All(fan, p => Assert.True(p.X >= 0.5f - 1e-4f && p.Y >= 0.5f - 1e-4f));
        Assert.Contains(fan, p => Vector2.Distance(p, new Vector2(1, 1)) < 1e-4f);
        img.FillAmount = 0;
        // The list still holds the previous fan, so an empty fill must clear it and not just add
        // nothing.
        img.RadialFillPolygon(fan);
        Assert.Empty(fan);
    }
}
