/*
 * Checks how scroll views, grid layouts and rich labels turn settings into positions, rects and
 * text. Each test builds its own UiRig with a 1136 × 640 screen, centred on (568, 320) with y
 * growing upwards, so expected numbers can be worked out by hand. The scroll tests share
 * ScrollView and move it by code or through ScriptedDrag. The grid tests step the host and read
 * the result, or build on TwoColumnGrid and read a child with no step in between.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public class ScrollAndGridTests
{
    /// <summary>A 200 × 200 viewport with 1000-high content anchored and pivoted at its top.</summary>
    private static (UiRig Rig, ScrollRect Scroll, RectTransform Content) ScrollView()
    {
        var rig = new UiRig();
        RectTransform view = UiRig.Rect(rig.CanvasObject, "Scroll", Vector2.Zero, new Vector2(200f, 200f));
        view.SceneObject.AddComponent<Image>();
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        RectTransform viewport = UiRig.Rect(view.SceneObject, "Viewport", Vector2.Zero, new Vector2(200f, 200f));
        RectTransform content = UiRig.Rect(viewport.SceneObject, "Content", Vector2.Zero, new Vector2(200f, 1000f));
        // With anchor and pivot both at the top, AnchoredPosition.Y is 0 at the top of the content
        // and grows as the content moves up, to 1000 - 200 = 800 at the bottom.
        content.AnchorMin = new Vector2(0.5f, 1f);
        content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        return (rig, scroll, content);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 600f)]
    [InlineData(0f, 800f)]
    public void Vertical_normalized_position_and_content_offset_agree(float normalized, float contentY)
    {
        (UiRig _, ScrollRect scroll, RectTransform content) = ScrollView();
        // The offset is (1 - normalized) × 800, so 0.25 gives 600. The second half sets the offset
        // and reads the fraction, so both directions must use the same range.
        scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(contentY, content.AnchoredPosition.Y, 3);

        content.AnchoredPosition = new Vector2(0f, contentY);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Dragging_past_the_bottom_reports_below_zero_and_springs_back_after_release()
    {
        (UiRig rig, ScrollRect scroll, RectTransform content) = ScrollView();
        var reported = new List<float>();
        scroll.OnValueChanged.AddListener(v => reported.Add(v.Y));
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, reported[^1], 4);

        // The viewport spans y 220 to 420, so both ends of the drag lie inside it. Pulling up by
        // 100 from the bottom takes the offset past 800, and 1 - Y / 800 drops below 0.
        ScriptedDrag(rig, new Vector2(568f, 300f), new Vector2(568f, 400f));
        Assert.True(reported.Min() < 0f, "pulling past the end reports a value below 0");
        Assert.True(content.AnchoredPosition.Y > 800f);

        rig.Driver.Run(2f);
        Assert.Equal(800f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Drag_on_a_button_inside_the_scroll_view_scrolls_instead_of_clicking()
    {
        (UiRig rig, ScrollRect scroll, RectTransform content) = ScrollView();
        (Button _, Func<int> clicks) = rig.Button(content.SceneObject, "Card", new Vector2(0f, -100f), new Vector2(100f, 100f));
        ScriptedDrag(rig, new Vector2(568f, 300f), new Vector2(568f, 350f));
        Assert.Equal(0, clicks());
        Assert.True(content.AnchoredPosition.Y > 35f, $"content at {content.AnchoredPosition}");
    }

    private static void ScriptedDrag(UiRig rig, Vector2 from, Vector2 to) => rig.Driver.Drag(from, to, frames: 5);

    [Fact]
    public void Grid_places_active_children_left_to_right_then_top_to_bottom()
    {
        var rig = new UiRig();
        RectTransform grid = UiRig.Rect(rig.CanvasObject, "Grid", Vector2.Zero, new Vector2(400f, 400f));
        grid.AnchorMin = new Vector2(0f, 1f);
        grid.AnchorMax = new Vector2(0f, 1f);
        grid.Pivot = new Vector2(0f, 1f);
        grid.AnchoredPosition = Vector2.Zero;
        GridLayoutGroup layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100f, 50f);
        layout.Spacing = new Vector2(10f, 5f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 6; i++)
        {
            // Cells start at 1 × 1, so a later size of 100 × 50 can only come from the layout.
            cells.Add(UiRig.Rect(grid.SceneObject, "Cell" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, Vector2.One));
        }

        // Cell 1 leaves no hole: cell 2 takes slot 1 at x = 100 + 10 = 110, and cell 4 opens the
        // second row at y = 640 - 50 - 5 = 585.
        cells[1].SceneObject.SetActive(false);
        rig.Host.Step(0.1f);

        // Active cells 0, 2, 3, 4, 5 take the slots 0..4; the top-left corner is at screen (0, 640).
        (int Cell, float X, float Y)[] expected = [(0, 0f, 640f), (2, 110f, 640f), (3, 220f, 640f), (4, 0f, 585f), (5, 110f, 585f)];
        foreach ((int cell, float x, float y) in expected)
        {
            Rect r = cells[cell].WorldRect;
            Assert.Equal(x, r.X, 3);
            Assert.Equal(y, r.YMax, 3);
            Assert.Equal(new Vector2(100f, 50f), r.Size);
        }
    }

    /// <summary>A 400 × 400 grid of two 100 × 50 columns at the screen centre, laid out by one frame.</summary>
    private static RectTransform TwoColumnGrid(UiRig rig)
    {
        RectTransform grid = UiRig.Rect(rig.CanvasObject, "Grid", Vector2.Zero, new Vector2(400f, 400f));
        GridLayoutGroup layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100f, 50f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        // This step runs while the grid is still empty, so cells that a test adds afterwards have
        // not been through a frame.
        rig.Host.Step(0.1f);
        return grid;
    }

    [Fact]
    public void Grid_lays_out_on_demand_when_a_child_position_is_read_after_a_change()
    {
        var rig = new UiRig();
        RectTransform grid = TwoColumnGrid(rig);

        var cells = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            cells.Add(UiRig.Rect(grid.SceneObject, "Cell" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, Vector2.One));
        }

        // No frame has run: reading the third cell lays the grid out first.
        Assert.Equal(new Vector2(50f, -75f), cells[2].AnchoredPosition);
        // LocalPosition is measured from the grid's centre pivot, 200 below its top edge, so the
        // same place reads 125 here.
        Assert.Equal(200f - 75f, cells[2].LocalPosition.Y, 3);

        // The grid owns its children's places: a position set by code is laid out again when read.
        cells[0].AnchoredPosition = new Vector2(7f, 7f);
        Assert.Equal(new Vector2(50f, -25f), cells[0].AnchoredPosition);

        cells[1].SceneObject.SetActive(false);
        Assert.Equal(new Vector2(150f, -25f), cells[2].AnchoredPosition);
        Assert.Equal(new Vector2(50f, -25f), cells[0].AnchoredPosition);
    }

    /// <summary>
    /// Rows expect the second slot, whose centre is (150, -25) from the grid's top left. OffsetMax
    /// is that plus half the size, (200, 0). The grid's corner on screen is (368, 520), so the
    /// world rect starts at (368 + 100, 520 - 50).
    /// </summary>
    public static TheoryData<string, Func<RectTransform, object>, object> FirstRectReads => new()
    {
        { "rect", c => c.Rect, new Rect(-50f, -25f, 100f, 50f) },
        { "size", c => c.Size, new Vector2(100f, 50f) },
        { "size delta", c => c.SizeDelta, new Vector2(100f, 50f) },
        { "anchor", c => c.AnchorMin, new Vector2(0f, 1f) },
        { "offset", c => c.OffsetMax, new Vector2(200f, 0f) },
        { "world rect", c => c.WorldRect, new Rect(468f, 470f, 100f, 50f) },
        { "grandchild rect", c => c.SceneObject.GetChild(0).RectTransform!.Rect, new Rect(-50f, -25f, 100f, 50f) },
    };

    [Theory]
    [MemberData(nameof(FirstRectReads))]
    public void A_grid_cells_first_rect_read_after_a_change_is_laid_out(string label, Func<RectTransform, object> read, object expected)
    {
        // Each row gets a fresh rig, because one read lays the grid out and would hide a second
        // property that fails to.
        var rig = new UiRig();
        RectTransform grid = TwoColumnGrid(rig);
        UiRig.Rect(grid.SceneObject, "Cell0", Vector2.Zero, Vector2.One);
        RectTransform cell = UiRig.Rect(grid.SceneObject, "Cell1", Vector2.Zero, Vector2.One);
        RectTransform inner = UiRig.Rect(cell.SceneObject, "Inner", Vector2.Zero, Vector2.Zero);
        // Stretched anchors with a zero size delta make the grandchild follow the cell's size, so
        // it reads right only if the cell was laid out first.
        inner.AnchorMin = Vector2.Zero;
        inner.AnchorMax = Vector2.One;

        Assert.True(Equals(expected, read(cell)), label + ": " + read(cell));
    }

    [Fact]
    public void Rich_label_keeps_the_raw_text_and_offers_it_plain()
    {
        var rig = new UiRig();
        RichLabel label = UiRig.Rect(rig.CanvasObject, "Text (TMP)", Vector2.Zero, new Vector2(100f, 30f)).SceneObject.AddComponent<RichLabel>();
        label.Text = "Lv <#ffcc00>12</color> of <#11223344>99</color> <b>";
        Assert.Equal("Lv <#ffcc00>12</color> of <#11223344>99</color> <b>", label.Text);
        // Colour tags of six and eight digits drop out of the plain text, while the bold tag
        // stays. The text before the first tag is run 0, so the coloured 12 is run 1.
        Assert.Equal("Lv 12 of 99 <b>", label.PlainText);
        Assert.Equal(Color.FromBytes(0xff, 0xcc, 0x00), label.Runs[1].Color);
    }
}
