namespace Felt;

/// <summary>One face of a font that can measure and rasterise characters at a pixel size.</summary>
internal interface IGlyphSource : IDisposable
{
    /// <summary>The face's family name, as it reports it.</summary>
    string FamilyName { get; }

    FontMetrics GetMetrics(int pixelSize);

    bool HasGlyph(int codepoint);

    /// <summary>Rasterises a character; null when the face has no glyph for it.</summary>
    GlyphBitmap? Rasterize(int codepoint, int pixelSize);

    float GetKerning(int left, int right, int pixelSize);
}
