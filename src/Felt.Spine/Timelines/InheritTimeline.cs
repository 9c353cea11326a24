namespace Felt.Spine;

/// <summary>Switches a bone's inherit mode at each key.</summary>
public sealed class InheritTimeline : Timeline
{
    public InheritTimeline(int frameCount, int boneIndex)
        : base(frameCount, 1, Id(PropertyKind.Inherit, boneIndex)) => BoneIndex = boneIndex;

    public int BoneIndex { get; }

    public void SetFrame(int frame, float time, Inherit inherit)
    {
        Frames[frame * 2] = time;
        Frames[(frame * 2) + 1] = (int)inherit;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction)
    {
        var bone = skeleton.Bones[BoneIndex];
        if (!bone.Active)
        {
            return;
        }

        if (direction == MixDirection.Out || time < Frames[0])
        {
            if (blend is MixBlend.Setup or MixBlend.First)
            {
                bone.Inherit = bone.Data.Inherit;
            }

            return;
        }

        bone.Inherit = (Inherit)(int)Frames[(Search(time) * 2) + 1];
    }
}
