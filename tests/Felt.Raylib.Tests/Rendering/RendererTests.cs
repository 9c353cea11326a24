using Felt.Rendering;

namespace Felt.Raylib.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class RendererTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);
    private readonly RaylibWindow _window;

    public RendererTests(WindowFixture fixture)
    {
        _window = DisplayEnvironment.HasDisplay ? fixture.WindowOfSize(320, 200) : null!;
    }

    private Picture Frame(Color clear, Action<RaylibRenderer> draw)
    {
        var r = _window.Renderer;
        r.BeginFrame(clear);
        draw(r);
        r.EndFrame();
        var pixels = r.ReadScreenPixels(out var w, out var h);
        Assert.NotNull(pixels);
        _window.Present();
        return new Picture(w, h, pixels!);
    }

    private static void Quad(IRenderer r, Texture2D? tex, float x0, float y0, float x1, float y1, Color32 tint)
    {
        UIVertex[] v =
        [
            new(new Vector2(x0, y0), tint, new Vector2(0, 0)), new(new Vector2(x0, y1), tint, new Vector2(0, 1)),
            new(new Vector2(x1, y1), tint, new Vector2(1, 1)), new(new Vector2(x1, y0), tint, new Vector2(1, 0)),
        ];
        r.DrawMesh(tex, v, [0, 1, 2, 2, 3, 0]);
    }

    private static Texture2D Checker()
    {
        // Bottom row first: red, green / blue, white.
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        tex.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), White]);
        tex.Apply();
        return tex;
    }

    [DisplayFact]
    public void Screen_origin_and_texture_origin_are_bottom_left()
    {
        var tex = Checker();
        var pic = Frame(Color.black, r => Quad(r, tex, 0, 0, 100, 100, White));

        Assert.Equal((320, 200), (pic.Width, pic.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), pic[25, 25]);
        Assert.Equal(new Color32(0, 255, 0, 255), pic[75, 25]);
        Assert.Equal(new Color32(0, 0, 255, 255), pic[25, 75]);
        Assert.Equal(White, pic[75, 75]);
        Assert.Equal(new Color32(0, 0, 0, 255), pic[150, 150]);
        Object.DestroyImmediate(tex);
    }

    public static TheoryData<string> RepeatedScenes => new() { "translucent overlaps", "scissored", "shaken" };

    [DisplayTheory]
    [MemberData(nameof(RepeatedScenes))]
    public void A_frame_equal_to_the_one_before_shows_the_same_picture_without_being_drawn_again(string scene)
    {
        var tex = Checker();
        void Draw(RaylibRenderer r)
        {
            if (scene == "shaken")
            {
                r.SetTranslation(new Vector2(7, -3));
            }

            if (scene == "scissored")
            {
                r.SetScissor(new RectInt(20, 10, 150, 120));
            }

            Quad(r, tex, 0, 0, 200, 160, new Color32(255, 255, 255, 200));
            Quad(r, null, 50, 40, 250, 180, new Color32(40, 200, 90, 120));
            r.SetScissor(null);
            Quad(r, null, 280, 150, 300, 190, new Color32(250, 60, 60, 255));
        }

        try
        {
            var before = _window.Renderer.FramesRepeated;
            var drawn = Frame(new Color(0.1f, 0.2f, 0.3f, 1f), Draw);
            var kept = Frame(new Color(0.1f, 0.2f, 0.3f, 1f), Draw);
            var shown = Frame(new Color(0.1f, 0.2f, 0.3f, 1f), Draw);
            Assert.Equal(before + 2, _window.Renderer.FramesRepeated);
            Assert.Equal(drawn.Pixels, kept.Pixels);
            Assert.Equal(drawn.Pixels, shown.Pixels);

            // Any change draws again.
            var changed = Frame(new Color(0.1f, 0.2f, 0.3f, 1f), r =>
            {
                Draw(r);
                Quad(r, null, 0, 170, 30, 200, White);
            });
            Assert.Equal(before + 2, _window.Renderer.FramesRepeated);
            Assert.Equal(White, changed[15, 185]);
            Assert.NotEqual(White, shown[15, 185]);
        }
        finally
        {
            _window.Renderer.SetTranslation(Vector2.zero);
            Object.DestroyImmediate(tex);
        }
    }

    [DisplayFact]
    public void Scissor_rectangles_are_bottom_left_based_and_can_be_lifted()
    {
        var pic = Frame(Color.black, r =>
        {
            r.SetScissor(new RectInt(10, 20, 30, 40));
            Quad(r, null, 0, 0, 320, 200, new Color32(0, 255, 0, 255));
            r.SetScissor(null);
            Quad(r, null, 200, 150, 210, 160, new Color32(0, 0, 255, 255));
        });

        Assert.Equal(new Color32(0, 255, 0, 255), pic[10, 20]);
        Assert.Equal(new Color32(0, 255, 0, 255), pic[39, 59]);
        Assert.Equal(new Color32(0, 0, 0, 255), pic[9, 20]);
        Assert.Equal(new Color32(0, 0, 0, 255), pic[10, 19]);
        Assert.Equal(new Color32(0, 0, 0, 255), pic[40, 59]);
        Assert.Equal(new Color32(0, 0, 0, 255), pic[39, 60]);
        Assert.Equal(new Color32(0, 0, 255, 255), pic[205, 155]);
    }

    [DisplayFact]
    public void A_translation_moves_what_is_drawn_but_not_the_scissor()
    {
        var red = new Color32(255, 0, 0, 255);
        var pic = Frame(Color.black, r =>
        {
            r.SetTranslation(new Vector2(30, 20));
            Quad(r, null, 0, 0, 10, 10, red);
            r.SetScissor(new RectInt(0, 0, 45, 200));
            Quad(r, null, 0, 100, 40, 110, White);
            r.SetScissor(null);
            r.SetTranslation(Vector2.zero);
            Quad(r, null, 200, 0, 210, 10, red);
        });

        Assert.Equal(red, pic[35, 25]);
        Assert.Equal(new Color32(0, 0, 0, 255), pic[5, 5]);
        Assert.Equal(White, pic[40, 125]);
        Assert.Equal(new Color32(0, 0, 0, 255), pic[50, 125]); // moved past the scissor's right edge, so cut off
        Assert.Equal(red, pic[205, 5]);

        // A translation set between frames holds for the next one.
        _window.Renderer.SetTranslation(new Vector2(-5, 0));
        Assert.Equal(red, Frame(Color.black, r => Quad(r, null, 100, 100, 110, 110, red))[96, 105]);
        _window.Renderer.SetTranslation(Vector2.zero);
    }

    [DisplayFact]
    public void Vertex_colours_tint_textures_and_alpha_blends_over_what_is_below()
    {
        var tex = Checker();
        var pic = Frame(new Color(0, 0, 1, 1), r =>
        {
            Quad(r, null, 0, 0, 50, 50, new Color32(255, 0, 0, 128));
            Quad(r, tex, 100, 0, 200, 100, new Color32(128, 128, 128, 255));
            Quad(r, null, 250, 0, 300, 50, new Color32(0, 255, 0, 255));
            Quad(r, tex, 250, 100, 300, 150, new Color32(255, 255, 255, 255));
        });

        var blended = pic[25, 25];
        Assert.InRange(blended.r, 126, 130);
        Assert.Equal(0, blended.g);
        Assert.InRange(blended.b, 125, 129);
        // Every triangle of every mesh in one batch is drawn: sample each half of each quad.
        Assert.Equal(new Color32(128, 128, 128, 255), pic[190, 90]);
        Assert.Equal(new Color32(128, 0, 0, 255), pic[110, 10]);
        Assert.Equal(new Color32(0, 128, 0, 255), pic[190, 10]);
        Assert.Equal(new Color32(0, 0, 128, 255), pic[110, 90]);
        Assert.Equal(new Color32(0, 255, 0, 255), pic[295, 5]);
        Assert.Equal(new Color32(0, 255, 0, 255), pic[255, 45]);
        Assert.Equal(new Color32(0, 255, 0, 255), pic[295, 105]);
        Assert.Equal(new Color32(0, 0, 255, 255), pic[255, 145]);
        Object.DestroyImmediate(tex);
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Changed_pixels_are_uploaded_again_and_destroyed_textures_are_freed(bool tiled)
    {
        // A tiling texture gets a GPU texture of its own; a small clamped one a place in a shared atlas page.
        var tex = new Texture2D(4, 4) { wrapMode = tiled ? TextureWrapMode.Repeat : TextureWrapMode.Clamp };
        tex.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 255), 16).ToArray());
        tex.Apply();
        var r = _window.Renderer;
        var atlased = r.AtlasTextureCount;
        Assert.Equal(new Color32(255, 0, 0, 255), Frame(Color.black, r => Quad(r, tex, 0, 0, 40, 40, White))[20, 20]);
        var id = r.GpuId(tex);
        Assert.Equal(tiled, id is not null);
        Assert.Equal(atlased + (tiled ? 0 : 1), r.AtlasTextureCount);

        tex.SetPixels32(Enumerable.Repeat(new Color32(0, 255, 0, 255), 16).ToArray());
        Assert.Equal(new Color32(255, 0, 0, 255), Frame(Color.black, r => Quad(r, tex, 0, 0, 40, 40, White))[20, 20]);
        tex.Apply();
        Assert.Equal(new Color32(0, 255, 0, 255), Frame(Color.black, r => Quad(r, tex, 0, 0, 40, 40, White))[20, 20]);
        Assert.Equal(id, r.GpuId(tex));

        // A new size makes a new GPU texture, or a new place in the atlas.
        Assert.True(tex.Reinitialize(8, 2));
        tex.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 255, 255), 16).ToArray());
        tex.Apply();
        Assert.Equal(new Color32(0, 0, 255, 255), Frame(Color.black, r => Quad(r, tex, 0, 0, 40, 40, White))[20, 20]);
        Assert.Equal(tiled, r.GpuId(tex) is not null);
        var uploaded = r.UploadedTextureCount;

        Object.DestroyImmediate(tex);
        Assert.Null(r.GpuId(tex));
        Assert.Equal(uploaded - (tiled ? 1 : 0), r.UploadedTextureCount);
        Assert.Equal(atlased, r.AtlasTextureCount);
    }

    [DisplayFact]
    public void Meshes_larger_than_one_batch_are_drawn_whole()
    {
        // 320×200 quads of one pixel: 64,000 quads, 384,000 indices in one mesh.
        var vertices = new List<UIVertex>();
        var indices = new List<int>();
        for (var y = 0; y < 200; y++)
        {
            for (var x = 0; x < 320; x++)
            {
                var c = new Color32((byte)x, (byte)y, 200, 255);
                var b = vertices.Count;
                vertices.Add(new UIVertex(new Vector2(x, y), c, default));
                vertices.Add(new UIVertex(new Vector2(x, y + 1), c, default));
                vertices.Add(new UIVertex(new Vector2(x + 1, y + 1), c, default));
                vertices.Add(new UIVertex(new Vector2(x + 1, y), c, default));
                indices.AddRange([b, b + 1, b + 2, b + 2, b + 3, b]);
            }
        }

        var pic = Frame(Color.black, r => r.DrawMesh(null, vertices.ToArray(), indices.ToArray()));

        foreach (var (x, y) in new[] { (0, 0), (319, 0), (0, 199), (319, 199), (160, 100), (17, 151) })
        {
            Assert.Equal(new Color32((byte)x, (byte)y, 200, 255), pic[x, y]);
        }
    }

    [DisplayFact]
    public void A_triangle_whose_corners_lie_far_apart_in_a_huge_mesh_is_drawn_too()
    {
        // 70,000 vertices: more than 16-bit indices reach, with one triangle spanning all of them.
        var vertices = new UIVertex[70_000];
        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        vertices[0] = new UIVertex(new Vector2(0, 0), red, default);
        vertices[35_000] = new UIVertex(new Vector2(0, 100), red, default);
        vertices[69_999] = new UIVertex(new Vector2(100, 0), red, default);
        vertices[1] = new UIVertex(new Vector2(200, 100), green, default);
        vertices[2] = new UIVertex(new Vector2(300, 100), green, default);
        vertices[3] = new UIVertex(new Vector2(300, 190), green, default);

        var pic = Frame(Color.black, r => r.DrawMesh(null, vertices, [0, 35_000, 69_999, 1, 2, 3]));

        Assert.Equal(red, pic[20, 20]);
        Assert.Equal(green, pic[280, 120]);
        Assert.Equal(new Color32(0, 0, 0, 255), pic[150, 150]);
    }

    private static Texture2D Solid(int width, int height, params Color32[] columns)
    {
        var tex = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = columns[i % width * columns.Length / width];
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 3 && Math.Abs(a.g - b.g) <= 3 && Math.Abs(a.b - b.b) <= 3;

    [DisplayFact]
    public void Small_textures_drawn_one_after_the_other_share_an_atlas_page_and_one_draw_without_bleeding_into_each_other()
    {
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var green = new Color32(0, 255, 0, 255);
        var plate = Solid(8, 8, green);
        var label = Solid(2, 1, red, blue);
        var r = _window.Renderer;

        // Stretched and filtered, the label's edges read its own edge pixels, not the plate's beside it.
        var pic = Frame(Color.black, r =>
        {
            Quad(r, plate, 0, 0, 100, 100, White);
            Quad(r, label, 120, 40, 220, 60, White);
        });

        Assert.Equal((2, 1), (r.LastFrameMeshes, r.LastFrameDraws));
        Assert.Null(r.GpuId(plate));
        Assert.Equal(green, pic[50, 50]);
        Assert.True(Near(red, pic[121, 50]), $"left edge {pic[121, 50]}");
        Assert.True(Near(blue, pic[218, 50]), $"right edge {pic[218, 50]}");
        Object.DestroyImmediate(plate);
        Object.DestroyImmediate(label);
    }

    [DisplayFact]
    public void Overlapping_meshes_of_textures_on_one_page_draw_in_one_call_and_in_their_order()
    {
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var under = Solid(4, 4, red);
        var over = Solid(4, 4, blue);
        var r = _window.Renderer;

        // Red, blue over it, red again over the blue: one draw, and still each on top of the one before.
        var pic = Frame(Color.black, r =>
        {
            Quad(r, under, 0, 0, 60, 60, White);
            Quad(r, over, 30, 30, 90, 90, White);
            Quad(r, under, 60, 60, 120, 120, White);
        });

        Assert.Equal((3, 1), (r.LastFrameMeshes, r.LastFrameDraws));
        Assert.Equal(red, pic[15, 15]);
        Assert.Equal(blue, pic[45, 45]);
        Assert.Equal(red, pic[75, 75]);
        Assert.Equal(blue, pic[85, 40]);

        // A scissor between them splits the draw, as it must.
        Frame(Color.black, r =>
        {
            Quad(r, under, 0, 0, 60, 60, White);
            r.SetScissor(new RectInt(0, 0, 100, 100));
            Quad(r, over, 30, 30, 90, 90, White);
            r.SetScissor(null);
        });
        Assert.Equal(2, r.LastFrameDraws);
        Object.DestroyImmediate(under);
        Object.DestroyImmediate(over);
    }

    [DisplayFact]
    public void A_mesh_sampling_outside_its_texture_keeps_a_texture_of_its_own_and_clamps_there()
    {
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var tex = Solid(2, 1, red, blue);
        tex.filterMode = FilterMode.Point;
        UIVertex[] v =
        [
            new(new Vector2(0, 0), White, new Vector2(0, 0)), new(new Vector2(0, 100), White, new Vector2(0, 1)),
            new(new Vector2(200, 100), White, new Vector2(2, 1)), new(new Vector2(200, 0), White, new Vector2(2, 0)),
        ];

        var pic = Frame(Color.black, r => r.DrawMesh(tex, v, [0, 1, 2, 2, 3, 0]));

        Assert.NotNull(_window.Renderer.GpuId(tex));
        Assert.Equal(red, pic[20, 50]);
        Assert.Equal(blue, pic[80, 50]);
        Assert.Equal(blue, pic[180, 50]);
        Object.DestroyImmediate(tex);
    }

    [DisplayFact]
    public void Bad_meshes_are_refused_and_a_shown_frame_is_not_read_back()
    {
        var r = _window.Renderer;
        r.BeginFrame(Color.black);
        var v = new UIVertex[3];
        Assert.Throws<ArgumentException>(() => r.DrawMesh(null, v, [0, 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.DrawMesh(null, v, [0, 1, 3]));
        r.EndFrame();
        _window.Present();

        Assert.Null(r.ReadScreenPixels(out _, out _));
        Assert.Throws<InvalidOperationException>(() => r.DrawMesh(null, v, [0, 1, 2]));
    }
}
