using Felt;

namespace Casino.Sandbox;

/// <summary>
/// The sheets' pictures, drawn in code once per player: a panel, gold and violet buttons, and a
/// plain round badge for pictures that are missing. Each is nine-sliced so one serves every size.
/// </summary>
internal sealed class SheetArt
{
    private const int Size = 64;
    private const int Corner = 18;

    public Sprite Panel { get; } = Rounded(Palette.Hex(0x3A1C71), Palette.Hex(0x1B1035), Palette.Gold, 3);

    public Sprite Gold { get; } = Rounded(Palette.Hex(0xFFE27A), Palette.GoldShadow, Palette.Hex(0xB87A0E), 2);

    public Sprite Violet { get; } = Rounded(Palette.Hex(0x8F6BE8), Palette.VioletShadow, Palette.Hex(0x24104D), 2);

    public Sprite Field { get; } = Rounded(Palette.Hex(0x140A2A), Palette.Hex(0x221245), Palette.Hex(0x5B3CA8), 2);

    public Sprite Badge { get; } = MakeDisc(Palette.Violet);

    /// <summary>A white disc, tinted by whoever shows it.</summary>
    public Sprite Disc { get; } = MakeDisc(new Color32(255, 255, 255, 255));

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/> inside a rim.</summary>
    private static Sprite Rounded(Color32 top, Color32 bottom, Color32 rim, int rimWidth)
    {
        var texture = new Texture2D(Size, Size) { name = "SandboxSheet" };
        var pixels = new Color32[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var inside = Coverage(x, y, 0);
                var core = Coverage(x, y, rimWidth);
                var face = Palette.Mix(bottom, top, y / (float)(Size - 1));
                var c = Palette.Mix(rim, face, core);
                pixels[(y * Size) + x] = new Color32(c.r, c.g, c.b, (byte)MathF.Round(255 * inside));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(Corner, Corner, Corner, Corner));
    }

    private static Sprite MakeDisc(Color32 color)
    {
        var texture = new Texture2D(Size, Size) { name = "SandboxBadge" };
        var pixels = new Color32[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = MathF.Sqrt(MathF.Pow(x + 0.5f - (Size / 2f), 2) + MathF.Pow(y + 0.5f - (Size / 2f), 2));
                var a = Math.Clamp((Size / 2f) - d, 0f, 1f);
                pixels[(y * Size) + x] = new Color32(color.r, color.g, color.b, (byte)MathF.Round(255 * a));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>How much of pixel (x, y) lies inside the rounded square shrunk by <paramref name="inset"/>.</summary>
    private static float Coverage(int x, int y, int inset)
    {
        var px = x + 0.5f;
        var py = y + 0.5f;
        var lo = inset + Corner - inset;
        var radius = Corner - inset;
        var cx = Math.Clamp(px, lo, Size - lo);
        var cy = Math.Clamp(py, lo, Size - lo);
        var d = MathF.Sqrt(((px - cx) * (px - cx)) + ((py - cy) * (py - cy)));
        return Math.Clamp(radius - d + 0.5f, 0f, 1f);
    }
}
