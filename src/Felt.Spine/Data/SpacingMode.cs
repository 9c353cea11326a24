namespace Felt.Spine;

/// <summary>How the spacing between bones on a path is measured.</summary>
public enum SpacingMode
{
    Length,
    Fixed,
    Percent,
    Proportional,
}
