namespace Felt;

/// <summary>How a sprite's mesh is made: the whole rectangle, or the outline of its opaque pixels.</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}
