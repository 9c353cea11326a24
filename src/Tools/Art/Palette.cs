using Felt;

namespace Casino;

/// <summary>
/// The game's colours: a night-time casino in indigo and violet, warm golds, ruby and emerald.
/// The art generators and the player's own drawn screens compile this one file, so a colour
/// changed here changes every picture alike; a shade used by one drawing only stays beside it.
/// </summary>
internal static class Palette
{
    /// <summary>The top of the night sky, where backgrounds start.</summary>
    public static readonly Color32 NightIndigo = Hex(0x1B1035);

    /// <summary>The bottom of the night sky, where backgrounds end.</summary>
    public static readonly Color32 DeepViolet = Hex(0x3A1C71);

    public static readonly Color32 Gold = Hex(0xF7C948);
    public static readonly Color32 GoldShadow = Hex(0xE8A317);
    public static readonly Color32 Ruby = Hex(0xC81D25);
    public static readonly Color32 Emerald = Hex(0x1FA35C);
    public static readonly Color32 Cream = Hex(0xFFF4D6);

    /// <summary>The face of secondary actions.</summary>
    public static readonly Color32 Violet = Hex(0x7A4BD1);
    public static readonly Color32 VioletShadow = Hex(0x4E2A99);

    /// <summary>Lettering on gold.</summary>
    public static readonly Color32 DarkText = Hex(0x2A1600);

    /// <summary>Lettering on the night colours.</summary>
    public static readonly Color32 LightText = Hex(0xF4EEFF);
    public static readonly Color32 MutedText = Hex(0xB9A8E0);

    /// <summary>A colour written as in a stylesheet, 0xRRGGBB.</summary>
    public static Color32 Hex(int rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static Color WithAlpha(this Color c, float a) => new(c.r, c.g, c.b, a);

    public static Color WithAlpha(this Color32 c, float a) => ((Color)c).WithAlpha(a);

    /// <summary>Blends in bytes, rounding each channel, for pixels written straight into a texture.</summary>
    public static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)MathF.Round(a.r + ((b.r - a.r) * t)),
            (byte)MathF.Round(a.g + ((b.g - a.g) * t)),
            (byte)MathF.Round(a.b + ((b.b - a.b) * t)),
            (byte)MathF.Round(a.a + ((b.a - a.a) * t)));
    }
}
