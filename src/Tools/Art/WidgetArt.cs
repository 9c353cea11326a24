using Felt;

namespace Casino.Tools.Art;

/// <summary>Small pictures the widgets show: a loading spinner and a chip coin.</summary>
internal static class WidgetArt
{
    /// <summary>A ring of gold dots fading around the circle, so a turn reads as motion.</summary>
    public static Raster Spinner(int size = 96)
    {
        var r = new Raster(size, size);
        var center = new Vector2(size / 2f, size / 2f);
        const int dots = 12;
        for (var i = 0; i < dots; i++)
        {
            var angle = Mathf.PI * 2f * i / dots;
            var p = center + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * size * 0.38f);
            var strength = (i + 1f) / dots;
            r.Circle(p, (size * 0.045f) + (size * 0.05f * strength), Color.Lerp(Palette.GoldShadow, Palette.Gold, strength).WithAlpha(0.2f + (0.8f * strength)));
        }

        return r;
    }

    /// <summary>A gold chip coin with a darker rim and a star on its face.</summary>
    public static Raster Coin(int size = 96)
    {
        var r = new Raster(size, size);
        var center = new Vector2(size / 2f, size / 2f);
        r.Circle(center, size * 0.48f, Palette.Hex(0xB87A0E));
        r.Circle(center, size * 0.43f, Palette.GoldShadow);
        r.Circle(center + new Vector2(0, 2), size * 0.36f, Palette.Gold);
        r.Glow(center + new Vector2(-size * 0.12f, size * 0.14f), size * 0.3f, Color.white.WithAlpha(0.45f));
        r.Star(center, size * 0.22f, size * 0.09f, 5, Palette.Hex(0xB87A0E));
        return r;
    }
}
