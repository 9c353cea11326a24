namespace Felt;

/// <summary>Vertical measures of a font at one pixel size, in pixels.</summary>
public struct FontMetrics
{
    /// <summary>How far the tallest letters reach above the baseline (positive).</summary>
    public float ascent;

    /// <summary>How far the deepest letters reach below the baseline (positive).</summary>
    public float descent;

    /// <summary>The distance from one baseline to the next.</summary>
    public float lineHeight;

    public FontMetrics(float ascent, float descent, float lineHeight)
    {
        this.ascent = ascent;
        this.descent = descent;
        this.lineHeight = lineHeight;
    }

    public override readonly string ToString() => $"ascent {ascent}, descent {descent}, line height {lineHeight}";
}
