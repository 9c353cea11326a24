namespace Felt.Spine;

/// <summary>Which colour values a slot colour timeline keys.</summary>
public enum ColorChannels
{
    /// <summary>r, g, b, a.</summary>
    Rgba,

    /// <summary>r, g, b.</summary>
    Rgb,

    /// <summary>a.</summary>
    Alpha,

    /// <summary>r, g, b, a of the light colour and r, g, b of the dark one.</summary>
    Rgba2,

    /// <summary>r, g, b of the light colour and of the dark one.</summary>
    Rgb2,
}
