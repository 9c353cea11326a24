/*
 * Checks Matrix4x4 through identities with a known answer: a TRS matrix equals its factors
 * multiplied, an inverse cancels its matrix, and the parts read out of a TRS rebuild it. The
 * static position, rotation and scale are shared, read-only inputs; the uneven scale and
 * three-axis rotation make a wrong order of factors visible. Other tests settle the conventions
 * for storage, indexing and the divide by w.
 */
namespace Felt.Tests.Math;

public class Matrix4x4Tests
{
    private static readonly Vector3 Position = new(3f, -2f, 5f);
    private static readonly Quaternion Rotation = Quaternion.Euler(30f, 45f, 60f);
    private static readonly Vector3 Scaling = new(2f, 0.5f, 3f);

    [Fact]
    public void TRS_equals_translate_times_rotate_times_scale()
    {
        var trs = Matrix4x4.TRS(Position, Rotation, Scaling);
        var composed = Matrix4x4.Translate(Position) * Matrix4x4.Rotate(Rotation) * Matrix4x4.Scale(Scaling);

        MathAssert.Near(composed, trs);
        var p = new Vector3(1f, 2f, -4f);
        // The same point worked out without a matrix: scale first, then rotate, then add the
        // position.
        MathAssert.Near(Position + (Rotation * Vector3.Scale(Scaling, p)), trs.MultiplyPoint3x4(p));
    }

