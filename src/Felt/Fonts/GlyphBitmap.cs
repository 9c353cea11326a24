namespace Felt;

/// <summary>A glyph's coverage picture before it goes into an atlas: rows top first, one byte a pixel.</summary>
internal sealed class GlyphBitmap
{
    public GlyphBitmap(int width, int height, byte[] coverage, int left, int top, float advance)
    {
        Width = width;
        Height = height;
        Coverage = coverage;
        Left = left;
        Top = top;
        Advance = advance;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Coverage { get; }

    /// <summary>Pixels from the pen to the picture's left edge.</summary>
    public int Left { get; }

    /// <summary>Pixels from the baseline up to the picture's top edge.</summary>
    public int Top { get; }

    public float Advance { get; }

    public bool IsEmpty => Width == 0 || Height == 0;
}
