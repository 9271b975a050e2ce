/*
 * Checks a list that keeps active views only for the rows in sight, over a data source that logs
 * which rows it is asked for. Build sets up the canvas, an inactive row template and 50 rows,
 * calls Reload and runs one frame; the tests then scroll by code, wheel, drag or jump and compare
 * positions, visible indexes and child counts. The expected numbers follow from one row per 320
 * units in a viewport 1000 high.
 */
using System.Numerics;
using Knotloom.Engine.UI;

namespace Knotloom.Engine.Tests.UI;

public class ScrollListTests
{
    sealed class Row : ScrollCellView { }

    sealed class Source(int count, float size, ScrollCellView template) : IScrollListDataSource
    {
        public int Count = count;
        public readonly List<int> Asked = new();
        public int GetNumberOfCells(RecyclingScrollList s) => Count;
        public float GetCellViewSize(RecyclingScrollList s, int i) => size;
        public ScrollCellView GetCellView(RecyclingScrollList s, int dataIndex, int cellIndex)
        {
            Asked.Add(dataIndex);
            var v = s.GetCellView(template);
            // A view may come back from the pool with another row's name, so the name is set on
            // each request; a test reads it to see that the view now stands for the right row.
            v.SceneObject.Name = "Row " + dataIndex;
            return v;
        }
    }

    // A 1000-high viewport over 50 rows of 300 with 20 spacing: rows start every 320.
    static (Canvas canvas, RecyclingScrollList list, Source source) Build(HeadlessHost host)
    {
        var canvas = Ui.Canvas();
        var list = Ui.Add<RecyclingScrollList>(canvas, Vector2.Zero, new Vector2(800, 1000), "List");
        list.Spacing = 20;
        var template = new SceneObject("Template", list.Transform);
        template.AddComponent<UiRect>();
        var row = template.AddComponent<Row>();
        template.SetActive(false);
        var source = new Source(50, 300, row);
        list.Delegate = source;
        list.Reload();
        host.Step();
        return (canvas, list, source);
    }

    static int[] Visible(RecyclingScrollList l) => l.ActiveCellViews.Keys.Order().ToArray();

    static int LiveRows(RecyclingScrollList l) =>
        l.Content!.Transform.Children.Count(t => t.SceneObject.ActiveSelf);

    [Fact]
    public void Only_rows_in_sight_exist_and_scrolling_reuses_them()
    {
        using var host = new HeadlessHost();
        var (canvas, list, source) = Build(host);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Visible(list)); // 0..960 covers rows 0-3
        Assert.Equal(4, LiveRows(list));
        Assert.Equal(50 * 320 - 20 - 1000, list.MaxScrollPosition);

        // Row 0 sits at the top of the viewport.
        UiSystem.Rebuild();
        var viewport = list.GetComponent<UiRect>()!.CanvasRect;
        var first = list.ActiveCellViews[0].GetComponent<UiRect>()!.CanvasRect;
        Assert.Equal(viewport.YMax, first.YMax, 3);
        Assert.Equal(300, first.Height, 3);

        int made = list.Content!.Transform.ChildCount;
        // 40 x 97 = 3880, so the view ends at 4880: row 12 spans 3840 to 4140 and row 15 starts at
        // 4800. The steps are smaller than a row, so rows leave and enter gradually.
        for (int i = 0; i < 40; i++) list.ScrollPosition += 97;
        Assert.Equal(3880, list.ScrollPosition);
        Assert.Equal(new[] { 12, 13, 14, 15 }, Visible(list));
        // One view more than at the start is allowed because some positions touch five rows: 291,
        // after three steps, shows the end of row 0 (300) and the start of row 4 (1280).
        Assert.True(list.Content.Transform.ChildCount <= made + 1, "rows are recycled, not made anew");
        Assert.Equal("Row 12", list.ActiveCellViews[12].Name);
    }

    [Fact]
    public void Wheel_and_drag_scroll_and_clamp_and_a_released_drag_coasts()
    {
        using var host = new HeadlessHost();
        var (canvas, list, source) = Build(host);
        var centre = Ui.ScreenOf(canvas, list);
        host.PointerMove(centre);

        Input.AddScroll(1); // away from the player: already at the top
        host.Step();
        Assert.Equal(0, list.ScrollPosition);
        Input.AddScroll(-2);
        host.Step();
        Assert.Equal(2 * list.ScrollSensitivity, list.ScrollPosition);

        list.ScrollPosition = 0;
        host.PointerDown(centre);
        host.PointerMove(centre - new Vector2(0, 400), 8); // finger up: the list moves on
        float dragged = list.ScrollPosition;
        Assert.True(dragged > 300, $"dragged to {dragged}");
        host.PointerUp();
        host.Step(10);
        Assert.True(list.ScrollPosition > dragged + 20, "keeps moving after the release");
        host.Step(300);
        Assert.Equal(0, list.Velocity);

        // Row 49 starts at 15680, past the largest position of 14980, so the jump stops at the end
        // with the row in sight lower down.
        list.JumpTo(49);
        Assert.Equal(list.MaxScrollPosition, list.ScrollPosition);
        Assert.Contains(49, Visible(list));
        list.ScrollPosition = -500;
        Assert.Equal(0, list.ScrollPosition);
    }

    [Fact]
    public void Reload_reads_the_source_again_and_jump_places_a_row_at_the_top()
    {
        using var host = new HeadlessHost();
        var (canvas, list, source) = Build(host);
        list.JumpTo(10);
        Assert.Equal(3200, list.ScrollPosition);
        Assert.Equal(new[] { 10, 11, 12, 13 }, Visible(list));

        source.Count = 2;
        source.Asked.Clear();
        list.Reload();
        // Two rows take 620 of the 1000, so nothing is left to scroll: the maximum is 0, not -380,
        // and the old position of 3200 is pulled back to it.
        Assert.Equal(0, list.ScrollPosition);
        Assert.Equal(0, list.MaxScrollPosition);
        Assert.Equal(new[] { 0, 1 }, Visible(list));
        Assert.Equal(new[] { 0, 1 }, source.Asked.Order());
        Assert.Equal(2, LiveRows(list));
    }

    [Fact]
    public void A_drag_that_starts_on_a_rows_button_scrolls_instead_of_clicking()
    {
        using var host = new HeadlessHost();
        var (canvas, list, source) = Build(host);
        var row = list.ActiveCellViews[1];
        row.SceneObject.AddComponent<Image>();
        int clicks = 0;
        row.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var at = Ui.ScreenOf(canvas, row);

        host.Click(at);
        Assert.Equal(1, clicks);
        host.PointerDown(at);
        host.PointerMove(at - new Vector2(0, 200), 5);
        // Back to the pressed point, so the release is over the same button; only the drag in
        // between keeps it from counting as a click.
        host.PointerMove(at, 5);
        host.PointerUp();
        Assert.Equal(1, clicks);
    }
}
