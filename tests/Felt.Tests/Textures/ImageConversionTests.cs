/*
 * Encodes small textures to PNG and JPEG, loads the bytes back, and compares size, format and
 * pixels; damaged bytes must be refused without touching the texture. Sample provides the picture
 * for most of the tests, and its unequal sides and differing pixels make a swapped axis or a
 * flipped row visible. Loading always goes into an existing texture, which takes on the size and
 * format of the image.
 */
using Felt;
using StbImageSharp;

namespace Felt.Tests.Textures;

public sealed class ImageConversionTests
{
    private static Texture2D Sample()
    {
        // 3×2, bottom row first: a different colour in every pixel, one half transparent.
        var tex = new Texture2D(3, 2);
        // The array runs left to right, then upwards, so index 3 is x 0, y 1. The last pixel is
        // white with alpha 0: a codec that multiplied colour by alpha would return it as black.
        tex.SetPixels32(
        [
            new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255),
            new Color32(10, 20, 30, 128), new Color32(200, 100, 50, 255), new Color32(255, 255, 255, 0),
        ]);
        tex.Apply();
        return tex;
    }

    [Fact]
    public void Png_round_trip_keeps_size_and_every_pixel()
    {
        var source = Sample();
        var png = source.EncodeToPNG();

        // Starts at another size than the image, so the size check proves that loading resizes the
        // texture.
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(png));

        Assert.Equal((3, 2), (loaded.width, loaded.height));
        Assert.Equal(source.GetPixels32(), loaded.GetPixels32());
        Assert.Equal(TextureFormat.RGBA32, loaded.format);
    }

    [Fact]
    public void Files_hold_the_top_row_first_and_textures_the_bottom_row_first()
    {
        var png = Sample().EncodeToPNG();
        // Decoded with a separate library on purpose. If saving and loading both forgot to flip
        // the rows, the two mistakes would cancel out in a plain round trip.
        var file = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);

        // The file's first pixel is the texture's top-left one (x 0, y 1).
        Assert.Equal(new byte[] { 10, 20, 30, 128 }, file.Data[..4]);

        var loaded = new Texture2D(1, 1);
        ImageConversion.LoadImage(loaded, png);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)loaded.GetPixel(0, 0));
        Assert.Equal(new Color32(10, 20, 30, 128), (Color32)loaded.GetPixel(0, 1));
    }

    [Fact]
    public void Jpeg_round_trip_is_close_and_opaque()
    {
        var source = new Texture2D(16, 16);
        var pixels = new Color32[256];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Index 128 is the start of row 8, so the bottom eight rows are reddish and the top
            // eight bluish.
            pixels[i] = i < 128 ? new Color32(200, 40, 40, 255) : new Color32(30, 60, 220, 255);
        }

        source.SetPixels32(pixels);
        var jpg = source.EncodeToJPG(95);
        // These three bytes open a JPEG file.
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, jpg[..3]);

        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(jpg));
        Assert.Equal((16, 16), (loaded.width, loaded.height));
        // JPEG stores no alpha, hence the three-channel format and the alpha of 255 expected for
        // the pixels below.
        Assert.Equal(TextureFormat.RGB24, loaded.format);
        var back = loaded.GetPixels32();
        for (var i = 0; i < pixels.Length; i++)
        {
            // Away from the edge between the halves, JPEG keeps colours within a few steps.
            if (i / 16 is 7 or 8)
            {
                continue;
            }

            Assert.InRange(System.Math.Abs(back[i].r - pixels[i].r), 0, 12);
            Assert.InRange(System.Math.Abs(back[i].b - pixels[i].b), 0, 12);
            Assert.Equal(255, back[i].a);
        }
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        var png = Sample().EncodeToPNG();
        var jpg = Sample().EncodeToJPG();
        var random = new byte[300];
        // A fixed seed gives the same bytes on each run, so a failing row can be repeated.
        new Random(7).NextBytes(random);
        // Several rows begin with a genuine signature, eight bytes for PNG and three for JPEG, so
        // that recognising the format is not enough and the decoder itself has to fail cleanly.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "random bytes", random },
            { "text", "not an image at all"u8.ToArray() },
            { "png signature then garbage", [.. png[..8], .. random] },
            { "truncated png", png[..(png.Length / 2)] },
            { "jpeg marker then garbage", [0xFF, 0xD8, 0xFF, .. random] },
            { "truncated jpeg", jpg[..20] },
            { "bmp (not png or jpeg)", [(byte)'B', (byte)'M', .. random] },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_bytes_are_refused_and_the_texture_is_left_as_it_was(string what, byte[] data)
    {
        var tex = Sample();
        var before = tex.GetPixels32();
        // Taken before the attempt: an unchanged version shows that a failed load does not
        // announce new pixels either.
        var version = tex.Version;

        // The row's description is the failure message, which names the input that was wrongly
        // accepted.
        Assert.False(tex.LoadImage(data), what);

        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.Equal(before, tex.GetPixels32());
        Assert.Equal(version, tex.Version);
    }

    [Fact]
    public void Loading_publishes_the_new_pixels_to_the_renderer()
    {
        var tex = new Texture2D(1, 1);
        var version = tex.Version;
        Assert.True(tex.LoadImage(Sample().EncodeToPNG()));
        // Only growth matters here, so the test does not fix how many steps one load adds.
        Assert.True(tex.Version > version);
    }

    [Fact]
    public void A_texture_loaded_non_readable_cannot_be_encoded()
    {
        var tex = new Texture2D(1, 1);
        // Loading itself still succeeds; it is the later encoding that needs the pixels and must
        // throw.
        Assert.True(tex.LoadImage(Sample().EncodeToPNG(), markNonReadable: true));
        Assert.False(tex.isReadable);
        Assert.Throws<InvalidOperationException>(() => tex.EncodeToPNG());
    }
}
