/*
 * Provides 2D vector arithmetic on two mutable floats: lengths, interpolation, angles, projection
 * and component-wise operators. Static operations return new values, while Set, Normalize, the
 * instance Scale and the indexer setter change the vector in place. Methods that divide by a
 * length first handle vectors too short to have a direction, either through normalized or with
 * their own threshold. Two notions of equality coexist: the == operator tolerates small
 * differences, while Equals and GetHashCode work on exact components.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Felt;

/// <summary>A point or direction in 2D space: +x right, +y up.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>
    /// Index 0 is x and 1 is y; other values throw on both read and write.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index " + index + "; use 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index " + index + "; use 0 or 1.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt((x * x) + (y * y));

    /// <summary>
    /// Avoids the square root, so it is the cheaper choice for comparing lengths, provided the
    /// limit is squared too.
    /// </summary>
    public readonly float sqrMagnitude => (x * x) + (y * y);

    /// <summary>This direction with length 1, or zero when the vector is too short to have a direction.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            var mag = magnitude;
            // The threshold keeps the division away from zero. A NaN length also fails the
            // comparison and yields zero.
            return mag > Vector3.NormalizeEpsilon ? this / mag : zero;
        }
    }

    public void Normalize() => this = normalized;

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public static float Dot(Vector2 a, Vector2 b) => (a.x * b.x) + (a.y * b.y);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    public static float SqrMagnitude(Vector2 v) => v.sqrMagnitude;

    /// <summary>
    /// Clamping t keeps the result between a and b; LerpUnclamped extrapolates, so 2 to 6 at t =
    /// 1.5 gives 8.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t));

    /// <summary>Moves current towards target by at most maxDistanceDelta, landing exactly on it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sqDist = d.sqrMagnitude;
        // The zero test prevents a division by zero below. The sign test is needed because
        // squaring would make a negative delta look like a positive reach. Returning target itself
        // prevents overshoot and leaves no rounding residue.
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        // Scales the unit direction by the step: from (0, 0) towards (3, 4) with delta 2 gives
        // (0.6, 0.8) * 2 = (1.2, 1.6). A negative delta moves away from the target.
        return current + (d / MathF.Sqrt(sqDist) * maxDistanceDelta);
    }

    /// <summary>
    /// Works per component, so the result may be neither input: (1, 5) and (3, 2) give (1, 2).
    /// </summary>
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>The unsigned angle in degrees between two directions; 0 when either is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // One root of the product replaces two separate lengths. The cutoff applies to that
        // product, so two vectors of length 1E-08 also count as having no angle.
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < 1E-15f)
        {
            return 0f;
        }

        // Rounding can push the cosine of parallel vectors slightly past 1, where Acos would
        // return NaN, hence the clamp.
        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>The angle from one direction to another, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var unsigned = Angle(from, to);
        // The sign of the 2D cross product gives the turning side: (1, 0) to (0, 1) yields 1 and
        // +90, the reverse yields -1 and -90. Opposite directions with a cross product of 0 stay
        // at +180.
        var sign = MathF.Sign((from.x * to.y) - (from.y * to.x));
        return sign < 0 ? -unsigned : unsigned;
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        var sqr = vector.sqrMagnitude;
        // Comparing squares skips the root for vectors already short enough. Inside the branch sqr
        // exceeds a square, so it is above zero and the division is sound: (3, 4) limited to 2
        // becomes (1.2, 1.6).
        if (sqr > maxLength * maxLength)
        {
            return vector / MathF.Sqrt(sqr) * maxLength;
        }

        return vector;
    }

    public static Vector2 Project(Vector2 vector, Vector2 onNormal)
    {
        var sqr = Dot(onNormal, onNormal);
        if (sqr < Mathf.Epsilon)
        {
            return zero;
        }

        // Dividing by the squared length means onNormal need not be unit length: (3, 4) onto (2,
        // 0) gives (2, 0) * (6 / 4) = (3, 0).
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>
    /// Removes the part along the normal, leaving (0, 4) from (3, 4) with normal (2, 0). A zero
    /// normal leaves the vector unchanged, since Project then returns zero.
    /// </summary>
    public static Vector2 ProjectOnPlane(Vector2 vector, Vector2 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>
    /// Expects a unit normal, as nothing here divides by its length: (1, -1) against (0, 1) gives
    /// (1, 1). Negating the normal does not alter the result.
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) =>
        (-2f * Dot(inNormal, inDirection) * inNormal) + inDirection;

    /// <summary>The direction turned 90 degrees counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator +(Vector2 a) => a;
    /// <summary>
    /// Multiplies component by component; use Dot for the scalar product.
    /// </summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    /// <summary>
    /// Float division does not throw on zero; it produces infinities or NaN, so callers check the
    /// divisor first, as normalized does.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate: positions that differ only by float rounding compare equal.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1E-10f;

    /// <summary>
    /// True once the points are about 1E-05 apart, the root of the 1E-10 limit, and also when a
    /// component is NaN, because the comparison in == is then false.
    /// </summary>
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);

    /// <summary>Exact comparison, so that hashing agrees with equality.</summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    /// <summary>
    /// Follows Equals, not ==, so two vectors that == accepts as equal can still be separate
    /// dictionary keys.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
