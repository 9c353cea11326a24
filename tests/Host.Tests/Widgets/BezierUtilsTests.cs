/*
 * Checks the sampling of quadratic and cubic Bezier curves in BezierUtils against points worked
 * out by hand. The list methods return the points at t = i / segments for i from 1 to segments, so
 * the end is included and the start is not.
 */
using Felt;

namespace Host.Tests.Widgets;

public sealed class BezierUtilsTests
{
    private static readonly Vector3 Start = Vector3.zero;

    /// <summary>
    /// For two segments, t = 0.5 gives 0.5 * (1, 2) + 0.25 * (2, 0) = (1, 1). Zero or negative
    /// segments give an empty list.
    /// </summary>
    public static TheoryData<int, Vector3[]> Quadratic => new()
    {
        { 1, [new Vector3(2, 0, 0)] },
        { 2, [new Vector3(1, 1, 0), new Vector3(2, 0, 0)] },
        { 4, [new Vector3(0.5f, 0.75f, 0), new Vector3(1, 1, 0), new Vector3(1.5f, 0.75f, 0), new Vector3(2, 0, 0)] },
        { 0, [] },
        { -3, [] },
    };

    /// <summary>
    /// At t = 0.5 the weights are 1/8, 3/8, 3/8, 1/8, hence (1.5, 2.25).
    /// </summary>
    public static TheoryData<int, Vector3[]> Cubic => new()
    {
        { 1, [new Vector3(3, 0, 0)] },
        { 2, [new Vector3(1.5f, 2.25f, 0), new Vector3(3, 0, 0)] },
        { 0, [] },
    };

    [Theory]
    [MemberData(nameof(Quadratic))]
    public void GetBeizerList_samples_the_quadratic_curve_after_its_start(int segments, Vector3[] expected)
    {
        var points = BezierUtils.GetBeizerList(Start, new Vector3(1, 2, 0), new Vector3(2, 0, 0), segments);
        Assert.Equal(expected, points);
    }

    [Theory]
    [MemberData(nameof(Cubic))]
    public void GetBeizerList2_samples_the_cubic_curve_after_its_start(int segments, Vector3[] expected)
    {
        var points = BezierUtils.GetBeizerList2(Start, new Vector3(0, 3, 0), new Vector3(3, 3, 0), new Vector3(3, 0, 0), segments);
        Assert.Equal(expected, points);
    }

    [Fact]
    public void The_curves_begin_at_their_start_point()
    {
        var p = new Vector3(4, 5, 6);
        Assert.Equal(p, BezierUtils.CalculateCubicBezierPoint(0, p, Vector3.one, Vector3.zero));
        Assert.Equal(p, BezierUtils.CalculateCubicBezierPoint2(0, p, Vector3.one, Vector3.one, Vector3.zero));
    }
}
