/*
 * Checks the float and integer vector types against small numbers worked out by hand. Each test
 * builds its own values and shares nothing with the others; the formatting test alone touches
 * outside state, the current culture, and puts it back. Assert.Equal goes through Equals, which
 * the first test shows to be exact, so it stands where a result must match exactly, while
 * MathAssert.Near stands where rounding is allowed.
 */
using System.Globalization;

namespace Felt.Tests.Math;

public class VectorTests
{
    [Fact]
    public void Equality_operator_is_approximate_but_Equals_and_hash_are_exact()
    {
        var a = new Vector3(1f, 2f, 3f);
        // Near 3 a float steps by about 2.4E-7, so adding 1E-6 lands about four steps higher:
        // another value for Equals, yet close enough for ==.
        var b = new Vector3(1f, 2f, 3f + 1E-6f);

        Assert.True(a == b);
        Assert.False(a.Equals(b));
        // A gap of 0.001 is already too wide for the tolerance, so == does not hide real
        // differences.
        Assert.True(a != new Vector3(1f, 2f, 3.001f));
        Assert.Equal(a.GetHashCode(), new Vector3(1f, 2f, 3f).GetHashCode());
        Assert.True(new Vector2(1f, 1f) == new Vector2(1f, 1f + 1E-6f));
        Assert.True(new Vector4(1f, 1f, 1f, 1f) != new Vector4(1f, 1f, 1f, 1.01f));
    }

    [Fact]
    public void ToString_uses_two_decimals_and_a_dot_whatever_the_culture()
    {
        // Restored in the finally block, so a failed assertion cannot leave the comma culture
        // behind for whatever runs next.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a ToString that followed the current culture would
            // give "1,00" and fail.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");

            Assert.Equal("(1.00, 2.50, -3.00)", new Vector3(1f, 2.5f, -3f).ToString());
            Assert.Equal("(0.5, 1.0)", new Vector2(0.5f, 1f).ToString("F1"));
            Assert.Equal("(1.00, 2.00, 3.00, 4.00)", new Vector4(1f, 2f, 3f, 4f).ToString());
            Assert.Equal("(1, -2)", new Vector2Int(1, -2).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Normalizing_keeps_direction_and_leaves_tiny_vectors_at_zero()
    {
        // The length is 5, so the parts become 3/5 and 4/5.
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0f), new Vector3(3f, 4f, 0f).normalized);
        // Plain division would give (1, 0, 0) here; a length of 1E-6 counts as too short to have a
        // direction and gives exactly zero.
        Assert.Equal(Vector3.zero, new Vector3(1E-6f, 0f, 0f).normalized);
        var v = new Vector2(0f, -5f);
        // Normalize changes the vector in place, unlike the normalized property, which returns a
        // new one.
        v.Normalize();
        Assert.Equal(Vector2.down, v);
    }

    [Fact]
    public void Cross_follows_the_engine_axes()
    {
        // Swapping the arguments of a cross product negates it, so these two lines fix the
        // handedness of the axes.
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        Assert.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
    }

    /// <summary>
    /// Angle has no sign, while SignedAngle is positive counterclockwise: (1, 0) to (0, 1) is 90
    /// and the way back is -90. Opposite vectors have no turning side and must give +180. The
    /// fourth row uses vectors of length 1.41, so lengths must cancel out, and a zero vector gives
    /// 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, 90f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f, 180f)]
    [InlineData(1f, 1f, 1f, -1f, 90f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    public void Angle_and_SignedAngle_in_2D(float ax, float ay, float bx, float by, float angle, float signed)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);

        MathAssert.Near(angle, Vector2.Angle(a, b), 0.01f);
        MathAssert.Near(signed, Vector2.SignedAngle(a, b), 0.01f);
    }

