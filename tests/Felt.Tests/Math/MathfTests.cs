/*
 * Pins down the edge behaviour of Mathf's scalar helpers: wrapping, short-way angles, rounding of
 * halves, clamping, damping and powers of two. The tests share no state, and tables supply inputs
 * with worked results, compared exactly or, where rounding can creep in, through MathAssert.Near.
 * SmoothDamp carries a velocity from call to call, so one test runs it over many frames.
 */
namespace Felt.Tests.Math;

public class MathfTests
{
    [Theory]
    [InlineData(3f, 2f, 1f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    [InlineData(5f, 5f, 0f)]
    [InlineData(725f, 360f, 5f)]
    [InlineData(-360f, 360f, 0f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected)
    {
        // Negative input wraps up from the far end, so -0.5 with length 1 gives 0.5. Input equal
        // to the length gives 0, which leaves the upper end out of the range.
        MathAssert.Near(expected, Mathf.Repeat(t, length), 1E-5f);
    }

    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected)
    {
        // A full cycle is twice the length. With length 2, 3 is on the way down at 1, 4 is back at
        // 0, and 5.5 is 1.5 into the next climb.
        MathAssert.Near(expected, Mathf.PingPong(t, length), 1E-5f);
    }

    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(1080f, 90f, 90f)]
    [InlineData(-720f, -721f, -1f)]
    public void DeltaAngle_is_the_short_way_round(float current, float target, float expected)
    {
        // The difference is wrapped into (-180, 180], so 270 becomes -90 and a half turn in either
        // direction reports +180. Whole turns drop out: 1080 to 90 is 90.
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target), 1E-4f);
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.4f, -2)]
    public void RoundToInt_rounds_halves_to_even(float value, int expected)
    {
        // A plain round-half-up would turn 2.5 into 3; here both 1.5 and 2.5 give 2.
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal(expected, Mathf.Round(value));
    }

    [Theory]
    [InlineData(-1.5f, -2, -1)]
    [InlineData(1.5f, 1, 2)]
    [InlineData(2f, 2, 2)]
    public void FloorToInt_and_CeilToInt(float value, int floor, int ceil)
    {
        // Floor goes down and not towards zero: -1.5 gives -2, where a cast to int would give -1.
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    [Fact]
    public void Sign_of_zero_is_one()
    {
        // Zero counts as positive here, unlike MathF.Sign, which returns 0 for it.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.001f));
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngle_goes_the_short_way(float a, float b, float t, float expected)
    {
        // The result is not wrapped: 350 to 10 is a step of +20, and half of it lands on 360, not
        // 0. A factor of 2 is clamped, so the last row stops at 90.
        MathAssert.Near(expected, Mathf.LerpAngle(a, b, t));
    }

    [Fact]
    public void Lerps_clamp_and_InverseLerp_survives_an_empty_range()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 1.5f));
        Assert.Equal(15f, Mathf.LerpUnclamped(0f, 10f, 1.5f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10f, 20f, 12.5f));
        // Start and end are equal, so the usual division would be by zero; the result must be 0.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 7f));
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
        Assert.Equal(1f, Mathf.SmoothStep(0f, 1f, 3f));
    }

    [Fact]
    public void MoveTowards_and_MoveTowardsAngle_land_on_the_target()
    {
        Assert.Equal(3f, Mathf.MoveTowards(0f, 10f, 3f));
        Assert.Equal(10f, Mathf.MoveTowards(9f, 10f, 3f));
        // The way from 355 to 5 is 10 degrees, less than the step of 20, so the target itself is
        // returned.
        Assert.Equal(5f, Mathf.MoveTowardsAngle(355f, 5f, 20f));
        // Here 20 degrees remain and the step is 15, so the result is 350 + 15 = 365, left
        // unwrapped.
        MathAssert.Near(365f, Mathf.MoveTowardsAngle(350f, 10f, 15f));
    }

    [Fact]
    public void SmoothDamp_approaches_without_overshooting()
    {
        var velocity = 0f;
        var value = 0f;
        var previous = 0f;
        for (var frame = 0; frame < 300; frame++)
        {
            // The velocity must live outside the loop, as each call reads and updates it. 300
            // frames of 1/60 s make 5 s, many times the 0.3 s smoothing time, so the value can
            // settle within 0.01.
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, Mathf.Infinity, 1f / 60f);
            // Equality is allowed because steps close to the target can be too small to change the
            // float.
            Assert.True(value >= previous && value <= 10f, $"frame {frame}: {value}");
            previous = value;
        }

        MathAssert.Near(10f, value, 0.01f);
    }

    [Fact]
    public void SmoothDamp_respects_the_speed_limit()
    {
        var velocity = 0f;
        var value = Mathf.SmoothDamp(0f, 1000f, ref velocity, 0.1f, 5f, 1f / 60f);

        // At 5 units per second a frame of 1/60 s may cover about 0.083; the factor leaves one
        // percent of slack.
        Assert.True(value <= 5f / 60f * 1.01f, $"moved {value}");
    }

    [Theory]
    [InlineData(1f, 1f + 1E-7f, true)]
    [InlineData(1000000f, 1000000.06f, true)]
    [InlineData(1f, 1.0001f, false)]
    [InlineData(0f, 1E-30f, false)]
    [InlineData(0f, 0f, true)]
    public void Approximately_scales_with_the_values(float a, float b, bool expected)
    {
        // The tolerance grows with the values: a gap of about 0.06 passes at a million, while
        // 0.0001 fails at 1. Around zero it is tiny but above 0, so equal zeros pass.
        Assert.Equal(expected, Mathf.Approximately(a, b));
    }

    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(1, 1, 1, true)]
    [InlineData(3, 4, 4, false)]
    [InlineData(5, 4, 8, false)]
    [InlineData(6, 8, 8, false)]
    [InlineData(64, 64, 64, true)]
    [InlineData(100, 128, 128, false)]
    [InlineData(95, 64, 128, false)]
    [InlineData(-4, 0, 0, false)]
    public void Powers_of_two(int value, int closest, int next, bool isPower)
    {
        // Ties go up: 3 lies midway between 2 and 4 and gives 4, and 6 gives 8. 95 is 31 from 64
        // and 33 from 128, so it gives 64. Zero and negative input give 0 and are not powers.
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
    }

    [Fact]
    public void Min_and_Max_of_lists_and_Clamp()
    {
        Assert.Equal(-2f, Mathf.Min(3f, -2f, 5f));
        Assert.Equal(5, Mathf.Max(3, -2, 5));
        // An empty list gives 0 and does not throw.
        Assert.Equal(0f, Mathf.Max(System.Array.Empty<float>()));
        Assert.Equal(3, Mathf.Clamp(7, 0, 3));
        Assert.Equal(0f, Mathf.Clamp01(-1f));
        // The power is applied to the size and the sign is kept: 0.5 squared is 0.25, so -0.5
        // gives -0.25.
        MathAssert.Near(-0.25f, Mathf.Gamma(-0.5f, 1f, 2f));
    }
}
