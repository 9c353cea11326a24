namespace Felt.Spine;

/// <summary>How values move from one key to the next.</summary>
public enum CurveType : byte
{
    Linear,
    Stepped,
    Bezier,
}
