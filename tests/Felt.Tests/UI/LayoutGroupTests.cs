/*
 * Checks where rows, columns, grids and content size fitters put their children and how large they
 * make them. Tests build a tree of rectangles under the scene's root, set the group's properties,
 * and run a frame with Step before measuring; the last test forces the layout without a frame.
 * Positions are measured from the parent's centre, so half the parent's size is added or
 * subtracted to count from an edge. Later steps change a property or show a child, and the next
 * layout must follow.
 */
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The row is 400 wide with padding 10 on both sides and two gaps of 10, which leaves 360 for
    /// children. Controlled children prefer 50 + 60 + 70 = 180, so 180 is spare: centred, the row
    /// starts at 10 + 90 = 100; expanded, each child gains 60. Uncontrolled children stay 50 wide,
    /// and when expanded each sits centred in a slot of 120, so the first starts at 10 + 35 = 45.
    /// </summary>
    public static TheoryData<bool, bool, TextAnchor, float[], float[]> HorizontalCases => new()
    {
        // controlWidth, forceExpandWidth, alignment -> left edges (from the parent's left), widths
        { true, false, TextAnchor.MiddleCenter, [100, 160, 230], [50, 60, 70] },
        { true, false, TextAnchor.UpperLeft, [10, 70, 140], [50, 60, 70] },
        { true, false, TextAnchor.LowerRight, [190, 250, 320], [50, 60, 70] },
        { true, true, TextAnchor.UpperLeft, [10, 130, 260], [110, 120, 130] },
        { false, true, TextAnchor.MiddleCenter, [45, 175, 305], [50, 50, 50] },
        { false, false, TextAnchor.UpperLeft, [10, 70, 130], [50, 50, 50] },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void A_row_places_and_sizes_children_by_padding_spacing_alignment_and_control(bool controlWidth, bool forceExpand, TextAnchor alignment, float[] lefts, float[] widths)
    {
        var group = UIScene.Rect("Row", _ui.Root, Vector2.zero, new Vector2(400, 100), typeof(HorizontalLayoutGroup)).GetComponent<HorizontalLayoutGroup>()!;
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 10;
        group.childAlignment = alignment;
        group.childControlWidth = controlWidth;
        group.childForceExpandWidth = forceExpand;
        group.childControlHeight = true;
        group.childForceExpandHeight = false;
        var children = new RectTransform[3];
        for (var i = 0; i < 3; i++)
        {
            children[i] = UIScene.Rect($"C{i}", group.transform, Vector2.zero, new Vector2(50, 50), typeof(LayoutElement));
            var e = children[i].GetComponent<LayoutElement>()!;
            // The preferred widths differ from the rectangle's own 50, except for the first child,
            // so the results show which of the two the row used.
            e.preferredWidth = 50 + (10 * i);
            e.preferredHeight = 40;
        }

        _ui.Player.Step();

        for (var i = 0; i < 3; i++)
        {
            var r = RectTransformTests.Offset(children[i]);
            // Adding half the row's width turns an offset from the centre into one from the left
            // edge.
            Assert.Equal(lefts[i], r.xMin + 200, 2);
            Assert.Equal(widths[i], r.width, 2);
        }

        // Heights are controlled and not expanded: the preferred 40, placed by the row's vertical alignment.
        var first = RectTransformTests.Offset(children[0]);
        Assert.Equal(40, first.height, 2);
        // TextAnchor counts three columns per line, so dividing by 3 gives 0 for upper, 1 for
        // middle and 2 for lower. The row's half height is 50 and its padding 5, so the top edge
        // is 45, 20 or -5.
        var expectedTop = ((int)alignment / 3) switch { 0 => 50 - 5, 1 => 20, _ => -50 + 5 + 40 };
        Assert.Equal(expectedTop, first.yMax, 2);
    }

    [Fact]
    public void Child_scale_counts_in_the_row_when_asked()
    {
        var group = UIScene.Rect("Row", _ui.Root, Vector2.zero, new Vector2(400, 100), typeof(HorizontalLayoutGroup)).GetComponent<HorizontalLayoutGroup>()!;
        group.childControlWidth = false;
        group.childForceExpandWidth = false;
        group.childScaleWidth = true;
        var a = UIScene.Rect("A", group.transform, Vector2.zero, new Vector2(50, 50));
        // Scaling leaves the rectangle's own width at 50, so only a group that counts scale sees
        // 100.
        a.localScale = new Vector3(2, 2, 1);
        var b = UIScene.Rect("B", group.transform, Vector2.zero, new Vector2(50, 50));
        _ui.Player.Step();

        // A takes 100 on screen, so B starts at 100 from the left edge.
        Assert.Equal(-200 + 100, b.localPosition.x + b.rect.xMin, 2);
        // 50 doubled plus 50; the scale enters the group's own preferred size as well as the
        // positions.
        Assert.Equal(150, group.preferredWidth, 2);

        group.childScaleWidth = false;
        _ui.Player.Step();
        // Without the scale A counts as 50, so B moves left and lies over A's enlarged right half.
        Assert.Equal(-200 + 50, b.localPosition.x + b.rect.xMin, 2);
    }

    [Fact]
    public void A_column_shares_surplus_height_by_flexible_size_and_skips_inactive_and_ignored_children()
    {
        var group = UIScene.Rect("Column", _ui.Root, Vector2.zero, new Vector2(200, 300), typeof(VerticalLayoutGroup)).GetComponent<VerticalLayoutGroup>()!;
        group.spacing = 10;
        group.childForceExpandHeight = false;
        var a = UIScene.Rect("A", group.transform, Vector2.zero, Vector2.zero, typeof(LayoutElement));
        a.GetComponent<LayoutElement>()!.preferredHeight = 50;
        // Placed between A and B, so that showing it later pushes B down. Its 500 would be plain
        // to see in the sizes if it were counted while inactive.
        var hidden = UIScene.Rect("Hidden", group.transform, Vector2.zero, Vector2.zero, typeof(LayoutElement));
        hidden.GetComponent<LayoutElement>()!.preferredHeight = 500;
        hidden.sceneObject.SetActive(false);
        var ignored = UIScene.Rect("Ignored", group.transform, new Vector2(1, 2), new Vector2(3, 4), typeof(LayoutElement));
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        var b = UIScene.Rect("B", group.transform, Vector2.zero, Vector2.zero, typeof(LayoutElement));
        var be = b.GetComponent<LayoutElement>()!;
        be.preferredHeight = 40;
        be.flexibleHeight = 1;

        _ui.Player.Step();

        // 300 - 50 - 10 - 40 = 200 surplus, all to B.
        RectTransformTests.AssertRect(new Rect(-100, 100, 200, 50), RectTransformTests.Offset(a));
        // B has its preferred 40 plus the 200 left over, and its top is at 90: 150 less A's 50 and
        // the gap of 10.
        RectTransformTests.AssertRect(new Rect(-100, -150, 200, 240), RectTransformTests.Offset(b));
        Assert.Equal(new Vector2(1, 2), ignored.anchoredPosition);
        Assert.Equal(new Vector2(3, 4), ignored.sizeDelta);
        // 50 + 10 + 40. The hidden and the ignored child add neither height nor a gap.
        Assert.Equal(100, group.preferredHeight, 2);

        // Showing a child lays the column out again in the next frame. Now 610 is preferred in 300:
        // every child gets the same share (280 / 590) of its preferred height.
        hidden.sceneObject.SetActive(true);
        _ui.Player.Step();
        // Two gaps leave 300 - 20 = 280 for the 50 + 500 + 40 = 590 preferred, a share of about
        // 0.475.
        var share = 280f / 590f;
        Assert.Equal(500 * share, RectTransformTests.Offset(hidden).height, 2);
        Assert.Equal(150 - (50 * share) - 10, RectTransformTests.Offset(hidden).yMax, 2);
    }

    /// <summary>
    /// Cells of 100 by 50 with gaps of 10 repeat every 110 across and 60 down. The top left points
    /// count from the grid's own top left corner. The start corner only changes the order within
    /// the block of used cells: from the lower left, the first cell has y 120 because the block is
    /// three rows high, and not because it touches the bottom of the 300 high grid.
    /// </summary>
    public static TheoryData<GridLayoutGroup.Corner, GridLayoutGroup.Axis, int, Vector2[]> GridCases => new()
    {
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 2, [new(0, 0), new(110, 0), new(0, 60), new(110, 60), new(0, 120)] },
        { GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, 2, [new(110, 0), new(0, 0), new(110, 60), new(0, 60), new(110, 120)] },
        { GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Vertical, 2, [new(0, 120), new(0, 60), new(0, 0), new(110, 120), new(110, 60)] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int columns, Vector2[] topLefts)
    {
        var grid = UIScene.Rect("Grid", _ui.Root, Vector2.zero, new Vector2(300, 300), typeof(GridLayoutGroup)).GetComponent<GridLayoutGroup>()!;
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        grid.startCorner = corner;
        grid.startAxis = axis;
        grid.constraint = axis == GridLayoutGroup.Axis.Horizontal ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
        // The column count applies only to the horizontal axis. The vertical case fixes three
        // rows, so five cells fill one column and two places of the next.
        grid.constraintCount = axis == GridLayoutGroup.Axis.Horizontal ? columns : 3;
        // The starting size of 7 by 7 must be replaced by the cell size.
        var cells = Enumerable.Range(0, 5).Select(i => UIScene.Rect($"Cell{i}", grid.transform, Vector2.zero, new Vector2(7, 7))).ToArray();

        _ui.Player.Step();

        for (var i = 0; i < cells.Length; i++)
        {
            var r = RectTransformTests.Offset(cells[i]);
            Assert.Equal(100, r.width, 2);
            Assert.Equal(50, r.height, 2);
            Assert.Equal(topLefts[i].x, r.xMin + 150, 2);
            // Counts down from the top edge, which is 150 above the centre.
            Assert.Equal(topLefts[i].y, 150 - r.yMax, 2);
        }
    }

    [Fact]
    public void A_content_size_fitter_grows_a_column_to_its_preferred_height_and_follows_changes()
    {
        var content = UIScene.Rect("Content", _ui.Root, Vector2.zero, new Vector2(200, 10), typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        // With the pivot on the top edge, a change of height moves the bottom edge and leaves the
        // top in place.
        content.pivot = new Vector2(0.5f, 1f);
        var group = content.GetComponent<VerticalLayoutGroup>()!;
        group.padding = new RectOffset(0, 0, 10, 10);
        group.spacing = 5;
        content.GetComponent<ContentSizeFitter>()!.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<LayoutElement>();
        for (var i = 0; i < 4; i++)
        {
            var e = UIScene.Rect($"Row{i}", content, Vector2.zero, Vector2.zero, typeof(LayoutElement)).GetComponent<LayoutElement>()!;
            e.preferredHeight = 30;
            rows.Add(e);
        }

        _ui.Player.Step();
        // Padding 10 + 10, four rows of 30 and three gaps of 5. The width has no fit mode set and
        // stays 200.
        Assert.Equal(20 + 120 + 15, content.rect.height, 2);
        Assert.Equal(200, content.rect.width, 2);

        rows[0].preferredHeight = 130;
        _ui.Player.Step();
        Assert.Equal(255, content.rect.height, 2);

        var minFit = content.GetComponent<ContentSizeFitter>()!;
        minFit.verticalFit = ContentSizeFitter.FitMode.MinSize;
        _ui.Player.Step();
        // The rows set no minimum height and count as 0, so only padding and gaps remain.
        Assert.Equal(20 + 15, content.rect.height, 2);
    }

    [Fact]
    public void Forced_rebuild_lays_out_immediately_and_layout_utility_reads_the_highest_priority()
    {
        var row = UIScene.Rect("Row", _ui.Root, Vector2.zero, new Vector2(300, 50), typeof(HorizontalLayoutGroup));
        var child = UIScene.Rect("Child", row, Vector2.zero, Vector2.zero, typeof(LayoutElement), typeof(Image));
        var element = child.GetComponent<LayoutElement>()!;
        element.preferredWidth = 77;

        // The LayoutElement and the Image both report a width. The element outranks the Image
        // until its priority drops to -1; then the Image's 0 is used, as it has no sprite.
        Assert.Equal(77, LayoutUtility.GetPreferredWidth(child));
        element.layoutPriority = -1;
        Assert.Equal(0, LayoutUtility.GetPreferredWidth(child));
        element.layoutPriority = 1;

        // No frame has run in this test, so the new width must come from this call. The only child
        // is expanded over the whole 300.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(300, child.rect.width, 2);

        var second = UIScene.Rect("Second", row, Vector2.zero, Vector2.zero, typeof(LayoutElement));
        // Lays out the row changed by the second child, again without stepping the player.
        Canvas.ForceUpdateCanvases();

        // Preferred 77 and 0, and the 223 left over shared evenly by the forced expansion.
        Assert.Equal(77 + 111.5f, child.rect.width, 2);
        Assert.Equal(111.5f, second.rect.width, 2);
    }
}
