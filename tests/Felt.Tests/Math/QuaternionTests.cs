/*
 * Pins down the conventions and edge cases of Quaternion: Euler order, left-handed turns, order of
 * products, interpolation and look rotations. As q and -q are the same rotation, results are
 * generally compared through MathAssert.SameRotation or by the vectors they rotate, not by
 * components. Euler angles are compared one by one where the triple is unique; at and beyond the
 * poles they only have to rebuild the same rotation.
 */
namespace Felt.Tests.Math;

public class QuaternionTests
{
    // Inputs with x inside (-90, 90) have one Euler triple in [0, 360), so it must come back exactly.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(45f, 0f, 0f, 45f, 0f, 0f)]
    [InlineData(0f, 90f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, 270f, 0f, 0f, 270f)]
    [InlineData(30f, 200f, 350f, 30f, 200f, 350f)]
    [InlineData(-10f, -20f, -30f, 350f, 340f, 330f)]
    [InlineData(80f, 120f, 45f, 80f, 120f, 45f)]
    [InlineData(-85f, 359f, 1f, 275f, 359f, 1f)]
    [InlineData(0f, 720f + 15f, 0f, 0f, 15f, 0f)]
    public void Euler_round_trips_through_eulerAngles(float x, float y, float z, float ex, float ey, float ez)
    {
        var angles = Quaternion.Euler(x, y, z).eulerAngles;

        // Angles come back in [0, 360), so -10 returns as 350 and 735 as 15. Near does not wrap,
        // so 359.99 in place of 0 would fail.
        MathAssert.Near(ex, angles.x, 0.01f);
        MathAssert.Near(ey, angles.y, 0.01f);
        MathAssert.Near(ez, angles.z, 0.01f);
    }

    // Outside the unique range (x past 90, or straight up/down) the triple differs but the rotation must not.
    [Theory]
    [InlineData(120f, 0f, 0f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 40f, 25f)]
    [InlineData(90f, 0f, 60f)]
    [InlineData(180f, 45f, 10f)]
    public void eulerAngles_rebuild_the_same_rotation_at_and_beyond_the_poles(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var angles = q.eulerAngles;

        // With x at 90 the y and z turns act about the same line, so only their combination can be
        // recovered. Angles lose precision near the poles, hence the wider 0.05 degrees.
        MathAssert.SameRotation(q, Quaternion.Euler(angles), 0.05f);
        // The bound just under 360 keeps a full turn from being reported as 360 instead of 0.
        Assert.InRange(angles.x, 0f, 359.9999f);
        Assert.InRange(angles.y, 0f, 359.9999f);
        Assert.InRange(angles.z, 0f, 359.9999f);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // The rightmost factor acts first, so this product turns about z, then x, then y.
        MathAssert.SameRotation(
            Quaternion.AngleAxis(40f, Vector3.up) * Quaternion.AngleAxis(25f, Vector3.right) * Quaternion.AngleAxis(70f, Vector3.forward),
            Quaternion.Euler(25f, 40f, 70f));

        // The orders disagree on these: X then Y sends forward down, Y then X would send it right.
        MathAssert.Near(Vector3.down, Quaternion.Euler(90f, 90f, 0f) * Vector3.forward);
        // The z turn takes up to left, and the y turn then takes left to forward.
        MathAssert.Near(Vector3.forward, Quaternion.Euler(0f, 90f, 90f) * Vector3.up);
    }

    [Fact]
    public void eulerAngles_setter_replaces_the_rotation()
    {
        var q = Quaternion.identity;
        q.eulerAngles = new Vector3(0f, 90f, 0f);

        MathAssert.Near(Vector3.right, q * Vector3.forward);
    }

    [Theory]
    [MemberData(nameof(QuarterTurns))]
    public void Quarter_turn_about_each_axis_rotates_as_a_left_handed_engine_does(Vector3 axis, Vector3 input, Vector3 expected)
    {
        MathAssert.Near(expected, Quaternion.AngleAxis(90f, axis) * input);
    }

