namespace Felt;

/// <summary>One rasterised character: how far it moves the pen and where its picture is in the font's atlas.</summary>
public struct Glyph
{
    /// <summary>How far the pen moves to the right after this glyph, in pixels.</summary>
    public float advance;

    /// <summary>The glyph's picture relative to the pen on the baseline, in pixels, y up; empty for blanks.</summary>
    public Rect bounds;

    /// <summary>The picture's place in <see cref="atlas"/>, normalised, origin bottom-left.</summary>
    public Rect uv;

    /// <summary>The texture the picture is in (white, coverage in alpha).</summary>
    public Texture2D atlas;

    public Glyph(float advance, Rect bounds, Rect uv, Texture2D atlas)
    {
        this.advance = advance;
        this.bounds = bounds;
        this.uv = uv;
        this.atlas = atlas;
    }
}
