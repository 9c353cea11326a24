namespace Felt;

/// <summary>One live particle, as <see cref="ParticleSystem.GetParticles"/> hands it out.</summary>
public struct Particle
{
    /// <summary>In the system's own space (local simulation) or in world space (world simulation).</summary>
    public Vector3 position;

    public Vector3 velocity;

    /// <summary>Seconds it lives from birth.</summary>
    public float startLifetime;

    /// <summary>Seconds it has left.</summary>
    public float remainingLifetime;

    public float startSize;

    public Color startColor;

    /// <summary>Degrees about the view axis.</summary>
    public float rotation;

    /// <summary>How far through its life it is, 0 at birth to 1 at death.</summary>
    public readonly float Age => startLifetime > 0 ? 1f - (remainingLifetime / startLifetime) : 1f;
}
