using Felt.Rendering;

namespace Felt.Raylib.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class BlendModeTests
{
    private readonly RaylibWindow _window;

    public BlendModeTests(WindowFixture fixture)
    {
        _window = DisplayEnvironment.HasDisplay ? fixture.WindowOfSize(320, 200) : null!;
    }

    private static void Quad(IRenderer r, float x0, float x1, Color32 tint)
    {
        UIVertex[] v =
        [
            new(new Vector2(x0, 0), tint, Vector2.zero), new(new Vector2(x0, 100), tint, Vector2.zero),
            new(new Vector2(x1, 100), tint, Vector2.zero), new(new Vector2(x1, 0), tint, Vector2.zero),
        ];
        r.DrawMesh(null, v, [0, 1, 2, 2, 3, 0]);
    }

    // Grey under, then (128, 64, 255) in each mode over it; the last column is drawn normally after the
    // others, so the mode does not leak past the quad that asked for it.
    public static TheoryData<int, int, int, int> Columns => new()
    {
        { 20, 128, 64, 255 },
        { 60, 255, 192, 255 },
        { 100, 64, 32, 128 },
        { 140, 192, 160, 255 },
        { 180, 128, 64, 255 },
    };

    [DisplayFact]
    public void Each_blend_mode_combines_with_what_is_drawn_as_its_name_says()
    {
        var r = _window.Renderer;
        r.BeginFrame(Color.black);
        Quad(r, 0, 200, new Color32(128, 128, 128, 255));
        var over = new Color32(128, 64, 255, 255);
        BlendMode[] modes = [BlendMode.Normal, BlendMode.Additive, BlendMode.Multiply, BlendMode.Screen, BlendMode.Normal];
        for (var i = 0; i < modes.Length; i++)
        {
            r.SetBlendMode(modes[i]);
            Quad(r, i * 40, (i * 40) + 40, over);
        }

        r.EndFrame();
        var pixels = r.ReadScreenPixels(out var w, out var h);
        _window.Present();
        var picture = new Picture(w, h, pixels!);

        foreach (var row in Columns)
        {
            var (x, red, green, blue) = ((int)row[0], (int)row[1], (int)row[2], (int)row[3]);
            var p = picture[x, 50];
            Assert.InRange(p.r, red - 2, red + 2);
            Assert.InRange(p.g, green - 2, green + 2);
            Assert.InRange(p.b, blue - 2, blue + 2);
        }
    }
}
