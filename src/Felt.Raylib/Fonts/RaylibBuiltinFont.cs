using Felt;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Felt.Raylib;

/// <summary>
/// The window library's own small pixel font, for machines without any font file. Its glyphs are
/// copied out once and scaled (nearest pixel) to the size asked for, so text stays readable, if blocky.
/// </summary>
internal sealed unsafe class RaylibBuiltinFont : IGlyphSource
{
    private static Felt.Font? _font;

    private readonly Dictionary<int, (int W, int H, byte[] Coverage, int OffsetX, int OffsetY, int Advance)> _glyphs = new();
    private readonly int _baseSize;

    private RaylibBuiltinFont()
    {
        var font = RL.GetFontDefault();
        _baseSize = Math.Max(1, font.BaseSize);
        var image = RL.LoadImageFromTexture(font.Texture);
        try
        {
            RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = (byte*)image.Data;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var info = font.Glyphs[i];
                var rec = font.Recs[i];
                int x0 = (int)rec.X, y0 = (int)rec.Y, w = (int)rec.Width, h = (int)rec.Height;
                var coverage = new byte[Math.Max(0, w * h)];
                for (var y = 0; y < h; y++)
                {
                    for (var x = 0; x < w; x++)
                    {
                        var at = ((((y0 + y) * image.Width) + x0 + x) * 4) + 3;
                        coverage[(y * w) + x] = pixels[at];
                    }
                }

                _glyphs[info.Value] = (w, h, coverage, info.OffsetX, info.OffsetY, info.AdvanceX == 0 ? w : info.AdvanceX);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public string FamilyName => "raylib default";

    public static Felt.Font? Create()
    {
        _font ??= Felt.Font.FromSource("Arial", new RaylibBuiltinFont());
        return _font;
    }

    public static void Forget() => _font = null;

    public FontMetrics GetMetrics(int pixelSize)
    {
        var s = Scale(pixelSize);
        return new FontMetrics(_baseSize * 0.8f * s, _baseSize * 0.2f * s, _baseSize * 1.2f * s);
    }

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g))
        {
            return null;
        }

        var s = Scale(pixelSize);
        var advance = (g.Advance + 1) * s;
        int w = (int)MathF.Round(g.W * s), h = (int)MathF.Round(g.H * s);
        if (codepoint == 32 || w <= 0 || h <= 0)
        {
            return new GlyphBitmap(0, 0, [], 0, 0, advance);
        }

        var coverage = new byte[w * h];
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Min(g.H - 1, (int)(y / s));
            for (var x = 0; x < w; x++)
            {
                coverage[(y * w) + x] = g.Coverage[(sy * g.W) + Math.Min(g.W - 1, (int)(x / s))];
            }
        }

        var top = (int)MathF.Round((_baseSize * 0.8f - g.OffsetY) * s);
        return new GlyphBitmap(w, h, coverage, (int)MathF.Round(g.OffsetX * s), top, advance);
    }

    public float GetKerning(int left, int right, int pixelSize) => 0f;

    public void Dispose()
    {
    }

    private float Scale(int pixelSize) => pixelSize / (float)_baseSize;
}
