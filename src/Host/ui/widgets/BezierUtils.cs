using Felt;

/// <summary>Points along Bézier curves, for scripted motion paths.</summary>
public static class BezierUtils
{
    /// <summary>The quadratic curve through <paramref name="p0"/> towards <paramref name="p1"/> to <paramref name="p2"/>.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1f - t;
        return (u * u * p0) + (2f * u * t * p1) + (t * t * p2);
    }

    public static Vector3 CalculateCubicBezierPoint2(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = 1f - t;
        return (u * u * u * p0) + (3f * u * u * t * p1) + (3f * u * t * t * p2) + (t * t * t * p3);
    }

    /// <summary><paramref name="segmentNum"/> points after the start, the last one the end point.</summary>
    public static Vector3[] GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        var points = new Vector3[Math.Max(0, segmentNum)];
        for (var i = 1; i <= points.Length; i++)
        {
            points[i - 1] = CalculateCubicBezierPoint(i / (float)segmentNum, startPoint, controlPoint, endPoint);
        }

        return points;
    }

    public static Vector3[] GetBeizerList2(Vector3 startPoint, Vector3 controlPoint1, Vector3 controlPoint2, Vector3 endPoint, int segmentNum)
    {
        var points = new Vector3[Math.Max(0, segmentNum)];
        for (var i = 1; i <= points.Length; i++)
        {
            points[i - 1] = CalculateCubicBezierPoint2(i / (float)segmentNum, startPoint, controlPoint1, controlPoint2, endPoint);
        }

        return points;
    }
}
