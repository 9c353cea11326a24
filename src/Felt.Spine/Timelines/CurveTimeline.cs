namespace Felt.Spine;

/// <summary>
/// A timeline whose values move between keys along a curve: linear, stepped or a cubic Bezier whose
/// control points are in the timeline's own units (time across, value up), one pair per value.
/// </summary>
public abstract class CurveTimeline : Timeline
{
    private readonly CurveType[] _curves;
    private readonly float[] _bezier;

    protected CurveTimeline(int frameCount, int valueCount, long propertyId)
        : base(frameCount, valueCount, propertyId)
    {
        _curves = new CurveType[frameCount];
        _bezier = new float[frameCount * valueCount * 4];
    }

    public void SetFrame(int frame, float time, ReadOnlySpan<float> values)
    {
        var at = frame * FrameEntries;
        Frames[at] = time;
        values.CopyTo(Frames.AsSpan(at + 1, ValueCount));
    }

    public void SetStepped(int frame) => _curves[frame] = CurveType.Stepped;

    /// <summary>The curve from this key to the next for one value: control points (cx1, cy1), (cx2, cy2).</summary>
    public void SetBezier(int frame, int value, float cx1, float cy1, float cx2, float cy2)
    {
        _curves[frame] = CurveType.Bezier;
        var at = ((frame * ValueCount) + value) * 4;
        _bezier[at] = cx1;
        _bezier[at + 1] = cy1;
        _bezier[at + 2] = cx2;
        _bezier[at + 3] = cy2;
    }

    public CurveType GetCurveType(int frame) => _curves[frame];

    /// <summary>One value at a time (after the first key).</summary>
    public float GetValue(float time, int value)
    {
        var frame = Search(time);
        var step = FrameEntries;
        var at = frame * step;
        var v0 = Frames[at + 1 + value];
        if (_curves[frame] == CurveType.Stepped || at + step >= Frames.Length)
        {
            return v0;
        }

        float t0 = Frames[at], t1 = Frames[at + step];
        var v1 = Frames[at + step + 1 + value];
        if (t1 <= t0)
        {
            return v1;
        }

        if (_curves[frame] == CurveType.Linear)
        {
            return v0 + ((v1 - v0) * (time - t0) / (t1 - t0));
        }

        var b = ((frame * ValueCount) + value) * 4;
        return SolveBezier(time, t0, v0, _bezier[b], _bezier[b + 1], _bezier[b + 2], _bezier[b + 3], t1, v1);
    }

    /// <summary>How far (0..1) between this key and the next, for timelines whose values are not plain numbers.</summary>
    protected float GetPercent(float time, out int frame)
    {
        frame = Search(time);
        var step = FrameEntries;
        var at = frame * step;
        if (_curves[frame] == CurveType.Stepped || at + step >= Frames.Length)
        {
            return 0f;
        }

        float t0 = Frames[at], t1 = Frames[at + step];
        if (t1 <= t0)
        {
            return 1f;
        }

        if (_curves[frame] == CurveType.Linear)
        {
            return (time - t0) / (t1 - t0);
        }

        var b = frame * ValueCount * 4;
        return SolveBezier(time, t0, 0f, _bezier[b], _bezier[b + 1], _bezier[b + 2], _bezier[b + 3], t1, 1f);
    }

    /// <summary>The curve's value where its time is <paramref name="time"/>; time runs monotonically along it.</summary>
    internal static float SolveBezier(float time, float t0, float v0, float cx1, float cy1, float cx2, float cy2, float t1, float v1)
    {
        float lo = 0f, hi = 1f, s = 0.5f;
        for (var i = 0; i < 24; i++)
        {
            s = (lo + hi) * 0.5f;
            if (Cubic(s, t0, cx1, cx2, t1) < time)
            {
                lo = s;
            }
            else
            {
                hi = s;
            }
        }

        return Cubic(s, v0, cy1, cy2, v1);
    }

    private static float Cubic(float s, float p0, float p1, float p2, float p3)
    {
        var u = 1f - s;
        return (u * u * u * p0) + (3f * u * u * s * p1) + (3f * u * s * s * p2) + (s * s * s * p3);
    }
}
