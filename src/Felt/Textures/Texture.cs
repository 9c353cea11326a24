namespace Felt;

/// <summary>Base of images the engine can draw.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>The back end's copy of the texture (a GPU handle); owned by the renderer.</summary>
    internal object? NativeHandle { get; set; }
}
