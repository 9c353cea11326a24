namespace Felt.Spine;

/// <summary>Keys a path constraint's position, spacing, or its three mixes.</summary>
public sealed class PathConstraintTimeline : CurveTimeline
{
    public PathConstraintTimeline(int frameCount, int constraintIndex, PathConstraintProperty property)
        : base(frameCount, property == PathConstraintProperty.Mix ? 3 : 1, Id(PropertyKind.PathConstraint, (constraintIndex * 4) + (int)property))
    {
        ConstraintIndex = constraintIndex;
        Property = property;
    }

    public int ConstraintIndex { get; }

    public PathConstraintProperty Property { get; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SpineEvent>? events, float alpha, MixBlend blend, MixDirection direction)
    {
        var c = skeleton.PathConstraints[ConstraintIndex];
        if (!c.Active)
        {
            return;
        }

        var d = c.Data;
        Span<float> setup = Property switch
        {
            PathConstraintProperty.Position => [d.Position],
            PathConstraintProperty.Spacing => [d.Spacing],
            _ => [d.MixRotate, d.MixX, d.MixY],
        };
        Span<float> current = Property switch
        {
            PathConstraintProperty.Position => [c.Position],
            PathConstraintProperty.Spacing => [c.Spacing],
            _ => [c.MixRotate, c.MixX, c.MixY],
        };
        for (var i = 0; i < current.Length; i++)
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
            current[i] = blend switch
            {
                MixBlend.Setup => setup[i] + ((v - setup[i]) * alpha),
                MixBlend.Add when Property != PathConstraintProperty.Mix => current[i] + ((v - setup[i]) * alpha),
                _ => current[i] + ((v - current[i]) * alpha),
            };
        }

        switch (Property)
        {
            case PathConstraintProperty.Position:
                c.Position = current[0];
                break;
            case PathConstraintProperty.Spacing:
                c.Spacing = current[0];
                break;
            default:
                (c.MixRotate, c.MixX, c.MixY) = (current[0], current[1], current[2]);
                break;
        }
    }
}
