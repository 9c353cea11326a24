namespace Felt.Spine;

/// <summary>Rearranges the draw order at each key; a null order is the setup order.</summary>
public sealed class DrawOrderTimeline : Timeline
{
    public DrawOrderTimeline(int frameCount)
        : base(frameCount, 0, Id(PropertyKind.DrawOrder, 0)) => Orders = new int[]?[frameCount];

    /// <summary>Per key, the slot index drawn at each place, bottom first.</summary>
    public int[]?[] Orders { get; }

    public void SetFrame(int frame, float time, int[]? order)
    {
        Frames[frame] = time;
        Orders[frame] = order;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction)
    {
        if (direction == MixDirection.Out || time < Frames[0])
        {
            if (blend is MixBlend.Setup or MixBlend.First)
            {
                Reset(skeleton);
            }

            return;
        }

        var order = Orders[Search(time)];
        if (order is null)
        {
            Reset(skeleton);
            return;
        }

        var drawOrder = skeleton.DrawOrder;
        for (var i = 0; i < order.Length; i++)
        {
            drawOrder[i] = skeleton.Slots[order[i]];
        }
    }

    private static void Reset(Skeleton skeleton)
    {
        var drawOrder = skeleton.DrawOrder;
        for (var i = 0; i < skeleton.Slots.Count; i++)
        {
            drawOrder[i] = skeleton.Slots[i];
        }
    }
}
