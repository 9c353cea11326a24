namespace Felt;

/// <summary>
/// What every particle starts with and how the system runs. Distances are canvas units (pixels of
/// the reference resolution); gravity is <see cref="gravityModifier"/> times 9.81 units per second
/// squared at 100 pixels a unit, the scale sprites use.
/// </summary>
[Serializable]
public sealed class ParticleMainModule
{
    public float duration = 5f;
    public bool loop = true;
    public bool prewarm;
    public bool playOnAwake = true;
    public ParticleRange startLifetime = 5f;
    public ParticleRange startSpeed = 100f;
    public ParticleRange startSize = 20f;
    public ParticleRange startRotation = 0f;
    public ParticleColorRange startColor = Color.white;
    public float gravityModifier;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public float simulationSpeed = 1f;
    public int maxParticles = 1000;
}
