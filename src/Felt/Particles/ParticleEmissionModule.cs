namespace Felt;

/// <summary>How many particles are born: a steady rate per second and bursts at set times of each cycle.</summary>
[Serializable]
public sealed class ParticleEmissionModule
{
    public bool enabled = true;
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = [];
}
