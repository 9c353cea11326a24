using System.Globalization;
using System.Text;
using Felt;

namespace Host.Tests.Media;

/// <summary>Sprite sheets written the way downloads leave them: a picture of coloured blocks and its ".tpsheet".</summary>
internal static class SheetFiles
{
    /// <summary>A sheet of <paramref name="count"/> 16 × 16 blocks in a row, each a colour of its own; returns the colours.</summary>
    public static Color32[] Write(string folder, string name, int count)
    {
        var texture = new Texture2D(16 * count, 16);
        var colours = new Color32[count];
        var text = new StringBuilder("# written for a test\n:format=40300\n:texture=" + name + ".png\n:size=" + (16 * count) + "x16\n\n");
        for (var i = 0; i < count; i++)
        {
            colours[i] = new Color32((byte)(40 + (50 * i)), (byte)(200 - (30 * i)), (byte)(90 + (20 * i)), 255);
            for (var y = 0; y < 16; y++)
            {
                for (var x = 0; x < 16; x++)
                {
                    texture.SetPixel((16 * i) + x, y, colours[i]);
                }
            }

            text.Append(CultureInfo.InvariantCulture, $"s{i};{16 * i};0;16;16;0.5;0.5;0;0;0;0\n");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), texture.EncodeToPNG());
        File.WriteAllText(Path.Combine(folder, name + ".tpsheet"), text.ToString());
        return colours;
    }

    /// <summary>A one-colour picture of <paramref name="width"/> by <paramref name="height"/> as PNG.</summary>
    public static byte[] Picture(int width, int height, Color32 colour)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, colour);
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }
}
