namespace Felt;

/// <summary>A colour picked between two colours for each particle.</summary>
[Serializable]
public struct ParticleColorRange
{
    public Color min;
    public Color max;

    public ParticleColorRange(Color constant)
    {
        min = max = constant;
    }

    public ParticleColorRange(Color min, Color max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly Color Pick(float t) => Color.Lerp(min, max, t);

    public static implicit operator ParticleColorRange(Color constant) => new(constant);
}
