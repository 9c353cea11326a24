using Felt;

namespace Felt.Tests.Sprites;

public sealed class SpriteTests
{
    private readonly Texture2D _texture = new(256, 128) { name = "sheet" };

    [Fact]
    public void A_sprite_reports_its_rect_pivot_in_pixels_and_borders()
    {
        var sprite = Sprite.Create(_texture, new Rect(32, 16, 64, 48), new Vector2(0.25f, 0.5f), 50, border: new Vector4(4, 6, 8, 10));

        Assert.Same(_texture, sprite.texture);
        Assert.Equal(new Rect(32, 16, 64, 48), sprite.rect);
        Assert.Equal(sprite.rect, sprite.textureRect);
        Assert.Equal(new Vector2(16, 24), sprite.pivot);
        Assert.Equal(new Vector4(4, 6, 8, 10), sprite.border);
        Assert.Equal(50f, sprite.pixelsPerUnit);
        Assert.Equal("sheet", sprite.name);
    }

    [Fact]
    public void Bounds_are_in_world_units_around_the_pivot()
    {
        var sprite = Sprite.Create(_texture, new Rect(0, 0, 200, 100), new Vector2(0, 0), 100);

        Assert.Equal(new Vector3(1f, 0.5f, 0), sprite.bounds.center);
        Assert.Equal(new Vector3(2f, 1f, 0), sprite.bounds.size);

        var centred = Sprite.Create(_texture, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100);
        Assert.Equal(Vector3.zero, centred.bounds.center);
    }

    [Fact]
    public void Texture_coordinates_of_the_whole_sprite_and_of_its_centre()
    {
        var sprite = Sprite.Create(_texture, new Rect(64, 32, 64, 64), new Vector2(0.5f, 0.5f), border: new Vector4(16, 8, 16, 8));

        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.75f), SpriteUtility.GetOuterUV(sprite));
        Assert.Equal(new Vector4(80 / 256f, 40 / 128f, 112 / 256f, 88 / 128f), SpriteUtility.GetInnerUV(sprite));
        Assert.Equal(new Vector2(32, 16), SpriteUtility.GetMinSize(sprite));
        Assert.Equal(Vector4.zero, SpriteUtility.GetPadding(sprite));
    }

    public static TheoryData<string, Rect, float, Vector4> Invalid() => new()
    {
        { "past the right edge", new Rect(200, 0, 100, 10), 100, default },
        { "below the texture", new Rect(0, -1, 10, 10), 100, default },
        { "no width", new Rect(0, 0, 0, 10), 100, default },
        { "no pixels per unit", new Rect(0, 0, 10, 10), 0, default },
        { "borders wider than the sprite", new Rect(0, 0, 10, 10), 100, new Vector4(6, 0, 6, 0) },
        { "negative border", new Rect(0, 0, 10, 10), 100, new Vector4(-1, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Impossible_sprites_are_refused(string what, Rect rect, float ppu, Vector4 border)
    {
        var ex = Assert.ThrowsAny<ArgumentException>(() => Sprite.Create(_texture, rect, new Vector2(0.5f, 0.5f), ppu, border: border));
        Assert.False(string.IsNullOrEmpty(ex.Message), what);
    }

    [Fact]
    public void An_atlas_hands_out_named_copies_of_its_sprites()
    {
        var cherry = Sprite.Create(_texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        cherry.name = "cherry";
        var bell = Sprite.Create(_texture, new Rect(64, 0, 64, 64), new Vector2(0.5f, 0f), border: new Vector4(1, 2, 3, 4));
        bell.name = "bell";
        var atlas = new SpriteAtlas("symbols", _texture, [cherry, bell]);

        Assert.Equal(2, atlas.spriteCount);
        var got = atlas.GetSprite("bell");
        Assert.NotNull(got);
        Assert.NotSame(bell, got);
        Assert.Equal((bell.rect, bell.pivot, bell.border, "bell"), (got!.rect, got.pivot, got.border, got.name));
        Assert.Null(atlas.GetSprite("seven"));

        var all = new Sprite[3];
        Assert.Equal(2, atlas.GetSprites(all));
        Assert.Equal(["cherry", "bell"], all.Take(2).Select(s => s.name));
    }

    [Fact]
    public void An_atlas_refuses_sprites_of_another_texture()
    {
        var other = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), Vector2.zero);
        Assert.Throws<ArgumentException>(() => new SpriteAtlas("mixed", _texture, [other]));
    }
}
