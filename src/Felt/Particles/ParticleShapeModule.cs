namespace Felt;

/// <summary>The shape particles are born in (see <see cref="ParticleSystemShapeType"/>).</summary>
[Serializable]
public sealed class ParticleShapeModule
{
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;

    /// <summary>Circle and cone-base radius, or half the edge's length, in canvas units.</summary>
    public float radius = 0f;

    /// <summary>The cone's half-angle in degrees (0 flies straight up).</summary>
    public float angle = 25f;
}
