namespace Felt.Rendering;

/// <summary>
/// How a mesh's pixels combine with what is already drawn. Colours and textures are straight
/// (not premultiplied) alpha, as everywhere in the engine.
/// </summary>
public enum BlendMode
{
    /// <summary>Source over destination by the source's alpha.</summary>
    Normal,

    /// <summary>Source added to the destination (glows, light).</summary>
    Additive,

    /// <summary>Destination multiplied by the source colour (shadows, tints).</summary>
    Multiply,

    /// <summary>Inverse of multiplying the inverses: always lightens.</summary>
    Screen,
}