    [Fact]
    public void SignedAngle_in_3D_takes_its_sign_from_the_axis()
    {
        MathAssert.Near(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 0.01f);
        // The same turn seen from the opposite axis changes sign only.
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.down), 0.01f);
    }

    [Fact]
    public void MoveTowards_steps_and_lands_exactly_on_the_target()
    {
        var target = new Vector3(10f, 0f, 0f);

        MathAssert.Near(new Vector3(3f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, target, 3f));
        // Only 1 is left and the step is 3, so the result is the target itself, with no overshoot.
        Assert.Equal(target, Vector3.MoveTowards(new Vector3(9f, 0f, 0f), target, 3f));
        Assert.Equal(new Vector2(1f, 1f), Vector2.MoveTowards(Vector2.zero, new Vector2(1f, 1f), 5f));
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(10f, 20f, 30f);

        // A factor of 2 is held to 1, which gives b; unclamped, it goes twice the way from a.
        Assert.Equal(b, Vector3.Lerp(a, b, 2f));
        Assert.Equal(new Vector3(20f, 40f, 60f), Vector3.LerpUnclamped(a, b, 2f));
        Assert.Equal(new Vector2(5f, 10f), Vector2.Lerp(Vector2.zero, new Vector2(10f, 20f), 0.5f));
    }

    [Fact]
    public void Project_ProjectOnPlane_Reflect_and_ClampMagnitude()
    {
        var v = new Vector3(3f, 4f, 5f);

        // The length of the axis must cancel: 36 / 81 * 9 = 4.
        MathAssert.Near(new Vector3(0f, 4f, 0f), Vector3.Project(v, new Vector3(0f, 9f, 0f)));
        MathAssert.Near(new Vector3(3f, 0f, 5f), Vector3.ProjectOnPlane(v, Vector3.up));
        // A zero axis would mean dividing by zero; the answer is zero instead.
        Assert.Equal(Vector3.zero, Vector3.Project(v, Vector3.zero));
        // The dot product with the normal is -1, so twice the normal is added: (1, -1, 0) becomes
        // (1, 1, 0).
        MathAssert.Near(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.up));
        MathAssert.Near(5f, Vector3.ClampMagnitude(v * 10f, 5f).magnitude);
        // The length is about 7.07, under the limit, so the vector comes back unchanged rather
        // than stretched.
        Assert.Equal(v, Vector3.ClampMagnitude(v, 100f));
        Assert.Equal(new Vector2(-2f, 1f), Vector2.Perpendicular(new Vector2(1f, 2f)));
    }

    [Fact]
    public void Component_wise_helpers()
    {
        var a = new Vector3(1f, 5f, -3f);
        var b = new Vector3(2f, -1f, 4f);

        Assert.Equal(new Vector3(1f, -1f, -3f), Vector3.Min(a, b));
        Assert.Equal(new Vector3(2f, 5f, 4f), Vector3.Max(a, b));
        Assert.Equal(new Vector3(2f, -5f, -12f), Vector3.Scale(a, b));
        MathAssert.Near(5f, Vector3.Distance(new Vector3(0f, 3f, 0f), new Vector3(4f, 0f, 0f)));
        // 1*2 + 5*(-1) + (-3)*4 = -15.
        Assert.Equal(-15f, Vector3.Dot(a, b));
        Assert.Equal(new Vector3(0.5f, 2.5f, -1.5f), a / 2f);
        Assert.Equal(2f * a, a * 2f);
        Assert.Equal(new Vector3(-1f, -5f, 3f), -a);
    }

    [Fact]
    public void Indexer_reads_and_writes_components_and_rejects_others()
    {
        var v = new Vector3(1f, 2f, 3f);
        v[2] = 9f;

        Assert.Equal(9f, v.z);
        Assert.Equal(2f, v[1]);
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        Assert.Throws<IndexOutOfRangeException>(() => new Vector2Int(1, 2)[-1]);
    }

    [Fact]
    public void Conversions_drop_or_pad_components()
    {
        // These assignments compile through implicit conversions: going down drops the last
        // components, going up fills them with 0, w included.
        Vector2 fromV3 = new Vector3(1f, 2f, 3f);
        Vector3 fromV2 = new Vector2(1f, 2f);
        Vector4 fromV3To4 = new Vector3(1f, 2f, 3f);
        Vector3 fromV4 = new Vector4(1f, 2f, 3f, 4f);
        Vector2 fromV4To2 = new Vector4(1f, 2f, 3f, 4f);
        Vector2 fromInt2 = new Vector2Int(3, -4);
        Vector3 fromInt3 = new Vector3Int(3, -4, 5);

        Assert.Equal(new Vector2(1f, 2f), fromV3);
        Assert.Equal(new Vector3(1f, 2f, 0f), fromV2);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), fromV3To4);
        Assert.Equal(new Vector3(1f, 2f, 3f), fromV4);
        Assert.Equal(new Vector2(1f, 2f), fromV4To2);
        Assert.Equal(new Vector2(3f, -4f), fromInt2);
        Assert.Equal(new Vector3(3f, -4f, 5f), fromInt3);
    }

    [Fact]
    public void Int_vectors_round_and_measure()
    {
        // 2.5 lies halfway and goes to the even neighbour 2, not to 3.
        Assert.Equal(new Vector2Int(2, -3), Vector2Int.RoundToInt(new Vector2(2.5f, -2.6f)));
        // Floor goes towards minus infinity, so -2.1 gives -3 where a cast to int would give -2.
        Assert.Equal(new Vector3Int(2, -3, 0), Vector3Int.FloorToInt(new Vector3(2.9f, -2.1f, 0.5f)));
        Assert.Equal(25, new Vector2Int(3, 4).sqrMagnitude);
        Assert.Equal(5f, new Vector2Int(3, 4).magnitude);
        Assert.Equal(new Vector2Int(6, 8), new Vector2Int(3, 4) * 2);
        var clamped = new Vector2Int(10, -10);
        // Clamp works in place and on each axis alone: 10 drops to 5, -10 rises to 0.
        clamped.Clamp(Vector2Int.zero, new Vector2Int(5, 5));
        Assert.Equal(new Vector2Int(5, 0), clamped);
    }
}
