namespace Felt;

/// <summary>
/// The glyphs of one face at one pixel size, packed in rows (shelves) into one texture that grows
/// when full. Growing keeps every glyph's pixel position, but normalised texture coordinates change,
/// so the owner tells text to rebuild its meshes.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    private const int Padding = 1;
    private const int MaxSize = 4096;

    private readonly Dictionary<int, Entry> _glyphs = new();
    private int _shelfX = Padding;
    private int _shelfY = Padding;
    private int _shelfHeight;

    public GlyphAtlas(string name, int pixelSize)
    {
        var size = 64;
        while (size < pixelSize * 8 && size < 1024)
        {
            size *= 2;
        }

        Texture = new Texture2D(size, size) { name = name, filterMode = FilterMode.Bilinear };
        Clear(Texture.PixelsView);
        Texture.Apply();
    }

    public Texture2D Texture { get; }

    public int Count => _glyphs.Count;

    public bool TryGet(int codepoint, out Glyph glyph)
    {
        if (_glyphs.TryGetValue(codepoint, out var entry))
        {
            glyph = MakeGlyph(entry);
            return true;
        }

        glyph = default;
        return false;
    }

    /// <summary>Adds a picture; returns whether the texture had to grow (every earlier glyph's texture coordinates changed).</summary>
    public bool Add(int codepoint, GlyphBitmap bitmap, out Glyph glyph)
    {
        var grew = false;
        var place = new RectInt(0, 0, 0, 0);
        if (!bitmap.IsEmpty)
        {
            while (!TryPlace(bitmap.Width, bitmap.Height, out place))
            {
                if (!Grow())
                {
                    // Full at the largest size: start over; callers re-ask for what they still show.
                    _glyphs.Clear();
                    _shelfX = Padding;
                    _shelfY = Padding;
                    _shelfHeight = 0;
                    Clear(Texture.PixelsView);
                }

                grew = true;
            }

            Blit(bitmap, place);
            Texture.Apply();
        }

        var entry = new Entry(bitmap.Advance, new Rect(bitmap.Left, bitmap.Top - bitmap.Height, bitmap.Width, bitmap.Height), place);
        _glyphs[codepoint] = entry;
        glyph = MakeGlyph(entry);
        return grew;
    }

    public void Dispose() => Object.DestroyImmediate(Texture);

    private bool TryPlace(int w, int h, out RectInt place)
    {
        var size = Texture.width;
        if (_shelfX + w + Padding > size)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }

        if (_shelfY + h + Padding > Texture.height || w + (2 * Padding) > size)
        {
            place = default;
            return false;
        }

        // Rows are counted from the texture's top so that growing downwards keeps pixel places.
        place = new RectInt(_shelfX, _shelfY, w, h);
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private bool Grow()
    {
        int oldW = Texture.width, oldH = Texture.height;
        if (oldW >= MaxSize && oldH >= MaxSize)
        {
            return false;
        }

        var (newW, newH) = oldW <= oldH ? (Math.Min(MaxSize, oldW * 2), oldH) : (oldW, Math.Min(MaxSize, oldH * 2));
        var old = Texture.PixelsView;
        var pixels = new Color32[newW * newH];
        Clear(pixels);

        // Places are measured from the top row, so copy top-aligned (bottom-first storage).
        for (var row = 0; row < oldH; row++)
        {
            Array.Copy(old, (oldH - 1 - row) * oldW, pixels, (newH - 1 - row) * newW, oldW);
        }

        Texture.ReplacePixels(pixels, newW, newH);
        return true;
    }

    private void Blit(GlyphBitmap bitmap, RectInt place)
    {
        var pixels = Texture.PixelsView;
        int w = Texture.width, h = Texture.height;
        for (var r = 0; r < bitmap.Height; r++)
        {
            var dst = (h - 1 - (place.y + r)) * w;
            var src = r * bitmap.Width;
            for (var x = 0; x < bitmap.Width; x++)
            {
                pixels[dst + place.x + x] = new Color32(255, 255, 255, bitmap.Coverage[src + x]);
            }
        }
    }

    private Glyph MakeGlyph(Entry entry)
    {
        float w = Texture.width, h = Texture.height;
        var uv = entry.Place.width == 0
            ? Rect.zero
            : new Rect(entry.Place.x / w, (h - entry.Place.y - entry.Place.height) / h, entry.Place.width / w, entry.Place.height / h);
        return new Glyph(entry.Advance, entry.Bounds, uv, Texture);
    }

    private static void Clear(Color32[] pixels) => Array.Fill(pixels, new Color32(255, 255, 255, 0));

    private readonly record struct Entry(float Advance, Rect Bounds, RectInt Place);
}
