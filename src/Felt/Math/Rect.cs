/*
 * Keeps a corner and a signed size as four floats, and derives edges, centre, hit tests and
 * coordinate mapping from them. The edge getters sort each axis with Min and Max, so hit tests
 * built on them also work for mirrored rectangles. The overloads called with allowInverse false,
 * the normalised-coordinate helpers and equality read the stored fields instead, so the sign of
 * the size matters to them. The struct is mutable, so a setter changes just the copy it is called
 * on.
 */
using System.Globalization;

namespace Felt;

/// <summary>An axis-aligned 2D rectangle: position is the minimum corner, size may be negative.</summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    /// <summary>
    /// The stored corner is the left edge only while _width is not negative: _x = 10 with _width =
    /// -4 spans 6 to 10.
    /// </summary>
    private float _x;
    private float _y;
    private float _width;
    private float _height;

    public Rect(float x, float y, float width, float height)
    {
        _x = x;
        _y = y;
        _width = width;
        _height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    /// <summary>
    /// Copies the stored fields rather than the sorted edges, so a negative size stays negative.
    /// </summary>
    public Rect(Rect source)
        : this(source._x, source._y, source._width, source._height)
    {
    }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    public float x { readonly get => _x; set => _x = value; }

    public float y { readonly get => _y; set => _y = value; }

    public float width { readonly get => _width; set => _width = value; }

    public float height { readonly get => _height; set => _height = value; }

    public Vector2 position
    {
        readonly get => new(_x, _y);
        set
        {
            _x = value.x;
            _y = value.y;
        }
    }

    public Vector2 size
    {
        readonly get => new(_width, _height);
        set
        {
            _width = value.x;
            _height = value.y;
        }
    }

    /// <summary>Setting the centre moves the rectangle and keeps its size.</summary>
    public Vector2 center
    {
        // Half the signed size also finds the middle of a mirrored rectangle: 10 + (-4 / 2) = 8,
        // halfway between 6 and 10.
        readonly get => new(_x + (_width / 2f), _y + (_height / 2f));
        set
        {
            _x = value.x - (_width / 2f);
            _y = value.y - (_height / 2f);
        }
    }

    /// <summary>
    /// Assigning goes through the edge setters, so the rectangle is resized, whereas assigning
    /// position moves it at constant size.
    /// </summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    /// <summary>Setting an edge keeps the opposite edge where it was.</summary>
    public float xMin
    {
        readonly get => MathF.Min(_x, _x + _width);
        set
        {
            // The old edge must be read before _x changes, because xMax is computed from _x. For a
            // span of 2 to 10, assigning 5 stores width 10 - 5 = 5. Assigning 15 passes the far
            // edge and stores width -5, after which the getters report 10 to 15.
            var oldXMax = xMax;
            _x = value;
            _width = oldXMax - _x;
        }
    }

    public float yMin
    {
        readonly get => MathF.Min(_y, _y + _height);
        set
        {
            var oldYMax = yMax;
            _y = value;
            _height = oldYMax - _y;
        }
    }

    public float xMax
    {
        readonly get => MathF.Max(_x, _x + _width);
        // The width is measured from the stored _x, so with _x = 2 assigning 10 stores width 8.
        set => _width = value - _x;
    }

    public float yMax
    {
        readonly get => MathF.Max(_y, _y + _height);
        set => _height = value - _y;
    }

    /// <summary>
    /// Corners given in reverse order yield a negative size: xmin = 8 and xmax = 3 store width -5,
    /// and the getters still report 3 to 8.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public void Set(float x, float y, float width, float height)
    {
        _x = x;
        _y = y;
        _width = width;
        _height = height;
    }

    /// <summary>Inclusive at the minimum edges, exclusive at the maximum ones.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>
    /// Drops z and uses the sorted edges, so it gives the same answer as the overload below with
    /// allowInverse true.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>As <see cref="Contains(Vector3)"/>; allowInverse makes negative sizes count as their mirror.</summary>
    public readonly bool Contains(Vector3 point, bool allowInverse)
    {
        // Here _x is the lower bound as stored. With _x = 10 and width -4 a point would need x >=
        // 10 and x < 6, which cannot hold.
        if (!allowInverse)
        {
            // Without allowInverse a negative size contains nothing.
            return point.x >= _x && point.x < _x + _width && point.y >= _y && point.y < _y + _height;
        }

        return Contains(new Vector2(point.x, point.y));
    }

    /// <summary>
    /// Strict comparisons mean that rectangles sharing only an edge do not overlap: 0 to 10 and 10
    /// to 20 fail on 10 &lt; 10.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public readonly bool Overlaps(Rect other, bool allowInverse)
    {
        if (allowInverse)
        {
            return Overlaps(other);
        }

        // Compares stored corners and signed sizes without sorting them, so for a negative size
        // the result can differ from the overload above.
        return other._x + other._width > _x && other._x < _x + _width && other._y + other._height > _y && other._y < _y + _height;
    }

    /// <summary>The point at normalised coordinates (0..1 on each axis) inside the rectangle.</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        Mathf.Lerp(rectangle._x, rectangle._x + rectangle._width, normalizedRectCoordinates.x),
        Mathf.Lerp(rectangle._y, rectangle._y + rectangle._height, normalizedRectCoordinates.y));

    /// <summary>Normalised coordinates of a point, clamped to [0, 1].</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        Mathf.InverseLerp(rectangle._x, rectangle._x + rectangle._width, point.x),
        Mathf.InverseLerp(rectangle._y, rectangle._y + rectangle._height, point.y));

    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);

    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    /// <summary>
    /// Compares stored fields exactly, so two rectangles covering the same area differ if one is
    /// mirrored: x = 0, width = 10 is not equal to x = 10, width = -10.
    /// </summary>
    public readonly bool Equals(Rect other) =>
        _x.Equals(other._x) && _y.Equals(other._y) && _width.Equals(other._width) && _height.Equals(other._height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_x, _y, _width, _height);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Null arguments fall back to two decimals and the invariant culture, which keeps the text
        // independent of the machine's locale.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(x:" + _x.ToString(format, formatProvider) + ", y:" + _y.ToString(format, formatProvider)
            + ", width:" + _width.ToString(format, formatProvider) + ", height:" + _height.ToString(format, formatProvider) + ")";
    }
}
