/*
 * Loads one font face and turns codepoints into coverage bitmaps and layout numbers in pixels. The
 * constructor checks the data, opens it and keeps the vertical metrics in font units; each later
 * call multiplies font units by the factor Scale gives for the requested pixel size. The open font
 * in _info serves all lookups until Dispose releases it.
 */
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Felt;

/// <summary>One face of a TrueType/OpenType font, measured and rasterised by stb_truetype.</summary>
internal sealed unsafe class TrueTypeFace : IGlyphSource
{
    private readonly stbtt_fontinfo _info;
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;
    private bool _disposed;

    public TrueTypeFace(byte[] data, string name)
    {
        var offset = FontFile.Validate(data, name);
        _info = CreateFont(data, offset)
            ?? throw new ArgumentException($"\"{name}\" could not be read as a font; its tables are damaged.", "ttf");
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        if (ascent <= 0 || ascent - descent <= 0)
        {
            // The caller never receives an instance when the constructor throws, so the font must
            // be released here.
            _info.Dispose();
            throw new ArgumentException($"\"{name}\" has no usable line metrics; it cannot lay out text.", "ttf");
        }

        _ascent = ascent;
        _descent = descent;
        _lineGap = lineGap;
        FamilyName = FontFile.ReadFamilyName(data, offset) ?? name;
    }

    public string FamilyName { get; }

    public FontMetrics GetMetrics(int pixelSize)
    {
        var scale = Scale(pixelSize);
        // Descent is normally negative in font units, so negating it gives a positive depth. With
        // 1000 units per em at 16 pixels, 800, -200 and gap 100 become 12.8, 3.2 and a line height
        // of 17.6.
        return new FontMetrics(_ascent * scale, -_descent * scale, (_ascent - _descent + _lineGap) * scale);
    }

    /// <summary>
    /// Space and tab count as present even when the font maps them to glyph 0, matching Rasterize,
    /// which still returns an advance for them.
    /// </summary>
    public bool HasGlyph(int codepoint) => codepoint is 32 or 9 || stbtt_FindGlyphIndex(_info, codepoint) != 0;

    public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var glyph = stbtt_FindGlyphIndex(_info, codepoint);
        if (glyph == 0 && codepoint is not (32 or 9))
        {
            return null;
        }

        var scale = Scale(pixelSize);
        int advance, bearing;
        stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        var advancePixels = advance * scale;
        if (codepoint == 9)
        {
            advancePixels *= 4;
        }

        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        // Blank glyphs carry no pixels but keep their advance, so the pen still moves.
        if (w <= 0 || h <= 0 || codepoint is 32 or 9)
        {
            return new GlyphBitmap(0, 0, [], 0, 0, advancePixels);
        }

        var pixels = new byte[w * h];
        fixed (byte* p = pixels)
        {
            stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
        }

        // The box has y pointing down from the baseline, so a top edge y0 of -12 becomes 12 pixels
        // above it.
        return new GlyphBitmap(w, h, pixels, x0, -y0, advancePixels);
    }

    public float GetKerning(int left, int right, int pixelSize) =>
        stbtt_GetCodepointKernAdvance(_info, left, right) * Scale(pixelSize);

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _info.Dispose();
        }
    }

    // Font sizes are em sizes, as in CSS and the engines game code comes from.
    private float Scale(int pixelSize) => stbtt_ScaleForMappingEmToPixels(_info, pixelSize);
}
