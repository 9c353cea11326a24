using Felt;

namespace Casino.Tools.Art;

/// <summary>The loading screen's background and the game's logo, drawn from a seed.</summary>
internal static class LoadingArt
{
    /// <summary>A night sky over the casino: indigo to violet, soft lights, scattered gold sparkles.</summary>
    public static Raster Background(int seed, int width = DesignSize.Width, int height = DesignSize.Height)
    {
        var random = new Random(seed);
        var r = new Raster(width, height);
        r.VerticalGradient(Palette.DeepViolet, Palette.NightIndigo);
        r.Glow(new Vector2(width * 0.5f, height * 0.62f), height * 0.75f, Palette.Hex(0x6A3FB5).WithAlpha(0.55f));
        r.Glow(new Vector2(width * 0.12f, height * 0.15f), height * 0.45f, Palette.Ruby.WithAlpha(0.18f));
        r.Glow(new Vector2(width * 0.9f, height * 0.2f), height * 0.4f, Palette.GoldShadow.WithAlpha(0.14f));
        for (var i = 0; i < 90; i++)
        {
            var p = new Vector2((float)random.NextDouble() * width, (float)random.NextDouble() * height);
            var size = 1f + ((float)random.NextDouble() * 2.2f);
            var alpha = 0.25f + ((float)random.NextDouble() * 0.6f);
            if (i % 9 == 0)
            {
                r.Star(p, size * 3.2f, size * 1.1f, 4, Palette.Gold.WithAlpha(alpha), 90);
            }
            else
            {
                r.Circle(p, size * 0.6f, Palette.Cream.WithAlpha(alpha * 0.7f));
            }
        }

        // A floor of light under the logo, where the progress bar will sit.
        r.Glow(new Vector2(width * 0.5f, -height * 0.25f), height * 0.55f, Palette.Gold.WithAlpha(0.12f));
        return r;
    }

    /// <summary>"CASINO" in gold on a dark shadow, with a star at each side and a tag line below.</summary>
    public static Raster Logo(Font font, int width = 760, int height = 300)
    {
        var r = new Raster(width, height);
        var center = new Vector2(width / 2f, height * 0.58f);
        Color GoldAt(float h) => Color.Lerp(Palette.GoldShadow, Palette.Hex(0xFFF1B0), h);
        r.Text(font, "CASINO", 124, FontStyle.Bold, center + new Vector2(4, -6), _ => Palette.NightIndigo.WithAlpha(0.85f), 4);
        r.Text(font, "CASINO", 124, FontStyle.Bold, center, GoldAt, 4);
        r.Star(new Vector2(width * 0.045f, center.y), 22, 9, 5, Palette.Gold);
        r.Star(new Vector2(width * 0.955f, center.y), 22, 9, 5, Palette.Gold);
        r.RoundedRect(new Rect(width * 0.22f, height * 0.3f, width * 0.56f, 4), 2, Palette.Gold.WithAlpha(0.8f));
        r.Text(font, "NIGHTS OF FORTUNE", 30, FontStyle.Bold, new Vector2(width / 2f, height * 0.17f), _ => Palette.Cream, 4);
        return r;
    }
}
