/*
 * Keeps the colours as values made once from red-green-blue literals by Hex, which DemoScreen also
 * calls for a colour of its own; Mix blends two colours and changes neither.
 */
using Felt;

namespace Casino.App;

/// <summary>The game's colours: a night-time casino in indigo and violet with gold accents.</summary>
public static class Palette
{
    public static readonly Color32 NightIndigo = Hex(0x1B1035);
    public static readonly Color32 DeepViolet = Hex(0x3A1C71);
    public static readonly Color32 Gold = Hex(0xF7C948);
    public static readonly Color32 GoldShadow = Hex(0xE8A317);
    public static readonly Color32 Ruby = Hex(0xC81D25);
    public static readonly Color32 Emerald = Hex(0x1FA35C);
    public static readonly Color32 Violet = Hex(0x7A4BD1);
    public static readonly Color32 VioletShadow = Hex(0x4E2A99);
    public static readonly Color32 DarkText = Hex(0x2A1600);
    public static readonly Color32 LightText = Hex(0xF4EEFF);
    public static readonly Color32 MutedText = Hex(0xB9A8E0);

    /// <summary>
    /// Each cast keeps the lowest eight bits, so 0xF7C948 gives 247, 201 and 72, and bits above the
    /// 24th are dropped.
    /// </summary>
    public static Color32 Hex(int rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static Color32 Mix(Color32 a, Color32 b, float t)
    {
        // Clamping keeps each channel between its two ends, so the byte casts cannot overflow.
        // Halfway from 27 to 58 is 42.5, which rounds to the even 42.
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)MathF.Round(a.r + ((b.r - a.r) * t)),
            (byte)MathF.Round(a.g + ((b.g - a.g) * t)),
            (byte)MathF.Round(a.b + ((b.b - a.b) * t)),
            (byte)MathF.Round(a.a + ((b.a - a.a) * t)));
    }
}
