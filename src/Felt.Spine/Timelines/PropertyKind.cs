namespace Felt.Spine;

/// <summary>The kinds of thing timelines set, for <see cref="Timeline.PropertyId"/>.</summary>
public enum PropertyKind
{
    Rotate,
    X,
    Y,
    ScaleX,
    ScaleY,
    ShearX,
    ShearY,
    Inherit,
    Rgb,
    Alpha,
    Rgb2,
    Attachment,
    Deform,
    Event,
    DrawOrder,
    IkConstraint,
    TransformConstraint,
    PathConstraint,
}
