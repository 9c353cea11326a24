namespace Felt;

/// <summary>Makes bold and italic pictures from a regular glyph when the system has no such face.</summary>
internal static class GlyphStyler
{
    /// <summary>Slant of synthesised italics: horizontal shift per pixel of height.</summary>
    public const float Slant = 0.2f;

    /// <summary>How many pixels a synthesised bold glyph is thickened by.</summary>
    public static int BoldStrength(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 24f));

    /// <summary>Thickens strokes by smearing the picture to the right; the glyph gets as much wider.</summary>
    public static GlyphBitmap Embolden(GlyphBitmap glyph, int pixelSize)
    {
        var extra = BoldStrength(pixelSize);
        if (glyph.IsEmpty)
        {
            return new GlyphBitmap(0, 0, [], 0, 0, glyph.Advance + extra);
        }

        var w = glyph.Width + extra;
        var result = new byte[w * glyph.Height];
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < w; x++)
            {
                byte max = 0;
                for (var k = 0; k <= extra; k++)
                {
                    var sx = x - k;
                    if (sx >= 0 && sx < glyph.Width)
                    {
                        max = Math.Max(max, glyph.Coverage[(y * glyph.Width) + sx]);
                    }
                }

                result[(y * w) + x] = max;
            }
        }

        return new GlyphBitmap(w, glyph.Height, result, glyph.Left, glyph.Top, glyph.Advance + extra);
    }

    /// <summary>Shears the picture so rows above the baseline lean right; the advance stays.</summary>
    public static GlyphBitmap Slope(GlyphBitmap glyph)
    {
        if (glyph.IsEmpty)
        {
            return glyph;
        }

        // Row r (top first) has its centre at height Top - r - 0.5 above the baseline.
        var minShift = (glyph.Top - glyph.Height + 0.5f) * Slant;
        var maxShift = (glyph.Top - 0.5f) * Slant;
        var left = (int)MathF.Floor(minShift);
        var w = glyph.Width + (int)MathF.Ceiling(maxShift) - left + 1;
        var result = new byte[w * glyph.Height];
        for (var r = 0; r < glyph.Height; r++)
        {
            var shift = ((glyph.Top - r - 0.5f) * Slant) - left;
            var whole = (int)MathF.Floor(shift);
            var frac = shift - whole;
            for (var x = 0; x < glyph.Width; x++)
            {
                var c = glyph.Coverage[(r * glyph.Width) + x];
                if (c == 0)
                {
                    continue;
                }

                var at = (r * w) + x + whole;
                result[at] = (byte)Math.Min(255, result[at] + (int)MathF.Round(c * (1 - frac)));
                if (x + whole + 1 < w)
                {
                    result[at + 1] = (byte)Math.Min(255, result[at + 1] + (int)MathF.Round(c * frac));
                }
            }
        }

        return new GlyphBitmap(w, glyph.Height, result, glyph.Left + left, glyph.Top, glyph.Advance);
    }
}
