namespace Felt.Spine.Tests;

/// <summary>Compares numbers to a tolerance.</summary>
internal sealed class Close(float tolerance = 0.001f) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

    public int GetHashCode(float obj) => 0;
}
