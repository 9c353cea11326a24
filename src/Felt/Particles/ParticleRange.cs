namespace Felt;

/// <summary>A number picked between two bounds for each particle (equal bounds give a constant).</summary>
[Serializable]
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float constant)
    {
        min = max = constant;
    }

    public ParticleRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly float Pick(float t) => min + ((max - min) * t);

    public static implicit operator ParticleRange(float constant) => new(constant);
}