    /// <summary>
    /// Rows hold axis, input and expected output. A positive turn about up takes forward to right.
    /// The last row has an axis of length 5 and an input of length 2: the axis length must not
    /// matter, and the input's length must be kept.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> QuarterTurns => new()
    {
        { Vector3.up, Vector3.forward, Vector3.right },
        { Vector3.up, Vector3.right, Vector3.back },
        { Vector3.right, Vector3.up, Vector3.forward },
        { Vector3.right, Vector3.forward, Vector3.down },
        { Vector3.forward, Vector3.right, Vector3.up },
        { Vector3.forward, Vector3.up, Vector3.left },
        { new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 2f), new Vector3(2f, 0f, 0f) },
    };

    [Fact]
    public void Product_applies_the_right_hand_rotation_first()
    {
        var yaw = Quaternion.AngleAxis(90f, Vector3.up);
        var pitch = Quaternion.AngleAxis(90f, Vector3.right);

        MathAssert.Near(pitch * (yaw * Vector3.forward), pitch * yaw * Vector3.forward);
        // Yaw takes forward to right, which lies on the pitch axis and so stays put.
        MathAssert.Near(Vector3.right, pitch * yaw * Vector3.forward);
        // Pitch takes forward to down, which lies on the yaw axis and so stays put.
        MathAssert.Near(Vector3.down, yaw * pitch * Vector3.forward);
    }

    [Fact]
    public void Inverse_undoes_a_rotation()
    {
        var q = Quaternion.Euler(33f, -71f, 12f);
        var v = new Vector3(1f, 2f, 3f);

        MathAssert.SameRotation(Quaternion.identity, q * Quaternion.Inverse(q));
        MathAssert.Near(v, Quaternion.Inverse(q) * (q * v));
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-0.3f, -0.9f, 0.2f)]
    public void LookRotation_points_forward_along_the_direction_and_keeps_up_upwards(float x, float y, float z)
    {
        var dir = new Vector3(x, y, z);
        var q = Quaternion.LookRotation(dir);

        // The direction need not have unit length, but the rotated forward does, so it is compared
        // with the normalized direction.
        MathAssert.Near(dir.normalized, q * Vector3.forward);
        // A sum is NaN if one of its terms is, so one check covers all four components. The
        // straight-up row is the likely source, as its cross product with up is zero.
        Assert.False(float.IsNaN(q.x + q.y + q.z + q.w));
        var up = q * Vector3.up;
        MathAssert.Near(0f, Vector3.Dot(up, dir.normalized));
        // Looking straight up or down leaves the up vector horizontal, since it stays at right
        // angles to the direction. These checks are skipped for such a row, here (0, 1, 0).
        if (MathF.Abs(dir.normalized.y) < 0.999f)
        {
            Assert.True(up.y > 0f, $"up became {up}");
            // A level right vector means that the view has no roll.
            MathAssert.Near(0f, (q * Vector3.right).y);
        }
    }

    [Fact]
    public void LookRotation_of_zero_is_identity()
    {
        Assert.True(Quaternion.LookRotation(Vector3.zero) == Quaternion.identity);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(1f, 2f, 3f, -3f, 0.5f, 2f)]
    public void FromToRotation_turns_one_direction_onto_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);

        // Only directions matter, so both lengths are dropped. From (1, 0, 0) to (-1, 0, 0) is a
        // half turn that many axes can make, so the test checks where the vector lands and not the
        // quaternion.
        MathAssert.Near(to.normalized, Quaternion.FromToRotation(from, to) * from.normalized);
    }

    [Fact]
    public void Slerp_Angle_and_RotateTowards_agree_on_a_quarter_turn()
    {
        var a = Quaternion.identity;
        var b = Quaternion.AngleAxis(90f, Vector3.up);

        MathAssert.Near(90f, Quaternion.Angle(a, b), 0.01f);
        MathAssert.SameRotation(Quaternion.AngleAxis(45f, Vector3.up), Quaternion.Slerp(a, b, 0.5f));
        // A factor of 3 is clamped to 1, so the blend ends at b.
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 3f));
        MathAssert.SameRotation(Quaternion.AngleAxis(30f, Vector3.up), Quaternion.RotateTowards(a, b, 30f));
        // A step larger than the 90 degrees left stops at b and does not run past it.
        MathAssert.SameRotation(b, Quaternion.RotateTowards(a, b, 400f));
        // Lerp drifts from Slerp along the way, but at the midpoint symmetry makes them agree, so
        // 45 degrees holds for both.
        MathAssert.SameRotation(Quaternion.AngleAxis(45f, Vector3.up), Quaternion.Lerp(a, b, 0.5f));
    }

    [Fact]
    public void Slerp_takes_the_short_way_when_the_sign_flips()
    {
        var a = Quaternion.AngleAxis(10f, Vector3.up);
        var b = Quaternion.AngleAxis(30f, Vector3.up);
        // Negating all four components keeps the rotation but puts it on the far side for
        // interpolation. Blending without a sign flip would end at 200 degrees instead of 20.
        var negB = new Quaternion(-b.x, -b.y, -b.z, -b.w);

        MathAssert.SameRotation(Quaternion.AngleAxis(20f, Vector3.up), Quaternion.Slerp(a, negB, 0.5f));
    }

    [Theory]
    [InlineData(90f, 0f, 1f, 0f)]
    [InlineData(270f, 1f, 0f, 0f)]
    [InlineData(45f, 0.6f, 0f, 0.8f)]
    public void ToAngleAxis_returns_what_AngleAxis_took(float angle, float x, float y, float z)
    {
        Quaternion.AngleAxis(angle, new Vector3(x, y, z)).ToAngleAxis(out var outAngle, out var outAxis);

        // 270 has to come back as 270 about the same axis, not as 90 about the opposite one. The
        // axes in the table have unit length, as the returned axis does.
        MathAssert.Near(angle, outAngle, 0.01f);
        MathAssert.Near(new Vector3(x, y, z), outAxis);
    }

    [Fact]
    public void Equality_is_approximate_but_Equals_is_exact()
    {
        var a = Quaternion.Euler(10f, 20f, 30f);
        // A shift of 1E-5 in one component is within the tolerance of == but still breaks Equals.
        // The last check shows that a whole degree about y is outside that tolerance.
        var b = new Quaternion(a.x + 1E-5f, a.y, a.z, a.w);

        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != Quaternion.Euler(10f, 21f, 30f));
    }
}
