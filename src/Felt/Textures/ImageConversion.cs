using StbImageSharp;
using StbImageWriteSharp;

namespace Felt;

/// <summary>Reading PNG and JPEG files into textures and writing textures out as PNG or JPEG.</summary>
public static class ImageConversion
{
    private const int MaxSide = 16384;

    /// <summary>
    /// Replaces the texture's size and pixels with a decoded PNG or JPEG. Returns false, leaving the
    /// texture as it was, when the bytes are not an image it can read.
    /// </summary>
    public static bool LoadImage(this Texture2D tex, byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (Decode(data) is not { } image)
        {
            return false;
        }

        image.ApplyTo(tex, markNonReadable);
        return true;
    }

    /// <summary>
    /// Decodes a PNG or JPEG into texture pixels without touching any engine object, so it may run
    /// on a worker thread; null when the bytes are not an image this engine reads.
    /// </summary>
    internal static DecodedImage? Decode(byte[]? data)
    {
        if (data is null || data.Length == 0)
        {
            return null;
        }

        var isPng = IsPng(data);
        if (!isPng && !IsJpeg(data))
        {
            return null;
        }

        ImageResult image;
        try
        {
            using (var probe = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
                {
                    return null;
                }
            }

            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports damaged files with assorted exception types; all mean "not an image".
            return null;
        }

        if (image.Data is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
        {
            return null;
        }

        var pixels = new Color32[image.Width * image.Height];
        var src = image.Data;
        for (var row = 0; row < image.Height; row++)
        {
            // Files store the top row first; textures keep the bottom row first.
            var s = row * image.Width * 4;
            var d = (image.Height - 1 - row) * image.Width;
            for (var x = 0; x < image.Width; x++, s += 4)
            {
                pixels[d + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
            }
        }

        return new DecodedImage(pixels, image.Width, image.Height, isPng ? TextureFormat.RGBA32 : TextureFormat.RGB24);
    }

    /// <summary>
    /// The size a PNG or JPEG would decode to, read from its header without decoding it, so that a
    /// caller can refuse a picture too large for it before paying for its pixels. False when the
    /// bytes are no picture this engine reads.
    /// </summary>
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        if (data is null || data.Length == 0 || (!IsPng(data) && !IsJpeg(data)))
        {
            return false;
        }

        try
        {
            using var probe = new MemoryStream(data, writable: false);
            if (ImageInfo.FromStream(probe) is not { Width: > 0, Height: > 0 } info)
            {
                return false;
            }

            width = info.Width;
            height = info.Height;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>The texture as a PNG file (RGBA, 8 bits a channel).</summary>
    public static byte[] EncodeToPNG(this Texture2D tex)
    {
        var rgba = TopFirstBytes(tex);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, tex.width, tex.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>The texture as a JPEG file; <paramref name="quality"/> 1..100. JPEG has no alpha, so transparency is dropped.</summary>
    public static byte[] EncodeToJPG(this Texture2D tex, int quality = 75)
    {
        var rgba = TopFirstBytes(tex);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, tex.width, tex.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    private static byte[] TopFirstBytes(Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (tex.IsDestroyed)
        {
            throw new ObjectDisposedException(tex.name, "The texture was destroyed; it has no pixels to encode.");
        }

        if (!tex.isReadable)
        {
            throw new InvalidOperationException($"The texture \"{tex.name}\" is not readable; load it without markNonReadable to encode it.");
        }

        int w = tex.width, h = tex.height;
        var pixels = tex.PixelsView;
        var bytes = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
        {
            var s = (h - 1 - row) * w;
            var d = row * w * 4;
            for (var x = 0; x < w; x++, d += 4)
            {
                var p = pixels[s + x];
                bytes[d] = p.r;
                bytes[d + 1] = p.g;
                bytes[d + 2] = p.b;
                bytes[d + 3] = p.a;
            }
        }

        return bytes;
    }

    private static bool IsPng(byte[] d) =>
        d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47 && d[4] == 0x0D && d[5] == 0x0A && d[6] == 0x1A && d[7] == 0x0A;

    private static bool IsJpeg(byte[] d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;
}
