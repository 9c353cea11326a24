using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Num = System.Numerics;

namespace Felt;

/// <summary>
/// A 4x4 transform acting on column vectors (<c>M * v</c>): mRC is row R, column C, the
/// translation sits in column 3. Fields are stored column by column.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    // Column-major storage: reinterpreted as System.Numerics' row-major matrix this is the
    // transpose, which lets its SIMD multiply and inverse do the work.
    public float m00;
    public float m10;
    public float m20;
    public float m30;
    public float m01;
    public float m11;
    public float m21;
    public float m31;
    public float m02;
    public float m12;
    public float m22;
    public float m32;
    public float m03;
    public float m13;
    public float m23;
    public float m33;

    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new(
        new Vector4(1f, 0f, 0f, 0f), new Vector4(0f, 1f, 0f, 0f), new Vector4(0f, 0f, 1f, 0f), new Vector4(0f, 0f, 0f, 1f));

    /// <summary>Element by column-major index: row + column * 4.</summary>
    public float this[int index]
    {
        readonly get
        {
            if ((uint)index >= 16u)
            {
                throw new IndexOutOfRangeException("Invalid Matrix4x4 index " + index + "; use 0 to 15.");
            }

            return Unsafe.Add(ref Unsafe.AsRef(in m00), index);
        }
        set
        {
            if ((uint)index >= 16u)
            {
                throw new IndexOutOfRangeException("Invalid Matrix4x4 index " + index + "; use 0 to 15.");
            }

            Unsafe.Add(ref m00, index) = value;
        }
    }

    public float this[int row, int column]
    {
        readonly get
        {
            CheckRowColumn(row, column);
            return this[row + (column * 4)];
        }
        set
        {
            CheckRowColumn(row, column);
            this[row + (column * 4)] = value;
        }
    }

    public readonly Matrix4x4 inverse => Inverse(this);

    public readonly Matrix4x4 transpose => Transpose(this);

    public readonly float determinant => ToNumerics().GetDeterminant();

    public readonly bool isIdentity => this == identity;

    /// <summary>The rotation part, with scale divided out of the 3x3 block.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            var s = lossyScale;
            if (MathF.Abs(s.x) < Mathf.Epsilon || MathF.Abs(s.y) < Mathf.Epsilon || MathF.Abs(s.z) < Mathf.Epsilon)
            {
                return Quaternion.identity;
            }

            var c0 = new Vector3(m00, m10, m20) / s.x;
            var c1 = new Vector3(m01, m11, m21) / s.y;
            var c2 = new Vector3(m02, m12, m22) / s.z;
            return Quaternion.FromBasis(c0, c1, c2);
        }
    }

    /// <summary>
    /// The scale as the lengths of the basis columns; a mirrored matrix reports a negative x so
    /// that TRS(position, rotation, lossyScale) rebuilds it. Exact only without shear.
    /// </summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            var c0 = new Vector3(m00, m10, m20);
            var c1 = new Vector3(m01, m11, m21);
            var c2 = new Vector3(m02, m12, m22);
            var sx = c0.magnitude;
            if (Vector3.Dot(Vector3.Cross(c0, c1), c2) < 0f)
            {
                sx = -sx;
            }

            return new Vector3(sx, c1.magnitude, c2.magnitude);
        }
    }

    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException("Invalid column index " + index + "; use 0 to 3."),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException("Invalid row index " + index + "; use 0 to 3."),
    };

    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public void SetColumn(int index, Vector4 column)
    {
        CheckRowColumn(0, index);
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        CheckRowColumn(index, 0);
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>Translation * rotation * scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        var r = Rotate(q);
        return new Matrix4x4(
            new Vector4(r.m00 * s.x, r.m10 * s.x, r.m20 * s.x, 0f),
            new Vector4(r.m01 * s.y, r.m11 * s.y, r.m21 * s.y, 0f),
            new Vector4(r.m02 * s.z, r.m12 * s.z, r.m22 * s.z, 0f),
            new Vector4(pos.x, pos.y, pos.z, 1f));
    }

    public static Matrix4x4 Translate(Vector3 vector)
    {
        var m = identity;
        m.m03 = vector.x;
        m.m13 = vector.y;
        m.m23 = vector.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 vector)
    {
        var m = zero;
        m.m00 = vector.x;
        m.m11 = vector.y;
        m.m22 = vector.z;
        m.m33 = 1f;
        return m;
    }

    /// <summary>The rotation matrix of q (normalised first).</summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        var n = Quaternion.Dot(q, q);
        var s = n > Mathf.Epsilon ? 2f / n : 0f;
        float x = q.x, y = q.y, z = q.z, w = q.w;
        float xx = x * x * s, yy = y * y * s, zz = z * z * s;
        float xy = x * y * s, xz = x * z * s, yz = y * z * s;
        float wx = w * x * s, wy = w * y * s, wz = w * z * s;
        return new Matrix4x4(
            new Vector4(1f - (yy + zz), xy + wz, xz - wy, 0f),
            new Vector4(xy - wz, 1f - (xx + zz), yz + wx, 0f),
            new Vector4(xz + wy, yz - wx, 1f - (xx + yy), 0f),
            new Vector4(0f, 0f, 0f, 1f));
    }

    /// <summary>The inverse, or the zero matrix when m is singular.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m) =>
        Num.Matrix4x4.Invert(m.ToNumerics(), out var inv) ? FromNumerics(inv) : zero;

    public static Matrix4x4 Transpose(Matrix4x4 m) => FromNumerics(Num.Matrix4x4.Transpose(m.ToNumerics()));

    public static float Determinant(Matrix4x4 m) => m.determinant;

    /// <summary>True when m is a translation, rotation and non-zero scale with no shear or projection.</summary>
    public readonly bool ValidTRS()
    {
        const float tolerance = 1E-04f;
        if (MathF.Abs(m30) > tolerance || MathF.Abs(m31) > tolerance || MathF.Abs(m32) > tolerance || MathF.Abs(m33 - 1f) > tolerance)
        {
            return false;
        }

        var c0 = new Vector3(m00, m10, m20);
        var c1 = new Vector3(m01, m11, m21);
        var c2 = new Vector3(m02, m12, m22);
        if (!float.IsFinite(c0.sqrMagnitude + c1.sqrMagnitude + c2.sqrMagnitude + m03 + m13 + m23))
        {
            return false;
        }

        if (c0.magnitude < Vector3.NormalizeEpsilon || c1.magnitude < Vector3.NormalizeEpsilon || c2.magnitude < Vector3.NormalizeEpsilon)
        {
            return false;
        }

        var n0 = c0.normalized;
        var n1 = c1.normalized;
        var n2 = c2.normalized;
        return MathF.Abs(Vector3.Dot(n0, n1)) < tolerance
            && MathF.Abs(Vector3.Dot(n0, n2)) < tolerance
            && MathF.Abs(Vector3.Dot(n1, n2)) < tolerance;
    }

    /// <summary>Transforms a point with the full matrix, dividing by w (for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        var x = (m00 * point.x) + (m01 * point.y) + (m02 * point.z) + m03;
        var y = (m10 * point.x) + (m11 * point.y) + (m12 * point.z) + m13;
        var z = (m20 * point.x) + (m21 * point.y) + (m22 * point.z) + m23;
        var w = (m30 * point.x) + (m31 * point.y) + (m32 * point.z) + m33;
        w = 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>Transforms a point by an affine matrix: faster than MultiplyPoint, ignores the bottom row.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        (m00 * point.x) + (m01 * point.y) + (m02 * point.z) + m03,
        (m10 * point.x) + (m11 * point.y) + (m12 * point.z) + m13,
        (m20 * point.x) + (m21 * point.y) + (m22 * point.z) + m23);

    /// <summary>Transforms a direction: rotation and scale, never translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        (m00 * vector.x) + (m01 * vector.y) + (m02 * vector.z),
        (m10 * vector.x) + (m11 * vector.y) + (m12 * vector.z),
        (m20 * vector.x) + (m21 * vector.y) + (m22 * vector.z));

    /// <summary>An orthographic projection to clip space [-1, 1] on every axis.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        var m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    // (A*B)^T = B^T * A^T: multiplying the reinterpreted transposes in reverse order gives the product's transpose.
    public static Matrix4x4 operator *(Matrix4x4 lhs, Matrix4x4 rhs) => FromNumerics(rhs.ToNumerics() * lhs.ToNumerics());

    public static Vector4 operator *(Matrix4x4 lhs, Vector4 vector) =>
        Vector4.FromNumerics(Num.Vector4.Transform(vector.ToNumerics(), lhs.ToNumerics()));

    /// <summary>Approximate, column by column, like vectors.</summary>
    public static bool operator ==(Matrix4x4 lhs, Matrix4x4 rhs) =>
        lhs.GetColumn(0) == rhs.GetColumn(0) && lhs.GetColumn(1) == rhs.GetColumn(1)
        && lhs.GetColumn(2) == rhs.GetColumn(2) && lhs.GetColumn(3) == rhs.GetColumn(3);

    public static bool operator !=(Matrix4x4 lhs, Matrix4x4 rhs) => !(lhs == rhs);

    private readonly Num.Matrix4x4 ToNumerics() => Unsafe.As<Matrix4x4, Num.Matrix4x4>(ref Unsafe.AsRef(in this));

    private static Matrix4x4 FromNumerics(Num.Matrix4x4 m) => Unsafe.As<Num.Matrix4x4, Matrix4x4>(ref m);

    private static void CheckRowColumn(int row, int column)
    {
        if ((uint)row >= 4u || (uint)column >= 4u)
        {
            throw new IndexOutOfRangeException("Invalid Matrix4x4 element [" + row + ", " + column + "]; rows and columns are 0 to 3.");
        }
    }

    /// <summary>Exact comparison, so that hashing agrees with equality.</summary>
    public readonly bool Equals(Matrix4x4 other) =>
        GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1))
        && GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Four lines, one per row, elements separated by tabs.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (c > 0)
                {
                    sb.Append('\t');
                }

                sb.Append(this[r, c].ToString(format, formatProvider));
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }
}
