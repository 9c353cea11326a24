namespace Felt.Spine;

/// <summary>The shader skeletons draw with.</summary>
public static class SpineShader
{
    public const string Name = "Spine/Skeleton";
}
