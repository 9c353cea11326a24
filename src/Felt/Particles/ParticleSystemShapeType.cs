namespace Felt;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>At the centre, in any direction.</summary>
    Point = 0,

    /// <summary>Inside a circle of the shape's radius, flying outwards.</summary>
    Circle = 1,

    /// <summary>At the centre (or within the radius at the base), flying up within the cone's half-angle.</summary>
    Cone = 2,

    /// <summary>Along a horizontal line of twice the radius, flying up.</summary>
    Edge = 3,
}
