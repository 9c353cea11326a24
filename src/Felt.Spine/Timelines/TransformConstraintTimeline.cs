namespace Felt.Spine;

/// <summary>Keys a transform constraint's six mixes.</summary>
public sealed class TransformConstraintTimeline : CurveTimeline
{
    public TransformConstraintTimeline(int frameCount, int constraintIndex)
        : base(frameCount, 6, Id(PropertyKind.TransformConstraint, constraintIndex)) => ConstraintIndex = constraintIndex;

    public int ConstraintIndex { get; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction)
    {
        var c = skeleton.TransformConstraints[ConstraintIndex];
        if (!c.Active)
        {
            return;
        }

        var d = c.Data;
        Span<float> setup = [d.MixRotate, d.MixX, d.MixY, d.MixScaleX, d.MixScaleY, d.MixShearY];
        Span<float> current = [c.MixRotate, c.MixX, c.MixY, c.MixScaleX, c.MixScaleY, c.MixShearY];
        for (var i = 0; i < 6; i++)
        {
            if (time < Frames[0])
            {
                current[i] = blend switch
                {
                    MixBlend.Setup => setup[i],
                    MixBlend.First => current[i] + ((setup[i] - current[i]) * alpha),
                    _ => current[i],
                };
                continue;
            }

            var v = GetValue(time, i);
            current[i] = blend == MixBlend.Setup ? setup[i] + ((v - setup[i]) * alpha) : current[i] + ((v - current[i]) * alpha);
        }

        (c.MixRotate, c.MixX, c.MixY, c.MixScaleX, c.MixScaleY, c.MixShearY) = (current[0], current[1], current[2], current[3], current[4], current[5]);
    }
}
