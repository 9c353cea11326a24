/*
 * Does float arithmetic and geometry on three components held in a mutable struct. Instance
 * methods such as Set and Normalize change the value they are called on, while the static methods
 * and operators return a new value, so a call on a copy leaves the source as it was. MoveTowards
 * and ClampMagnitude compare squared lengths and take a root only when they must scale. The ==
 * operator accepts a small distance between values, but Equals and GetHashCode use the exact
 * components, so a hashed collection and == can disagree about the same pair.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Felt;

/// <summary>A point or direction in 3D space: +x right, +y up, +z forward.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>
    /// Lengths at or below this count as having no direction. Vector4.normalized reads it too, so a
    /// change here moves both cut-offs.
    /// </summary>
    internal const float NormalizeEpsilon = 1E-05f;

    /// <summary>
    /// Under the sequential layout the declaration order is the memory order, so reordering these
    /// fields changes what raw-memory readers see.
    /// </summary>
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    /// <summary>
    /// These properties build a fresh value on each read, so changing a returned copy cannot alter
    /// the constant for others.
    /// </summary>
    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index " + index + "; use 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index " + index + "; use 0, 1 or 2.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt((x * x) + (y * y) + (z * z));

    /// <summary>
    /// Skips the square root, which is enough for comparing lengths as long as the other side is
    /// squared too.
    /// </summary>
    public readonly float sqrMagnitude => (x * x) + (y * y) + (z * z);

    /// <summary>This direction with length 1, or zero when the vector is too short to have a direction.</summary>
    public readonly Vector3 normalized
    {
        get
        {
            var mag = magnitude;
            // The test also keeps the division away from zero. A length of 0.000005 gives zero,
            // and so does a NaN length, because a comparison with NaN is false.
            return mag > NormalizeEpsilon ? this / mag : zero;
        }
    }

    public void Normalize() => this = normalized;

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static float Dot(Vector3 a, Vector3 b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z);

    /// <summary>
    /// The order of the arguments sets the sign: right cross up is (0, 0, 1), which is forward, and
    /// up cross right is back. Parallel vectors give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new((a.y * b.z) - (a.z * b.y), (a.z * b.x) - (a.x * b.z), (a.x * b.y) - (a.y * b.x));

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    public static float Magnitude(Vector3 v) => v.magnitude;

    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;

    public static Vector3 Normalize(Vector3 v) => v.normalized;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// t outside 0 to 1 extrapolates along the same line: from 0 to 10 on one axis, t = 1.5 gives
    /// 15.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t), a.z + ((b.z - a.z) * t));

    /// <summary>Moves current towards target by at most maxDistanceDelta, landing exactly on it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sqDist = d.sqrMagnitude;
        // Equal positions return early because the step below divides by the distance. The sign of
        // the step is tested before squaring, since squaring would make -3 look like 3. From 0 to
        // 10 on x, a step of 12 lands on 10, a step of 3 gives 3, and a step of -3 moves away to
        // -3.
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        return current + (d / MathF.Sqrt(sqDist) * maxDistanceDelta);
    }

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>The unsigned angle in degrees between two directions; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // Stops a division by zero or by a vanishing product, so two extremely short vectors also
        // give 0.
        if (denominator < 1E-15f)
        {
            return 0f;
        }

        // Rounding can push the cosine of parallel vectors slightly past 1 or -1, where Acos
        // returns NaN, hence the clamp.
        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>The angle from one direction to another, positive when it turns clockwise seen along axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var unsigned = Angle(from, to);
        var c = Cross(from, to);
        // Only the side of the cross product matters, so axis need not have length 1. From forward
        // to right about up, the cross product is (0, 1, 0) and the result is +90; swapped, it is
        // -90. A dot product of 0, as for opposite directions, keeps the positive angle.
        return Dot(axis, c) < 0f ? -unsigned : unsigned;
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        var sqr = vector.sqrMagnitude;
        if (sqr > maxLength * maxLength)
        {
            // Reached only when sqr is above a square, hence above zero, so the division is
            // defined. (3, 4, 0) with a limit of 2 becomes (1.2, 1.6, 0).
            return vector / MathF.Sqrt(sqr) * maxLength;
        }

        return vector;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        var sqr = Dot(onNormal, onNormal);
        if (sqr < Mathf.Epsilon)
        {
            return zero;
        }

        // Dividing by the squared length means onNormal may have any usable length. (3, 4, 0) onto
        // (2, 0, 0) gives 6 / 4 = 1.5, hence (3, 0, 0).
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>
    /// A zero planeNormal leaves the vector unchanged, because Project then returns zero.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>
    /// inNormal must have length 1, as nothing here divides by its length. (1, -1, 0) against up
    /// has a dot product of -1 and becomes (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
        (-2f * Dot(inNormal, inDirection) * inNormal) + inDirection;

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator +(Vector3 a) => a;
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate: positions that differ only by float rounding compare equal.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1E-10f;

    /// <summary>
    /// Defined as the negation of ==, so a NaN difference makes == false and this true.
    /// </summary>
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// w becomes 0, which in homogeneous coordinates is a direction that translation does not move;
    /// a point needs w set to 1 afterwards.
    /// </summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);

    internal readonly System.Numerics.Vector3 ToNumerics() => new(x, y, z);

    internal static Vector3 FromNumerics(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Exact comparison, so that hashing agrees with equality.</summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    /// <summary>
    /// The type pattern fails for null and for other types, so both give false without an
    /// exception.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Only null selects two decimals; an empty format is passed on to the float formatter.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ")";
    }
}
