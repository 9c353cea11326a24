/*
 * Compares floats, vectors, rotations and matrices within a tolerance, for results that carry
 * rounding error. Each check reduces the difference to an absolute value, a length or an angle in
 * degrees and passes when that is at most the tolerance.
 */
namespace Felt.Tests.Math;

/// <summary>Tolerant comparisons that print both values when they fail.</summary>
internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1E-4f)
    {
        // A NaN on either side makes this comparison false, so it fails the check.
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} but was {actual}");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1E-4f)
    {
        // The tolerance bounds the length of the difference, not each component: errors of 8E-5 on
        // both x and y give about 1.13E-4 and fail.
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected:F5} but was {actual:F5}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1E-4f)
    {
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected:F5} but was {actual:F5}");
    }

    /// <summary>Same rotation: q and -q both count.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        Assert.True(Quaternion.Angle(expected, actual) <= toleranceDegrees, $"expected {expected} but was {actual}");
    }

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1E-4f)
    {
        for (var i = 0; i < 16; i++)
        {
            // The flat index runs down the columns, so 13 is reported as row 1, column 3.
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tolerance, $"element {i % 4},{i / 4}: expected\n{expected}but was\n{actual}");
        }
    }
}
