/*
 * Does float arithmetic on four components, sending much of it through System.Numerics.Vector4.
 * ToNumerics and FromNumerics carry values across that border, and both must keep the same
 * component order. The w component takes part in lengths, dot products and distances like the
 * other three, so callers who mean only the spatial part must convert to Vector3 first. As with
 * Vector3, == accepts a small distance while Equals and hashing are exact.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Felt;

/// <summary>A four-component vector: homogeneous points, matrix columns and colours as numbers.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector4 : IEquatable<Vector4>, IFormattable
{
    /// <summary>
    /// The sequential layout makes this declaration order the memory order, so keep x, y, z, w as
    /// they are.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Leaves w at 0, which makes a homogeneous direction; pass 1 through the four-argument
    /// constructor for a point.
    /// </summary>
    public Vector4(float x, float y, float z)
        : this(x, y, z, 0f)
    {
    }

    public Vector4(float x, float y)
        : this(x, y, 0f, 0f)
    {
    }

    public static Vector4 zero => new(0f, 0f, 0f, 0f);
    public static Vector4 one => new(1f, 1f, 1f, 1f);
    public static Vector4 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector4 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        // Index 3 is w, so a loop over all components runs from 0 to 3; other values throw.
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Vector4 index " + index + "; use 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector4 index " + index + "; use 0 to 3.");
            }
        }
    }

    /// <summary>
    /// Takes the root over all four squares: (0, 3, 0, 4) has length 5.
    /// </summary>
    public readonly float magnitude => ToNumerics().Length();

    public readonly float sqrMagnitude => ToNumerics().LengthSquared();

    /// <summary>This vector with length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector4 normalized
    {
        get
        {
            var mag = magnitude;
            // Uses the same cut-off as Vector3 and divides w along with the rest. (0, 3, 0, 4)
            // becomes (0, 0.6, 0, 0.8), while a vector at or below the cut-off becomes zero rather
            // than being divided by almost nothing.
            return mag > Vector3.NormalizeEpsilon ? this / mag : zero;
        }
    }

    public void Normalize() => this = normalized;

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>
    /// Hands over to the static overload, which returns a new value, and stores that back into this
    /// one.
    /// </summary>
    public void Scale(Vector4 scale) => this = Scale(this, scale);

    public static Vector4 Scale(Vector4 a, Vector4 b) => FromNumerics(a.ToNumerics() * b.ToNumerics());

    /// <summary>
    /// Two points with w = 1 gain 1 from their w product: (1, 0, 0, 1) and (0, 1, 0, 1) give 1,
    /// although their spatial parts are perpendicular.
    /// </summary>
    public static float Dot(Vector4 a, Vector4 b) => System.Numerics.Vector4.Dot(a.ToNumerics(), b.ToNumerics());

    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;

    public static float SqrMagnitude(Vector4 v) => v.sqrMagnitude;

    /// <summary>
    /// Holding t within 0 to 1 keeps the result between a and b; use LerpUnclamped to go past the
    /// ends.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// w is blended too, so mixing a point with w = 1 and a direction with w = 0 at t = 0.5 gives w
    /// = 0.5.
    /// </summary>
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t), a.z + ((b.z - a.z) * t), a.w + ((b.w - a.w) * t));

    /// <summary>Moves current towards target by at most maxDistanceDelta, landing exactly on it.</summary>
    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sqDist = d.sqrMagnitude;
        // The first test avoids dividing by a zero distance below. The second compares squares,
        // and only for a step that is not negative, because squaring loses the sign; a negative
        // step therefore moves away from target.
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        // Dividing by the distance gives a unit direction, which is then stretched to the step: 10
        // units away on w with a step of 4, w changes by 4.
        return current + (d / MathF.Sqrt(sqDist) * maxDistanceDelta);
    }

    public static Vector4 Min(Vector4 a, Vector4 b) => FromNumerics(System.Numerics.Vector4.Min(a.ToNumerics(), b.ToNumerics()));

    public static Vector4 Max(Vector4 a, Vector4 b) => FromNumerics(System.Numerics.Vector4.Max(a.ToNumerics(), b.ToNumerics()));

    /// <summary>
    /// b needs a length above zero but not a length of 1, since its squared length is the divisor.
    /// (3, 4, 0, 0) onto (2, 0, 0, 0) scales b by 6 / 4 = 1.5, giving (3, 0, 0, 0).
    /// </summary>
    public static Vector4 Project(Vector4 a, Vector4 b) => b * (Dot(a, b) / Dot(b, b));

    public static Vector4 operator +(Vector4 a, Vector4 b) => FromNumerics(a.ToNumerics() + b.ToNumerics());
    public static Vector4 operator -(Vector4 a, Vector4 b) => FromNumerics(a.ToNumerics() - b.ToNumerics());
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator +(Vector4 a) => a;
    public static Vector4 operator *(Vector4 a, float d) => FromNumerics(a.ToNumerics() * d);
    public static Vector4 operator *(float d, Vector4 a) => FromNumerics(a.ToNumerics() * d);
    /// <summary>
    /// Float division does not throw: a d of 0 gives infinities, or NaN where a component is 0.
    /// </summary>
    public static Vector4 operator /(Vector4 a, float d) => FromNumerics(a.ToNumerics() / d);

    /// <summary>Approximate: values that differ only by float rounding compare equal.</summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).sqrMagnitude < 1E-10f;

    /// <summary>
    /// Follows == by negation, so its tolerance needs changing in only one place.
    /// </summary>
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    /// <summary>
    /// Drops w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6), not (1, 2, 3). A caller
    /// holding a projected point must divide by w before converting.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    /// <summary>
    /// Copies component by component, so it does not depend on the two structs sharing a memory
    /// layout.
    /// </summary>
    internal readonly System.Numerics.Vector4 ToNumerics() => new(x, y, z, w);

    internal static Vector4 FromNumerics(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Exact comparison, so that hashing agrees with equality.</summary>
    public readonly bool Equals(Vector4 other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);

    /// <summary>
    /// Includes w, in step with Equals. Two values that are merely close under == will usually hash
    /// differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Null gives two decimals, so small values can print as 0.00; pass a longer format to tell
        // them apart.
        format ??= "F2";
        // The invariant culture writes a decimal point, which keeps the number apart from the
        // commas between components.
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
