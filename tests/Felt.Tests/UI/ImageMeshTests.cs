/*
 * Checks the triangles drawn for an Image in its sliced, filled, tiled and simple forms, by
 * position, texture coordinate and area. A test builds an image with Make, sets its drawing
 * properties, then calls Mesh, which runs one frame and returns what was drawn; Area sums the
 * triangles where coverage matters. The images sit at the centre of the canvas, so expected
 * positions are counted from the screen point (667, 375). A changed drawing property is checked on
 * a new frame, through Mesh or a direct Step.
 */
using Felt.Rendering;
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class ImageMeshTests : IDisposable
{
    private readonly UIScene _ui = new();
    /// <summary>
    /// With 100 pixels a side, a texture coordinate is the pixel position divided by 100: pixel 70
    /// gives 0.7.
    /// </summary>
    private readonly Texture2D _texture = new(100, 100) { name = "sheet" };

    public void Dispose() => _ui.Dispose();

    private Image Make(Vector2 size, Rect spriteRect, Vector4 border = default)
    {
        var image = UIScene.Image("Image", _ui.Root, Vector2.zero, size);
        image.sprite = Sprite.Create(_texture, spriteRect, new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, border);
        return image;
    }

    /// <summary>
    /// Needs the image to be the scene's only draw call, since Single fails on none or several.
    /// Indices are expanded into vertices, so three entries in a row form one triangle, as Area
    /// expects.
    /// </summary>
    private UIVertex[] Mesh(Image image)
    {
        _ui.Player.Step();
        var call = Assert.Single(_ui.Renderer.LastFrame);
        Assert.Same(_texture, call.Texture);
        return call.Indices.Select(i => call.Vertices[i]).ToArray();
    }

    private static float Area(UIVertex[] triangles)
    {
        var area = 0f;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = triangles[i].position;
            var b = triangles[i + 1].position;
            var c = triangles[i + 2].position;
            // Half the cross product of two edges; the absolute value makes the winding order
            // irrelevant. Overlapping triangles would count twice, so a matching total also speaks
            // against overlap.
            area += MathF.Abs(((b.x - a.x) * (c.y - a.y)) - ((c.x - a.x) * (b.y - a.y))) / 2f;
        }

        return area;
    }

    [Fact]
    public void Sliced_keeps_the_border_at_its_size_and_stretches_the_middle()
    {
        // The border is left 10, bottom 20, right 30, top 40. Across a width of 200 centred on
        // zero, the cuts fall at -100 + 10 = -90 and 100 - 30 = 70.
        var image = Make(new Vector2(200, 200), new Rect(0, 0, 100, 100), new Vector4(10, 20, 30, 40));
        image.type = Image.Type.Sliced;
        var tris = Mesh(image);
        Assert.Equal(9 * 6, tris.Length);
        var xs = tris.Select(v => v.position.x - 667).Distinct().OrderBy(x => x).ToArray();
        var us = tris.Select(v => v.uv0.x).Distinct().OrderBy(u => u).ToArray();
        Assert.Equal([-100, -90, 70, 100], xs);
        Assert.Equal([0f, 0.1f, 0.7f, 1f], us.Select(u => MathF.Round(u, 3)));
        Assert.Equal(200 * 200, Area(tris), 1);

        // Only the middle of the nine cells goes, leaving eight quads of six indices.
        image.fillCenter = false;
        Assert.Equal(8 * 6, Mesh(image).Length);

        // A rectangle narrower than the borders shrinks them in proportion.
        image.rectTransform.sizeDelta = new Vector2(20, 200);
        // Left and right borders need 10 + 30 = 40 but have 20, so both are halved to 5 and 15.
        // The two inner cuts meet at -5, which leaves three distinct edges.
        var narrow = Mesh(image).Select(v => v.position.x - 667).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([-10, -5, 10], narrow);
    }

    [Theory]
    [InlineData(Image.FillMethod.Radial360, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 0.375f)]
    [InlineData(Image.FillMethod.Radial360, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 1f)]
    [InlineData(Image.FillMethod.Radial180, 0.25f)]
    [InlineData(Image.FillMethod.Radial180, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0.5f)]
    [InlineData(Image.FillMethod.Horizontal, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 0.6f)]
    public void A_fill_covers_its_share_of_the_rectangle(Image.FillMethod method, float amount)
    {
        var image = Make(new Vector2(200, 200), new Rect(0, 0, 100, 100));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillAmount = amount;

        // The amount is a share of area: 0.125 of 40000 is 5000, whether the cut is an angle or a
        // straight edge.
        Assert.Equal(200 * 200 * amount, Area(Mesh(image)), 0);
    }

    [Fact]
    public void Fill_origin_and_direction_choose_which_part_is_shown()
    {
        var image = Make(new Vector2(200, 200), new Rect(0, 0, 100, 100));
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillOrigin = (int)Image.Origin360.Top;
        image.fillClockwise = true;
        image.fillAmount = 0.25f;
        var topRight = Mesh(image);
        // A clockwise quarter from the top is the upper right quadrant; y grows upwards, so both
        // coordinates lie at or beyond the centre.
        Assert.All(topRight, v => Assert.True(v.position.x >= 667 - 0.01f && v.position.y >= 375 - 0.01f));

        image.fillClockwise = false;
        Assert.All(Mesh(image), v => Assert.True(v.position.x <= 667 + 0.01f && v.position.y >= 375 - 0.01f));

        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillOrigin = (int)Image.OriginHorizontal.Right;
        image.fillAmount = 0.25f;
        var right = Mesh(image);
        // A quarter of 200 is 50, so the strip runs from +50 to +100. Its texture starts at 0.75,
        // which shows the sprite is cut and not squeezed.
        Assert.Equal(667 + 50, right.Min(v => v.position.x), 2);
        Assert.Equal(0.75f, right.Min(v => v.uv0.x), 3);

        // Nothing is drawn at zero, so this steps the player directly; Mesh would fail for want of
        // a draw call.
        image.fillAmount = 0f;
        _ui.Player.Step();
        Assert.Empty(_ui.Renderer.LastFrame);
    }

    [Fact]
    public void Tiled_repeats_the_sprite_and_cuts_the_last_tile()
    {
        var image = Make(new Vector2(250, 100), new Rect(0, 0, 100, 100));
        image.type = Image.Type.Tiled;
        var tris = Mesh(image);
        Assert.Equal(3 * 6, tris.Length);
        // Tiles start at -125, -25 and 75, and the last has room for 50 of its 100 units. The
        // extra 1 leaves out the edge at 75, where the tile before ends with a coordinate of 1.
        var lastTile = tris.Where(v => v.position.x > 667 + 75 + 1).ToArray();
        Assert.Equal(0.5f, lastTile.Max(v => v.uv0.x), 3);
    }

    [Fact]
    public void Sub_sprites_preserve_aspect_and_native_size_use_the_sprite_rectangle()
    {
        var image = Make(new Vector2(200, 200), new Rect(50, 0, 50, 25));
        // The sprite covers pixels 50 to 100 across and 0 to 25 up, so its coordinates start at u
        // 0.5 and end at v 0.25.
        var tris = Mesh(image);
        Assert.Equal(0.5f, tris.Min(v => v.uv0.x), 3);
        Assert.Equal(0.25f, tris.Max(v => v.uv0.y), 3);

        image.preserveAspect = true;
        // The sprite is twice as wide as high, so within 200 by 200 the width stays and the height
        // drops to 100.
        var fitted = Mesh(image);
        Assert.Equal(100, fitted.Max(v => v.position.y) - fitted.Min(v => v.position.y), 2);
        Assert.Equal(200, fitted.Max(v => v.position.x) - fitted.Min(v => v.position.x), 2);

        image.SetNativeSize();
        Assert.Equal(new Vector2(50, 25), image.rectTransform.sizeDelta);
        Assert.Equal(50, image.preferredWidth);
    }
}
