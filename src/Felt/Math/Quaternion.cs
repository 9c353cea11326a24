using System.Globalization;
using System.Runtime.InteropServices;

namespace Felt;

/// <summary>
/// A rotation. Euler angles are degrees applied Z, then X, then Y (rotation = Y * X * Z);
/// <c>a * b</c> rotates by b first, then by a.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    internal const float DotEpsilon = 1E-06f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index " + index + "; use 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index " + index + "; use 0 to 3.");
            }
        }
    }

    /// <summary>The rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    /// <summary>This rotation with unit length; identity when the length is too small to normalise.</summary>
    public readonly Quaternion normalized
    {
        get
        {
            var mag = MathF.Sqrt(Dot(this, this));
            return mag < Mathf.Epsilon ? identity : new Quaternion(x / mag, y / mag, z / mag, w / mag);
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

    public static Quaternion Euler(float x, float y, float z)
    {
        var hx = x * Mathf.Deg2Rad * 0.5f;
        var hy = y * Mathf.Deg2Rad * 0.5f;
        var hz = z * Mathf.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);

        // Closed form of qy * qx * qz.
        return new Quaternion(
            (cy * sx * cz) + (sy * cx * sz),
            (sy * cx * cz) - (cy * sx * sz),
            (cy * cx * sz) - (sy * sx * cz),
            (cy * cx * cz) + (sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>A rotation of angle degrees about axis (which need not be unit length).</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.normalized;
        if (n.sqrMagnitude < Mathf.Epsilon)
        {
            return identity;
        }

        var half = angle * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>The angle in degrees [0, 360] and unit axis of this rotation; (1, 0, 0) and 0 for identity.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = normalized;
        var w = Mathf.Clamp(q.w, -1f, 1f);
        angle = 2f * MathF.Acos(w) * Mathf.Rad2Deg;
        var s = MathF.Sqrt(1f - (w * w));
        if (s < 1E-06f)
        {
            angle = 0f;
            axis = Vector3.right;
            return;
        }

        axis = new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion Inverse(Quaternion rotation)
    {
        var sqr = Dot(rotation, rotation);
        if (sqr < Mathf.Epsilon)
        {
            return identity;
        }

        var inv = 1f / sqr;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    public static float Dot(Quaternion a, Quaternion b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z) + (a.w * b.w);

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - DotEpsilon ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>The rotation that turns forward (+z) to <paramref name="forward"/> and +y as close to upwards as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < Mathf.Epsilon)
        {
            return identity;
        }

        var r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1E-12f)
        {
            // Up is parallel to forward: no roll is defined, so take the shortest turn.
            return FromToRotation(Vector3.forward, f);
        }

        r = r.normalized;
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>The shortest rotation that turns direction from onto direction to.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        var a = fromDirection.normalized;
        var b = toDirection.normalized;
        if (a.sqrMagnitude < Mathf.Epsilon || b.sqrMagnitude < Mathf.Epsilon)
        {
            return identity;
        }

        var d = Vector3.Dot(a, b);
        if (d < -1f + 1E-06f)
        {
            // Opposite directions: any axis perpendicular to a will do.
            var axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1E-06f)
            {
                axis = Vector3.Cross(Vector3.up, a);
            }

            return AngleAxis(180f, axis);
        }

        var c = Vector3.Cross(a, b);
        return new Quaternion(c.x, c.y, c.z, 1f + d).normalized;
    }

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    public void SetLookRotation(Vector3 view) => this = LookRotation(view);

    /// <summary>Turns from towards to by at most maxDegreesDelta.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        if (angle == 0f)
        {
            return to;
        }

        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var cos = Dot(a, b);
        if (cos < 0f)
        {
            cos = -cos;
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        }

        float k0, k1;
        if (cos > 0.9995f)
        {
            // Nearly the same rotation: the arc is a line and sin(theta) would lose precision.
            k0 = 1f - t;
            k1 = t;
        }
        else
        {
            var theta = MathF.Acos(cos);
            var sin = MathF.Sin(theta);
            k0 = MathF.Sin((1f - t) * theta) / sin;
            k1 = MathF.Sin(t * theta) / sin;
        }

        return new Quaternion((k0 * a.x) + (k1 * b.x), (k0 * a.y) + (k1 * b.y), (k0 * a.z) + (k1 * b.z), (k0 * a.w) + (k1 * b.w)).normalized;
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Normalised linear interpolation along the shorter arc: cheaper than Slerp, uneven speed.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        }

        var s = 1f - t;
        return new Quaternion((s * a.x) + (t * b.x), (s * a.y) + (t * b.y), (s * a.z) + (t * b.z), (s * a.w) + (t * b.w)).normalized;
    }

    public static Quaternion Normalize(Quaternion q) => q.normalized;

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        (a.w * b.x) + (a.x * b.w) + (a.y * b.z) - (a.z * b.y),
        (a.w * b.y) - (a.x * b.z) + (a.y * b.w) + (a.z * b.x),
        (a.w * b.z) + (a.x * b.y) - (a.y * b.x) + (a.z * b.w),
        (a.w * b.w) - (a.x * b.x) - (a.y * b.y) - (a.z * b.z));

    /// <summary>Rotates a point or direction.</summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        // v' = v + w*t + q x t with t = 2 (q x v): the expanded q v q* without building a matrix.
        var q = new Vector3(rotation.x, rotation.y, rotation.z);
        var t = 2f * Vector3.Cross(q, point);
        return point + (rotation.w * t) + Vector3.Cross(q, t);
    }

    /// <summary>Approximate: rotations whose dot product is within rounding of 1 compare equal.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 1f - DotEpsilon;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>Builds the rotation whose matrix has the given orthonormal columns.</summary>
    internal static Quaternion FromBasis(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        float m00 = c0.x, m10 = c0.y, m20 = c0.z;
        float m01 = c1.x, m11 = c1.y, m21 = c1.z;
        float m02 = c2.x, m12 = c2.y, m22 = c2.z;
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return q.normalized;
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        double x = q.x, y = q.y, z = q.z, w = q.w;
        var n = (x * x) + (y * y) + (z * z) + (w * w);
        if (n < 1E-20)
        {
            return Vector3.zero;
        }

        var s = 2.0 / n;

        // Rotation matrix entries of Ry * Rx * Rz that the three angles can be read from.
        var m12 = s * ((y * z) - (w * x));
        var sinX = System.Math.Clamp(-m12, -1.0, 1.0);
        double ax, ay, az;
        if (System.Math.Abs(sinX) < 0.9999995)
        {
            ax = System.Math.Asin(sinX);
            ay = System.Math.Atan2(s * ((x * z) + (w * y)), 1.0 - (s * ((x * x) + (y * y))));
            az = System.Math.Atan2(s * ((x * y) + (w * z)), 1.0 - (s * ((x * x) + (z * z))));
        }
        else
        {
            // Looking straight up or down: Y and Z turn about the same axis, so Z takes none of it.
            ax = System.Math.CopySign(System.Math.PI / 2.0, sinX);
            ay = System.Math.Atan2(-(s * ((x * z) - (w * y))), 1.0 - (s * ((y * y) + (z * z))));
            az = 0.0;
        }

        return new Vector3(WrapDegrees(ax), WrapDegrees(ay), WrapDegrees(az));
    }

    private static float WrapDegrees(double radians)
    {
        var d = radians * (180.0 / System.Math.PI) % 360.0;
        if (d < 0.0)
        {
            d += 360.0;
        }

        var f = (float)d;
        return f >= 360f ? 0f : f;
    }

    /// <summary>Exact comparison, so that hashing agrees with equality.</summary>
    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
