using Felt;

namespace Casino.Tools.Art;

/// <summary>Glossy rounded buttons and panels, small enough to nine-slice: one picture serves every size.</summary>
internal static class ButtonArt
{
    /// <summary>The corner size to slice at: the rounded corner and its shadow stay whole.</summary>
    public const int Border = 30;

    public const int Size = 96;

    /// <summary>A button face graded from <paramref name="light"/> at the top to <paramref name="dark"/>, with a top highlight and a soft shadow below.</summary>
    public static Raster Button(Color light, Color dark, Color rim)
    {
        var r = new Raster(Size, Size);
        var radius = 26f;
        r.RoundedRect(new Rect(2, 0, Size - 4, Size - 6), radius, Palette.NightIndigo.WithAlpha(0.45f));
        r.RoundedRect(new Rect(2, 5, Size - 4, Size - 7), radius, rim);
        r.RoundedRect(new Rect(4, 8, Size - 8, Size - 12), radius - 2, h => Color.Lerp(dark, light, h));
        r.RoundedRect(new Rect(10, Size * 0.5f, Size - 20, (Size * 0.5f) - 10), radius - 8, h => Color.white.WithAlpha(0.10f + (0.22f * h)));
        return r;
    }

    /// <summary>A dark translucent panel with a gold rim.</summary>
    public static Raster Panel()
    {
        var r = new Raster(Size, Size);
        r.RoundedRect(new Rect(0, 0, Size, Size), 24, Palette.Gold);
        r.RoundedRect(new Rect(3, 3, Size - 6, Size - 6), 21, h => Color.Lerp(Palette.Hex(0x140B2A), Palette.Hex(0x2A1656), h).WithAlpha(0.92f));
        return r;
    }
}
