namespace Felt.Raylib.Tests.Rendering;

public sealed class AtlasPagesTests
{
    private static RectInt WithBorder(AtlasSlot s) =>
        new(s.Rect.x - AtlasPages.Border, s.Rect.y - AtlasPages.Border, s.Rect.width + (2 * AtlasPages.Border), s.Rect.height + (2 * AtlasPages.Border));

    private static bool Overlap(RectInt a, RectInt b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Fact]
    public void Textures_of_many_sizes_get_places_that_stay_inside_their_page_and_do_not_overlap_borders_included()
    {
        var atlas = new AtlasPages(256, 8, 128);
        var random = new Random(3);
        var placed = new List<AtlasSlot>();
        for (var key = 1; key <= 60; key++)
        {
            int w = random.Next(1, 60), h = random.Next(1, 60);
            Assert.True(atlas.TryPlace(key, w, h, 0, 1, out var slot, out _));
            Assert.Equal((w, h), (slot.Rect.width, slot.Rect.height));
            Assert.True(atlas.TryGet(key, out var found));
            Assert.Equal(slot, found);
            placed.Add(slot);
        }

        Assert.True(atlas.PageCount > 1);
        for (var i = 0; i < placed.Count; i++)
        {
            var outer = WithBorder(placed[i]);
            Assert.True(outer.xMin >= 0 && outer.yMin >= 0 && outer.xMax <= 256 && outer.yMax <= 256, $"{outer} leaves the page");
            for (var j = 0; j < i; j++)
            {
                Assert.False(placed[i].Page == placed[j].Page && Overlap(outer, WithBorder(placed[j])), $"{outer} overlaps {WithBorder(placed[j])}");
            }
        }
    }

    [Fact]
    public void Point_and_filtered_textures_never_share_a_page()
    {
        var atlas = new AtlasPages(256, 4, 128);
        Assert.True(atlas.TryPlace(1, 10, 10, 0, 1, out var point, out var newPage));
        Assert.True(newPage);
        Assert.True(atlas.TryPlace(2, 10, 10, 1, 1, out var filtered, out newPage));
        Assert.True(newPage);
        Assert.True(atlas.TryPlace(3, 10, 10, 0, 1, out var secondPoint, out newPage));
        Assert.False(newPage);

        Assert.NotEqual(point.Page, filtered.Page);
        Assert.Equal(point.Page, secondPoint.Page);
        Assert.Equal((0, 1), (atlas.GroupOf(point.Page), atlas.GroupOf(filtered.Page)));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(129, 10)]
    [InlineData(10, 129)]
    public void Empty_or_too_large_textures_are_refused(int width, int height)
    {
        var atlas = new AtlasPages(256, 4, 128);
        Assert.False(atlas.Fits(width, height));
        Assert.False(atlas.TryPlace(1, width, height, 0, 1, out _, out _));
        Assert.Equal(0, atlas.Count);
    }

    [Fact]
    public void When_every_page_is_full_the_least_recently_drawn_page_is_emptied_but_never_one_drawn_from_this_frame()
    {
        // Two pages of 64×64, each taking one 60×60 texture (62×62 with its border).
        var atlas = new AtlasPages(64, 2, 60);
        Assert.True(atlas.TryPlace(1, 60, 60, 1, 1, out var first, out _));
        Assert.True(atlas.TryPlace(2, 60, 60, 1, 2, out var second, out _));
        Assert.NotEqual(first.Page, second.Page);

        // Frame 3: texture 1's page was drawn from longest ago, so it goes; 3 takes its place.
        Assert.True(atlas.TryPlace(3, 60, 60, 0, 3, out var third, out var reset));
        Assert.True(reset);
        Assert.Equal(first.Page, third.Page);
        Assert.Equal(0, atlas.GroupOf(third.Page));
        Assert.False(atlas.TryGet(1, out _));
        Assert.True(atlas.TryGet(2, out _));

        // Still frame 3, with texture 2 drawn too: both pages are in use, so nothing more goes in.
        atlas.Touch(second.Page, 3);
        Assert.False(atlas.TryPlace(4, 60, 60, 1, 3, out _, out _));
        Assert.True(atlas.TryGet(2, out _) && atlas.TryGet(3, out _));

        // Next frame the older of the two makes room again.
        Assert.True(atlas.TryPlace(4, 60, 60, 1, 4, out var fourth, out _));
        Assert.Equal(2, atlas.Count);
        Assert.True(atlas.TryGet(4, out var found) && found == fourth);
    }

    [Fact]
    public void A_removed_or_placed_again_texture_keeps_no_stale_place_and_its_version_is_noted()
    {
        var atlas = new AtlasPages(256, 1, 128);
        Assert.True(atlas.TryPlace(1, 10, 10, 0, 1, out var slot, out _));
        Assert.Equal(-1, slot.Version);
        atlas.SetVersion(1, 7);
        Assert.True(atlas.TryGet(1, out var noted));
        Assert.Equal(7, noted.Version);

        // Resized: a new place, of the new size, to be copied again.
        Assert.True(atlas.TryPlace(1, 20, 5, 0, 1, out var moved, out _));
        Assert.Equal(1, atlas.Count);
        Assert.Equal((20, 5, -1), (moved.Rect.width, moved.Rect.height, moved.Version));

        atlas.Remove(1);
        Assert.Equal(0, atlas.Count);
        Assert.False(atlas.TryGet(1, out _));
    }
}
