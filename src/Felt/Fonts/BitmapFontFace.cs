using System.Globalization;

namespace Felt;

/// <summary>
/// A face drawn from pictures: the text form of the common bitmap-font description ("info",
/// "common", "page", "char" and "kerning" lines of key=value pairs) over its page images. Glyphs
/// are scaled from the size they were drawn at to the size asked for; their coverage is the
/// page's alpha (or, on pages with no transparency, its brightness), so text colour tints them.
/// </summary>
internal sealed class BitmapFontFace : IGlyphSource
{
    private readonly Dictionary<int, Entry> _chars = new();
    private readonly Dictionary<(int, int), int> _kerning = new();
    private readonly List<(Color32[] Pixels, int Width, int Height, bool UseAlpha)> _pages = new();
    private readonly float _size;
    private readonly float _lineHeight;
    private readonly float _base;

    public BitmapFontFace(string description, Func<string, byte[]?> readPage, string name)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(readPage);
        FamilyName = name;
        var pageFiles = new SortedDictionary<int, string>();
        foreach (var raw in description.Split('\n'))
        {
            var (tag, values) = Line(raw);
            switch (tag)
            {
                case "info":
                    FamilyName = values.GetValueOrDefault("face", name);
                    _size = Math.Abs(Number(values, "size"));
                    break;
                case "common":
                    _lineHeight = Number(values, "lineHeight");
                    _base = Number(values, "base");
                    break;
                case "page":
                    pageFiles[(int)Number(values, "id")] = values.GetValueOrDefault("file", "");
                    break;
                case "char":
                    _chars[(int)Number(values, "id")] = new Entry(
                        (int)Number(values, "x"), (int)Number(values, "y"), (int)Number(values, "width"), (int)Number(values, "height"),
                        Number(values, "xoffset"), Number(values, "yoffset"), Number(values, "xadvance"), (int)Number(values, "page"));
                    break;
                case "kerning":
                    _kerning[((int)Number(values, "first"), (int)Number(values, "second"))] = (int)Number(values, "amount");
                    break;
            }
        }

        if (_size <= 0 || _lineHeight <= 0 || _chars.Count == 0)
        {
            throw new ArgumentException($"The bitmap font \"{name}\" has no size, line height or characters; it is not a bitmap-font description.", nameof(description));
        }

        foreach (var (_, file) in pageFiles)
        {
            var bytes = readPage(file) ?? throw new ArgumentException($"The page \"{file}\" of the bitmap font \"{name}\" is missing.", nameof(readPage));
            var texture = new Texture2D(2, 2);
            try
            {
                if (!texture.LoadImage(bytes))
                {
                    throw new ArgumentException($"The page \"{file}\" of the bitmap font \"{name}\" is not a PNG or JPEG picture.", nameof(readPage));
                }

                var pixels = texture.GetPixels32();
                _pages.Add((pixels, texture.width, texture.height, Array.Exists(pixels, p => p.a < 255)));
            }
            finally
            {
                Object.DestroyImmediate(texture);
            }
        }
    }

    public string FamilyName { get; }

    public FontMetrics GetMetrics(int pixelSize)
    {
        var scale = pixelSize / _size;
        return new FontMetrics(_base * scale, (_lineHeight - _base) * scale, _lineHeight * scale);
    }

    public bool HasGlyph(int codepoint) => _chars.ContainsKey(codepoint);

    public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
    {
        if (!_chars.TryGetValue(codepoint, out var c))
        {
            return null;
        }

        var scale = pixelSize / _size;
        var w = (int)MathF.Round(c.Width * scale);
        var h = (int)MathF.Round(c.Height * scale);
        var left = (int)MathF.Round(c.XOffset * scale);
        var top = (int)MathF.Round((_base - c.YOffset) * scale);
        if (w <= 0 || h <= 0 || c.Page < 0 || c.Page >= _pages.Count)
        {
            return new GlyphBitmap(0, 0, [], left, top, c.XAdvance * scale);
        }

        var page = _pages[c.Page];
        var coverage = new byte[w * h];
        for (var row = 0; row < h; row++)
        {
            // Descriptions count rows from the page's top; textures keep the bottom row first.
            var sy = Math.Clamp(c.Y + (int)((row + 0.5f) / scale), 0, page.Height - 1);
            var source = (page.Height - 1 - sy) * page.Width;
            for (var col = 0; col < w; col++)
            {
                var sx = Math.Clamp(c.X + (int)((col + 0.5f) / scale), 0, page.Width - 1);
                var p = page.Pixels[source + sx];
                coverage[(row * w) + col] = page.UseAlpha ? p.a : (byte)(((p.r * 299) + (p.g * 587) + (p.b * 114)) / 1000);
            }
        }

        return new GlyphBitmap(w, h, coverage, left, top, c.XAdvance * scale);
    }

    public float GetKerning(int left, int right, int pixelSize) =>
        _kerning.TryGetValue((left, right), out var amount) ? amount * (pixelSize / _size) : 0f;

    public void Dispose()
    {
    }

    private static (string Tag, Dictionary<string, string> Values) Line(string raw)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var line = raw.Trim();
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        var tag = space < 0 ? line : line[..space];
        var i = space < 0 ? line.Length : space;
        while (i < line.Length)
        {
            while (i < line.Length && line[i] == ' ')
            {
                i++;
            }

            var eq = line.IndexOf('=', i);
            if (eq < 0)
            {
                break;
            }

            var key = line[i..eq];
            i = eq + 1;
            string value;
            if (i < line.Length && line[i] == '"')
            {
                var close = line.IndexOf('"', i + 1);
                close = close < 0 ? line.Length : close;
                value = line[(i + 1)..close];
                i = Math.Min(line.Length, close + 1);
            }
            else
            {
                var end = line.IndexOf(' ', i);
                end = end < 0 ? line.Length : end;
                value = line[i..end];
                i = end;
            }

            values[key] = value;
        }

        return (tag, values);
    }

    private static float Number(Dictionary<string, string> values, string key) =>
        values.TryGetValue(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ? number : 0f;

    private readonly record struct Entry(int X, int Y, int Width, int Height, float XOffset, float YOffset, float XAdvance, int Page);
}