    [Fact]
    public void Translation_lives_in_the_last_column()
    {
        var m = Matrix4x4.Translate(Position);

        Assert.Equal(new Vector4(3f, -2f, 5f, 1f), m.GetColumn(3));
        Assert.Equal(3f, m[0, 3]);
        Assert.Equal(m.m13, m[1, 3]);
        // A single index counts down the columns, so 14 = 3 * 4 + 2 is row 2 of column 3.
        Assert.Equal(m.m23, m[14]);
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), m.GetRow(3));
    }

    [Fact]
    public void Inverse_times_matrix_is_identity_for_a_rotated_and_scaled_matrix()
    {
        var m = Matrix4x4.TRS(Position, Rotation, Scaling);

        MathAssert.Near(Matrix4x4.identity, m.inverse * m);
        MathAssert.Near(Matrix4x4.identity, m * m.inverse);
        var p = new Vector3(7f, 1f, -3f);
        MathAssert.Near(p, m.inverse.MultiplyPoint(m.MultiplyPoint(p)));
    }

    [Fact]
    public void Inverse_of_a_singular_matrix_is_zero()
    {
        // Scaling y by 0 flattens space, so no inverse exists and the zero matrix is returned in
        // its place.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).inverse);
    }

    [Fact]
    public void Product_applies_the_right_hand_matrix_first()
    {
        var rotate = Matrix4x4.Rotate(Quaternion.AngleAxis(90f, Vector3.up));
        var move = Matrix4x4.Translate(new Vector3(10f, 0f, 0f));

        // The quarter turn takes forward to (1, 0, 0), and the move then adds 10 to x.
        MathAssert.Near(new Vector3(11f, 0f, 0f), (move * rotate).MultiplyPoint(Vector3.forward));
        // The move comes first and gives (10, 0, 1). The turn sends x to -z and z to x, giving (1,
        // 0, -10), and taking away right leaves (0, 0, -10).
        MathAssert.Near(new Vector3(0f, 0f, -10f), (rotate * move).MultiplyPoint(Vector3.forward) - Vector3.right);
    }

    [Fact]
    public void MultiplyVector_ignores_translation_that_MultiplyPoint_applies()
    {
        var m = Matrix4x4.TRS(Position, Quaternion.identity, new Vector3(2f, 2f, 2f));
        var v = new Vector3(1f, 1f, 1f);

        // Doubling gives (2, 2, 2), and adding Position gives (5, 0, 7).
        MathAssert.Near(new Vector3(5f, 0f, 7f), m.MultiplyPoint(v));
        MathAssert.Near(new Vector3(5f, 0f, 7f), m.MultiplyPoint3x4(v));
        MathAssert.Near(new Vector3(2f, 2f, 2f), m.MultiplyVector(v));
    }

    [Fact]
    public void MultiplyPoint_divides_by_w_and_MultiplyPoint3x4_does_not()
    {
        // w = z + 1: a point at z = 1 is halved by the divide.
        var m = Matrix4x4.identity;
        m.m32 = 1f;
        var p = new Vector3(4f, 2f, 1f);

        MathAssert.Near(new Vector3(2f, 1f, 0.5f), m.MultiplyPoint(p));
        // Leaving out the divide returns p unchanged, as the upper three rows are still identity.
        MathAssert.Near(p, m.MultiplyPoint3x4(p));
        // The Vector4 product keeps w = 1 + 1 = 2 and leaves the divide to the caller.
        var h = m * new Vector4(4f, 2f, 1f, 1f);
        Assert.Equal(new Vector4(4f, 2f, 1f, 2f), h);
    }

    [Fact]
    public void Rotation_and_lossyScale_come_back_out_of_TRS()
    {
        var m = Matrix4x4.TRS(Position, Rotation, Scaling);

        MathAssert.SameRotation(Rotation, m.rotation);
        MathAssert.Near(Scaling, m.lossyScale);
        MathAssert.Near(Position, m.GetPosition());
    }

    [Fact]
    public void Mirrored_matrix_reports_negative_x_scale_that_rebuilds_it()
    {
        var m = Matrix4x4.TRS(Position, Rotation, new Vector3(-2f, 1f, 1f));

        // No rotation can express a mirror, so the minus sign has to come back in the scale. Only
        // the rebuilt matrix is compared, so the test holds whichever axis carries the sign.
        MathAssert.Near(m, Matrix4x4.TRS(m.GetPosition(), m.rotation, m.lossyScale));
    }

    [Fact]
    public void Determinant_and_transpose()
    {
        Assert.Equal(24f, Matrix4x4.Scale(new Vector3(2f, 3f, 4f)).determinant, 4);
        // A rotation has determinant 1 and the translation adds nothing, so the scale alone gives
        // 1 * 2 * 3 = 6.
        MathAssert.Near(6f, Matrix4x4.TRS(Position, Rotation, new Vector3(1f, 2f, 3f)).determinant);

        var m = Matrix4x4.TRS(Position, Rotation, Scaling);
        var t = m.transpose;
        for (var r = 0; r < 4; r++)
        {
            Assert.Equal(m.GetRow(r), t.GetColumn(r));
        }
    }

    [Fact]
    public void Set_and_get_rows_and_columns_by_index()
    {
        var m = Matrix4x4.zero;
        m.SetColumn(2, new Vector4(1f, 2f, 3f, 4f));
        // The row is written after the column, so it replaces their shared element: row 0 of
        // column 2 goes from 1 to 7.
        m.SetRow(0, new Vector4(9f, 8f, 7f, 6f));

        Assert.Equal(new Vector4(7f, 2f, 3f, 4f), m.GetColumn(2));
        Assert.Equal(new Vector4(9f, 8f, 7f, 6f), m.GetRow(0));
        Assert.Equal(3f, m.m22);
        // Row 4 must be refused by itself: folded into a flat index it would be 4, a valid element
        // in column 1.
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 0]);
        Assert.Throws<IndexOutOfRangeException>(() => m.GetColumn(4));
    }

    [Fact]
    public void ValidTRS_accepts_transforms_and_refuses_shear_projection_and_zero_scale()
    {
        Assert.True(Matrix4x4.TRS(Position, Rotation, Scaling).ValidTRS());

        var sheared = Matrix4x4.identity;
        // This makes x depend on y, so the first two columns are no longer at right angles.
        sheared.m01 = 0.5f;
        Assert.False(sheared.ValidTRS());

        var projective = Matrix4x4.identity;
        // A transform's bottom row is (0, 0, 0, 1); another value there makes w vary with the
        // point.
        projective.m32 = 1f;
        Assert.False(projective.ValidTRS());

        Assert.False(Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).ValidTRS());
    }
}
