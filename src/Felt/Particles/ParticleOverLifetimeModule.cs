namespace Felt;

/// <summary>
/// How particles change as they age, from birth (0) to death (1): their size and colour are
/// multiplied by values blended from the start to the end ones, and they turn at a steady speed.
/// </summary>
[Serializable]
public sealed class ParticleOverLifetimeModule
{
    public bool sizeEnabled;
    public float sizeStart = 1f;
    public float sizeEnd = 1f;
    public bool colorEnabled;
    public Color colorStart = Color.white;
    public Color colorEnd = Color.white;
    public bool rotationEnabled;

    /// <summary>Degrees per second.</summary>
    public float angularVelocity;
}
