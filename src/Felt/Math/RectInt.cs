/*
 * Represents an integer rectangle whose sorted edges feed its hit test and intersection, so a
 * negative width or height is read as its mirror, while equality and hashing use the fields as
 * stored.
 */
namespace Felt;

/// <summary>A rectangle of whole pixels.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x;
    public int y;
    public int width;
    public int height;

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly int xMin => Math.Min(x, x + width);

    public readonly int yMin => Math.Min(y, y + height);

    public readonly int xMax => Math.Max(x, x + width);

    public readonly int yMax => Math.Max(y, y + height);

    /// <summary>
    /// The maximum edges are exclusive, so a rectangle with zero width or height contains no point.
    /// </summary>
    public readonly bool Contains(Vector2Int p) => p.x >= xMin && p.y >= yMin && p.x < xMax && p.y < yMax;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public static RectInt Intersect(RectInt a, RectInt b)
    {
        // The overlap runs from the larger minimum to the smaller maximum: 0 to 10 and 6 to 15
        // give 6 to 10, width 4.
        var x0 = Math.Max(a.xMin, b.xMin);
        var y0 = Math.Max(a.yMin, b.yMin);
        var x1 = Math.Min(a.xMax, b.xMax);
        var y1 = Math.Min(a.yMax, b.yMax);
        // A gap or mere contact on one axis zeroes both sizes, so the result never has a negative
        // size.
        return x1 <= x0 || y1 <= y0 ? new RectInt(x0, y0, 0, 0) : new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    public readonly bool Equals(RectInt other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);

    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);

    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
