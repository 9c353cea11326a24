namespace Felt.Spine;

/// <summary>Whether a path position is a length or a fraction of the path.</summary>
public enum PositionMode
{
    Fixed,
    Percent,
}
