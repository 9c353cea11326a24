/*
 * Pins down how a rectangle held as position and size behaves when its edges are read, moved and
 * tested. Moving one edge changes the size so that the opposite edge stays put, while moving the
 * center changes the position alone. Max edges are outside the rectangle, so points on them are
 * not contained and rectangles that only touch do not overlap.
 */
namespace Felt.Tests.Math;

public class RectTests
{
    [Fact]
    public void Setting_a_min_edge_keeps_the_max_edge()
    {
        var r = new Rect(10f, 20f, 100f, 50f);
        // The right edge is 10 + 100 = 110, so raising xMin to 30 shrinks the width to 80. In the
        // same way, lowering yMin to 0 grows the height to 70.
        r.xMin = 30f;
        r.yMin = 0f;

        Assert.Equal(110f, r.xMax);
        Assert.Equal(70f, r.yMax);
        Assert.Equal(80f, r.width);
        Assert.Equal(70f, r.height);
    }

    [Fact]
    public void Setting_a_max_edge_keeps_the_min_edge()
    {
        var r = new Rect(10f, 20f, 100f, 50f);
        r.xMax = 50f;
        // Sets both max edges at once: the width is 50 - 10 = 40 and the height 100 - 20 = 80.
        r.max = new Vector2(50f, 100f);

        Assert.Equal(10f, r.xMin);
        Assert.Equal(20f, r.yMin);
        Assert.Equal(new Vector2(40f, 80f), r.size);
    }

    [Fact]
    public void Setting_the_center_moves_without_resizing()
    {
        // Half the size is taken off the center: 100 - 5 = 95 and 100 - 10 = 90.
        var r = new Rect(0f, 0f, 10f, 20f) { center = new Vector2(100f, 100f) };

        Assert.Equal(new Rect(95f, 90f, 10f, 20f), r);
    }

    [Fact]
    public void MinMaxRect_and_negative_sizes_report_ordered_edges()
    {
        // MinMaxRect takes edges where the constructor takes a size: 4 - 1 = 3 and 6 - 2 = 4.
        Assert.Equal(new Rect(1f, 2f, 3f, 4f), Rect.MinMaxRect(1f, 2f, 4f, 6f));

        var flipped = new Rect(10f, 10f, -4f, -6f);
        // A width of -4 from x 10 reaches 6, and xMin reports the smaller edge whatever the sign.
        Assert.Equal(6f, flipped.xMin);
        Assert.Equal(10f, flipped.xMax);
        Assert.Equal(4f, flipped.yMin);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]
    [InlineData(2f, 5f, false)]
    [InlineData(-0.01f, 2f, false)]
    public void Contains_includes_min_edges_and_excludes_max_edges(float x, float y, bool inside)
    {
        var r = new Rect(0f, 0f, 10f, 5f);

        Assert.Equal(inside, r.Contains(new Vector2(x, y)));
        // The Vector3 form ignores z, so 99 changes nothing.
        Assert.Equal(inside, r.Contains(new Vector3(x, y, 99f)));
    }

    [Theory]
    [InlineData(5f, 5f, 10f, 10f, true)]
    [InlineData(10f, 0f, 5f, 5f, false)]
    [InlineData(-5f, -5f, 5f, 5f, false)]
    [InlineData(2f, 2f, 1f, 1f, true)]
    [InlineData(-5f, 9f, 20f, 0.5f, true)]
    public void Overlaps_needs_a_shared_area_not_just_an_edge(float x, float y, float w, float h, bool overlaps)
    {
        var r = new Rect(0f, 0f, 10f, 10f);
        var other = new Rect(x, y, w, h);

        // Both directions must agree. The row (2, 2, 1, 1) lies wholly inside r, and (-5, 9, 20,
        // 0.5) crosses it without either rectangle holding a corner of the other.
        Assert.Equal(overlaps, r.Overlaps(other));
        Assert.Equal(overlaps, other.Overlaps(r));
    }

    [Fact]
    public void Normalized_coordinates_map_both_ways_and_clamp()
    {
        var r = new Rect(10f, 20f, 100f, 200f);

        // 10 + 0.25 * 100 = 35 and 20 + 0.5 * 200 = 120.
        Assert.Equal(new Vector2(35f, 120f), Rect.NormalizedToPoint(r, new Vector2(0.25f, 0.5f)));
        Assert.Equal(new Vector2(0.25f, 0.5f), Rect.PointToNormalized(r, new Vector2(35f, 120f)));
        // Points outside are clamped on each axis separately, 500 to 1 and -500 to 0.
        Assert.Equal(new Vector2(1f, 0f), Rect.PointToNormalized(r, new Vector2(500f, -500f)));
    }

    [Fact]
    public void ToString_lists_position_and_size()
    {
        Assert.Equal("(x:1.00, y:2.00, width:3.50, height:4.00)", new Rect(1f, 2f, 3.5f, 4f).ToString());
    }
}
