/*
 * Holds three int components for grid work and mirrors the float vector's interface where whole
 * numbers allow it. Arithmetic between two grid values stays in int, while lengths and normalized
 * directions come out as float. Conversion to Vector3 is implicit, but the way back goes through
 * FloorToInt, CeilToInt or RoundToInt, so the caller has to choose the rounding. Equality is exact
 * throughout, and ==, Equals and GetHashCode agree with each other, which suits the type to being
 * a dictionary key.
 */
using System.Globalization;

namespace Felt;

/// <summary>A 3D grid position or size in whole units.</summary>
public struct Vector3Int : IEquatable<Vector3Int>, IFormattable
{
    /// <summary>
    /// The fields are public and feed the hash code, so a value used as a key must not be changed
    /// in a way that alters the stored copy.
    /// </summary>
    public int x;
    public int y;
    public int z;

    public Vector3Int(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3Int(int x, int y)
        : this(x, y, 0)
    {
    }

    public static Vector3Int zero => new(0, 0, 0);
    public static Vector3Int one => new(1, 1, 1);
    public static Vector3Int up => new(0, 1, 0);
    public static Vector3Int down => new(0, -1, 0);
    public static Vector3Int left => new(-1, 0, 0);
    public static Vector3Int right => new(1, 0, 0);
    public static Vector3Int forward => new(0, 0, 1);
    public static Vector3Int back => new(0, 0, -1);

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3Int index " + index + "; use 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3Int index " + index + "; use 0, 1 or 2.");
            }
        }
    }

    /// <summary>
    /// The sum is formed in int and converted to float only for the root, so it has the same range
    /// as sqrMagnitude.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt((float)((x * x) + (y * y) + (z * z)));

    /// <summary>
    /// Exact as long as the sum fits in an int: along a single axis that holds up to 46340, whose
    /// square is 2147395600.
    /// </summary>
    public readonly int sqrMagnitude => (x * x) + (y * y) + (z * z);

    /// <summary>The direction as a float vector of length 1 (zero for the zero vector).</summary>
    public readonly Vector3 normalized => ((Vector3)this).normalized;

    public void Set(int newX, int newY, int newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public void Scale(Vector3Int scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>Clamps each component into the box [min, max].</summary>
    public void Clamp(Vector3Int min, Vector3Int max)
    {
        // Both bounds belong to the box, so for cells counted from zero max is the size minus one:
        // with bounds 0 and 9, an x of 12 becomes 9. Each min component must not exceed its max.
        x = Mathf.Clamp(x, min.x, max.x);
        y = Mathf.Clamp(y, min.y, max.y);
        z = Mathf.Clamp(z, min.z, max.z);
    }

    public static Vector3Int Scale(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>
    /// Straight-line distance, not a count of grid steps: (0, 0, 0) to (3, 4, 0) is 5, not 7.
    /// </summary>
    public static float Distance(Vector3Int a, Vector3Int b) => (a - b).magnitude;

    /// <summary>
    /// Works per axis, so the result may equal neither input. (1, 5, 0) and (3, 2, 4) give (1, 2,
    /// 0) here and (3, 5, 4) from Max, the two corners of the box around both.
    /// </summary>
    public static Vector3Int Min(Vector3Int a, Vector3Int b) =>
        new(System.Math.Min(a.x, b.x), System.Math.Min(a.y, b.y), System.Math.Min(a.z, b.z));

    public static Vector3Int Max(Vector3Int a, Vector3Int b) =>
        new(System.Math.Max(a.x, b.x), System.Math.Max(a.y, b.y), System.Math.Max(a.z, b.z));

    /// <summary>
    /// Rounds towards negative infinity, so cells keep the same width across zero: -0.5 falls in
    /// cell -1, where an int cast would give 0.
    /// </summary>
    public static Vector3Int FloorToInt(Vector3 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y), Mathf.FloorToInt(v.z));

    public static Vector3Int CeilToInt(Vector3 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y), Mathf.CeilToInt(v.z));

    /// <summary>
    /// Picks the nearest whole unit on each axis; Mathf.RoundToInt decides how a value halfway
    /// between two is treated.
    /// </summary>
    public static Vector3Int RoundToInt(Vector3 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y), Mathf.RoundToInt(v.z));

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3Int operator -(Vector3Int a) => new(-a.x, -a.y, -a.z);
    public static Vector3Int operator +(Vector3Int a) => a;
    public static Vector3Int operator *(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3Int operator *(Vector3Int a, int d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3Int operator *(int d, Vector3Int a) => new(a.x * d, a.y * d, a.z * d);
    /// <summary>
    /// Integer division drops the fraction towards zero, so -3 / 2 is -1, whereas FloorToInt of
    /// -1.5 is -2. A d of 0 throws DivideByZeroException.
    /// </summary>
    public static Vector3Int operator /(Vector3Int a, int d) => new(a.x / d, a.y / d, a.z / d);
    public static bool operator ==(Vector3Int a, Vector3Int b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3Int a, Vector3Int b) => !(a == b);

    /// <summary>
    /// Float holds each int exactly only up to 16777216 in size; larger components may be rounded.
    /// </summary>
    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);

    public readonly bool Equals(Vector3Int other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector3Int other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    /// <summary>
    /// A null format means the plain integer format here, so there are no decimals, unlike the
    /// float vectors.
    /// </summary>
    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ")";
    }
}
