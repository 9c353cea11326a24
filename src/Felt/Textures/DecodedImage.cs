namespace Felt;

/// <summary>
/// A PNG or JPEG decoded into a texture's pixel layout (RGBA32, bottom row first) but not yet a
/// texture: made on any thread, turned into a texture on the main thread at the cost of a copy of
/// references, so the decoding itself can run beside the frames.
/// </summary>
internal sealed class DecodedImage
{
    public DecodedImage(Color32[] pixels, int width, int height, TextureFormat format)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        Format = format;
    }

    public Color32[] Pixels { get; }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    /// <summary>Gives <paramref name="texture"/> these pixels; the image is the texture's from then on.</summary>
    public void ApplyTo(Texture2D texture, bool markNonReadable)
    {
        texture.ReplacePixels(Pixels, Width, Height, Format);
        if (markNonReadable)
        {
            texture.Apply(false, makeNoLongerReadable: true);
        }
    }
}
