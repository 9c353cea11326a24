/*
 * Holds a pair of ints as a mutable value type and gives it component-wise arithmetic, comparison,
 * conversion and text output. Operators and static methods build new values, while Set, Scale,
 * Clamp and the index setter change the instance they are called on, so calling them on a copy
 * leaves the source as it was. Equality rests on one operator that the other comparisons call, and
 * length and distance rest on the int sum of squares.
 */
using System.Globalization;

namespace Felt;

/// <summary>A 2D grid position or size in whole units.</summary>
public struct Vector2Int : IEquatable<Vector2Int>, IFormattable
{
    public int x;
    public int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>
    /// Built afresh on every access, so changing a returned value cannot alter what the next caller
    /// gets.
    /// </summary>
    public static Vector2Int zero => new(0, 0);
    public static Vector2Int one => new(1, 1);
    public static Vector2Int up => new(0, 1);
    public static Vector2Int down => new(0, -1);
    public static Vector2Int left => new(-1, 0);
    public static Vector2Int right => new(1, 0);

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2Int index " + index + "; use 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2Int index " + index + "; use 0 or 1.");
            }
        }
    }

    /// <summary>
    /// The sum is formed in int and only then converted, so x * x + y * y must fit in an int; (3,
    /// 4) gives 25, then 5.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt((float)((x * x) + (y * y)));

    /// <summary>
    /// Avoids the square root, which is enough for comparing lengths.
    /// </summary>
    public readonly int sqrMagnitude => (x * x) + (y * y);

    /// <summary>The direction as a float vector of length 1 (zero for the zero vector).</summary>
    public readonly Vector2 normalized => ((Vector2)this).normalized;

    public void Set(int newX, int newY)
    {
        x = newX;
        y = newY;
    }

    public void Scale(Vector2Int scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    /// <summary>Clamps each component into the box [min, max].</summary>
    public void Clamp(Vector2Int min, Vector2Int max)
    {
        x = Mathf.Clamp(x, min.x, max.x);
        y = Mathf.Clamp(y, min.y, max.y);
    }

    public static Vector2Int Scale(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);

    /// <summary>
    /// The range rule of magnitude applies to the difference: (1, 1) and (4, 5) give (-3, -4), so
    /// 5.
    /// </summary>
    public static float Distance(Vector2Int a, Vector2Int b) => (a - b).magnitude;

    public static Vector2Int Min(Vector2Int a, Vector2Int b) => new(System.Math.Min(a.x, b.x), System.Math.Min(a.y, b.y));

    public static Vector2Int Max(Vector2Int a, Vector2Int b) => new(System.Math.Max(a.x, b.x), System.Math.Max(a.y, b.y));

    public static Vector2Int FloorToInt(Vector2 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y));

    public static Vector2Int CeilToInt(Vector2 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y));

    public static Vector2Int RoundToInt(Vector2 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y));

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator -(Vector2Int a) => new(-a.x, -a.y);
    public static Vector2Int operator +(Vector2Int a) => a;
    public static Vector2Int operator *(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);
    public static Vector2Int operator *(Vector2Int a, int d) => new(a.x * d, a.y * d);
    public static Vector2Int operator *(int d, Vector2Int a) => new(a.x * d, a.y * d);
    /// <summary>
    /// Int division drops the fraction towards zero, so (-3, 3) / 2 is (-1, 1); a zero divisor
    /// throws DivideByZeroException.
    /// </summary>
    public static Vector2Int operator /(Vector2Int a, int d) => new(a.x / d, a.y / d);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);

    public static implicit operator Vector3Int(Vector2Int v) => new(v.x, v.y, 0);

    /// <summary>
    /// Explicit because z is lost: (1, 2, 5) becomes (1, 2), and converting back gives (1, 2, 0).
    /// </summary>
    public static explicit operator Vector2Int(Vector3Int v) => new(v.x, v.y);

    public readonly bool Equals(Vector2Int other) => this == other;

    /// <summary>
    /// Null and other boxed types give false, since a type pattern ignores the conversion operators
    /// above.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Vector2Int other && Equals(other);

    /// <summary>
    /// Must use the same fields as ==, or equal values could miss each other in hash tables. The
    /// result varies between processes, so do not store it.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Without this, a null provider would make int formatting follow the current culture.
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
