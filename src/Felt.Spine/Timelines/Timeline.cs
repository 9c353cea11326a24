namespace Felt.Spine;

/// <summary>
/// Keys for one property of one bone, slot or constraint. Frames are stored flat: each frame's
/// time followed by its values.
/// </summary>
public abstract class Timeline
{
    protected Timeline(int frameCount, int valueCount, long propertyId)
    {
        ValueCount = valueCount;
        Frames = new float[frameCount * (valueCount + 1)];
        PropertyId = propertyId;
    }

    public float[] Frames { get; }

    public int ValueCount { get; }

    public int FrameEntries => ValueCount + 1;

    public int FrameCount => Frames.Length / FrameEntries;

    /// <summary>What the timeline sets, so that mixing knows which animations key the same thing.</summary>
    public long PropertyId { get; }

    public float Duration => Frames.Length == 0 ? 0f : Frames[^FrameEntries];

    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction);

    /// <summary>The frame (its index) of the last key at or before <paramref name="time"/>; 0 before the first.</summary>
    protected int Search(float time)
    {
        var step = FrameEntries;
        var frames = Frames;
        int lo = 0, hi = (frames.Length / step) - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (frames[mid * step] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    internal static long Id(PropertyKind kind, int index) => ((long)kind << 32) | (uint)index;
}
