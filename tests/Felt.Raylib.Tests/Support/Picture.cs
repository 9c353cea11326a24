namespace Felt.Raylib.Tests;

/// <summary>A captured or expected picture: RGBA pixels, bottom row first.</summary>
public sealed class Picture
{
    public Picture(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color32[] Pixels { get; }

    public Color32 this[int x, int y] => Pixels[(y * Width) + x];

    public static Picture Load(string path)
    {
        var tex = new Texture2D(1, 1);
        if (!tex.LoadImage(File.ReadAllBytes(path)))
        {
            throw new InvalidDataException($"{path} is not a PNG.");
        }

        return new Picture(tex.width, tex.height, tex.GetPixels32());
    }

    public void Save(string path)
    {
        var tex = new Texture2D(Width, Height);
        tex.SetPixels32(Pixels);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, tex.EncodeToPNG());
    }
}
