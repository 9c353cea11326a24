namespace Felt.Spine;

/// <summary>What a path constraint timeline keys.</summary>
public enum PathConstraintProperty
{
    Position,
    Spacing,
    Mix,
}
