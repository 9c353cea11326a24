namespace Felt.Spine;

/// <summary>How bones on a path are turned.</summary>
public enum RotateMode
{
    Tangent,
    Chain,
    ChainScale,
}
