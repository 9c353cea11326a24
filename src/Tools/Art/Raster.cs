using Felt;

namespace Casino.Tools.Art;

/// <summary>
/// A picture being painted: straight-alpha colours, bottom row first (as textures keep them),
/// with anti-aliased shapes from distance fields and lettering from the engine's glyphs.
/// </summary>
internal sealed class Raster
{
    private readonly Color[] _pixels;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Color this[int x, int y]
    {
        get => _pixels[(y * Width) + x];
        set => _pixels[(y * Width) + x] = value;
    }

    /// <summary>Top colour at the top row, bottom colour at the bottom row.</summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            var c = Color.Lerp(bottom, top, Height == 1 ? 0 : y / (float)(Height - 1));
            for (var x = 0; x < Width; x++)
            {
                this[x, y] = c;
            }
        }
    }

    /// <summary>A soft light: full <paramref name="color"/> at the centre fading to nothing at the radius.</summary>
    public void Glow(Vector2 center, float radius, Color color)
    {
        Cover(center, radius, p =>
        {
            var d = Vector2.Distance(p, center) / radius;
            return d >= 1 ? 0 : (1 - d) * (1 - d);
        }, color);
    }

    public void Circle(Vector2 center, float radius, Color color) =>
        Cover(center, radius + 1, p => Mathf.Clamp01(radius - Vector2.Distance(p, center) + 0.5f), color);

    public void RoundedRect(Rect rect, float radius, Color color) =>
        RoundedRect(rect, radius, _ => color);

    /// <summary>A rounded rectangle whose colour may vary with the height inside it (0 at the bottom, 1 at the top).</summary>
    public void RoundedRect(Rect rect, float radius, Func<float, Color> colorAtHeight)
    {
        radius = Math.Min(radius, Math.Min(rect.width, rect.height) / 2);
        var half = new Vector2(rect.width / 2, rect.height / 2);
        var center = rect.center;
        for (var y = Math.Max(0, (int)rect.yMin - 1); y < Math.Min(Height, (int)rect.yMax + 2); y++)
        {
            for (var x = Math.Max(0, (int)rect.xMin - 1); x < Math.Min(Width, (int)rect.xMax + 2); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - center;
                var q = new Vector2(Math.Abs(p.x) - half.x + radius, Math.Abs(p.y) - half.y + radius);
                var outside = new Vector2(Math.Max(q.x, 0), Math.Max(q.y, 0)).magnitude + Math.Min(Math.Max(q.x, q.y), 0) - radius;
                var coverage = Mathf.Clamp01(0.5f - outside);
                if (coverage > 0)
                {
                    Blend(x, y, colorAtHeight(Mathf.Clamp01((y + 0.5f - rect.yMin) / rect.height)), coverage);
                }
            }
        }
    }

    /// <summary>A star with <paramref name="points"/> tips, supersampled four by four.</summary>
    public void Star(Vector2 center, float outer, float inner, int points, Color color, float rotationDegrees = 90)
    {
        var polygon = new Vector2[points * 2];
        for (var i = 0; i < polygon.Length; i++)
        {
            var angle = (rotationDegrees + (i * 180f / points)) * Mathf.Deg2Rad;
            var r = i % 2 == 0 ? outer : inner;
            polygon[i] = center + new Vector2(Mathf.Cos(angle) * r, Mathf.Sin(angle) * r);
        }

        Cover(center, outer + 1, p =>
        {
            var hits = 0;
            for (var sy = 0; sy < 4; sy++)
            {
                for (var sx = 0; sx < 4; sx++)
                {
                    if (Inside(polygon, p + new Vector2((sx - 1.5f) / 4, (sy - 1.5f) / 4)))
                    {
                        hits++;
                    }
                }
            }

            return hits / 16f;
        }, color);
    }

    /// <summary>Letters centred on <paramref name="center"/> (the middle of the cap height), coloured by height (0 bottom to 1 top).</summary>
    public void Text(Font font, string text, int pixelSize, FontStyle style, Vector2 center, Func<float, Color> colorAtHeight, float tracking = 0)
    {
        var metrics = font.GetMetrics(pixelSize, style);
        var glyphs = new List<(Glyph Glyph, float X)>();
        var pen = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            if (!font.TryGetGlyph(text[i], pixelSize, style, out var g))
            {
                continue;
            }

            if (i > 0)
            {
                pen += font.GetKerning(text[i - 1], text[i], pixelSize, style);
            }

            glyphs.Add((g, pen));
            pen += g.advance + tracking;
        }

        var width = pen - tracking;
        var capHeight = metrics.ascent * 0.72f;
        var origin = new Vector2(center.x - (width / 2), center.y - (capHeight / 2));
        foreach (var (g, x) in glyphs)
        {
            if (g.bounds.width <= 0 || g.bounds.height <= 0)
            {
                continue;
            }

            var atlas = g.atlas;
            var left = origin.x + x + g.bounds.xMin;
            var bottom = origin.y + g.bounds.yMin;
            for (var py = 0; py < (int)Math.Ceiling(g.bounds.height); py++)
            {
                for (var px = 0; px < (int)Math.Ceiling(g.bounds.width); px++)
                {
                    var tx = (int)(left + px);
                    var ty = (int)(bottom + py);
                    if (tx < 0 || ty < 0 || tx >= Width || ty >= Height)
                    {
                        continue;
                    }

                    var u = g.uv.xMin + ((px + 0.5f) / g.bounds.width * g.uv.width);
                    var v = g.uv.yMin + ((py + 0.5f) / g.bounds.height * g.uv.height);
                    var coverage = atlas.GetPixel((int)(u * atlas.width), (int)(v * atlas.height)).a;
                    if (coverage > 0)
                    {
                        var height = Mathf.Clamp01((ty - origin.y) / capHeight);
                        Blend(tx, ty, colorAtHeight(height), coverage);
                    }
                }
            }
        }
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height) { name = name };
        var colors = new Color32[_pixels.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = _pixels[i];
        }

        texture.SetPixels32(colors);
        texture.Apply();
        return texture;
    }

    /// <summary>"Over" compositing of straight-alpha colours.</summary>
    private void Blend(int x, int y, Color color, float coverage)
    {
        var src = color.a * coverage;
        if (src <= 0)
        {
            return;
        }

        var dst = this[x, y];
        var outA = src + (dst.a * (1 - src));
        var rgb = ((new Color(color.r, color.g, color.b, 0) * src) + (new Color(dst.r, dst.g, dst.b, 0) * dst.a * (1 - src))) * (outA > 0 ? 1 / outA : 0);
        this[x, y] = new Color(rgb.r, rgb.g, rgb.b, outA);
    }

    private void Cover(Vector2 center, float reach, Func<Vector2, float> coverage, Color color)
    {
        for (var y = Math.Max(0, (int)(center.y - reach)); y < Math.Min(Height, (int)(center.y + reach) + 1); y++)
        {
            for (var x = Math.Max(0, (int)(center.x - reach)); x < Math.Min(Width, (int)(center.x + reach) + 1); x++)
            {
                var c = coverage(new Vector2(x + 0.5f, y + 0.5f));
                if (c > 0)
                {
                    Blend(x, y, color, c);
                }
            }
        }
    }

    /// <summary>Even-odd rule: whether <paramref name="p"/> lies inside the polygon.</summary>
    internal static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            if ((polygon[i].y > p.y) != (polygon[j].y > p.y)
                && p.x < ((polygon[j].x - polygon[i].x) * (p.y - polygon[i].y) / (polygon[j].y - polygon[i].y)) + polygon[i].x)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
