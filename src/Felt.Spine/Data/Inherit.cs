namespace Felt.Spine;

/// <summary>Which parts of its parent's world transform a bone takes on.</summary>
public enum Inherit
{
    Normal,
    OnlyTranslation,
    NoRotationOrReflection,
    NoScale,
    NoScaleOrReflection,
}
