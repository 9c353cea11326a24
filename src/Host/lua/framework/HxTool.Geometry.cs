using Felt;

namespace Hexcore;

public static partial class HxTool
{
    /// <summary>The angle in 0 (included) to 360 (excluded) degrees.</summary>
    public static float GetNormalizedAngle(float angle)
    {
        var a = angle % 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>The direction from <paramref name="from"/> to <paramref name="to"/>, in degrees counter-clockwise from +x (0 to 360).</summary>
    public static float Angle(Vector2 from, Vector2 to) =>
        GetNormalizedAngle(MathF.Atan2(to.y - from.y, to.x - from.x) * (180f / MathF.PI));

    /// <summary>The point at <paramref name="angle"/> degrees on an ellipse of half-axes a and b around the origin.</summary>
    public static Vector2 GetRelativePositionOfEllipse(float a, float b, float angle)
    {
        var radians = angle * (MathF.PI / 180f);
        return new Vector2(a * MathF.Cos(radians), b * MathF.Sin(radians));
    }

    /// <summary>
    /// Where the line through a1 and a2 meets the line through b1 and b2; false (and zero) when
    /// they are parallel or a line is a single point.
    /// </summary>
    public static bool LineIntersectionPoint(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2, out Vector2 point)
    {
        var d = ((a2.x - a1.x) * (b2.y - b1.y)) - ((a2.y - a1.y) * (b2.x - b1.x));
        if (MathF.Abs(d) < 1e-6f)
        {
            point = new Vector2(0f, 0f);
            return false;
        }

        var t = (((b1.x - a1.x) * (b2.y - b1.y)) - ((b1.y - a1.y) * (b2.x - b1.x))) / d;
        point = new Vector2(a1.x + (t * (a2.x - a1.x)), a1.y + (t * (a2.y - a1.y)));
        return true;
    }

    /// <summary>The segment from <paramref name="start"/> to <paramref name="end"/> moved sideways by <paramref name="distance"/> (to its left in the x/y plane).</summary>
    public static Vector2[] GetParallelPoints(Vector2 start, Vector2 end, float distance)
    {
        var dx = end.x - start.x;
        var dy = end.y - start.y;
        var length = MathF.Sqrt((dx * dx) + (dy * dy));
        if (length < 1e-6f)
        {
            return [start, end];
        }

        var ox = -dy / length * distance;
        var oy = dx / length * distance;
        return [new Vector2(start.x + ox, start.y + oy), new Vector2(end.x + ox, end.y + oy)];
    }

    /// <summary>
    /// <paramref name="count"/> points from <paramref name="start"/> to <paramref name="end"/> (both included),
    /// evenly spaced: the stops of a walker going straight there.
    /// </summary>
    public static Vector3[] GetSmartNpcPoints(Vector3 start, Vector3 end, int count)
    {
        if (count <= 0)
        {
            return [];
        }

        if (count == 1)
        {
            return [end];
        }

        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = Vector3.Lerp(start, end, (float)i / (count - 1));
        }

        return points;
    }
}
