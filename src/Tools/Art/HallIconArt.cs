using Casino.Tools.Sheets;
using Felt;

namespace Casino.Tools.Art;

/// <summary>
/// The lobby's tile pictures, one per game package, drawn into content/art/hallicons/ and packed into
/// the hall-icon package's sheet (HallIcon/icons.png with its .tpsheet), which the lobby downloads.
/// </summary>
internal static class HallIconArt
{
    public const string SourceFolder = "art/hallicons";

    public const string SheetStem = "packages/hallicons/lobby/HallIcon/icons";

    private const int W = 256, H = 192;

    public static IReadOnlyList<string> Write(string contentFolder, Font font, Action<Raster, string> save)
    {
        var folder = Path.Combine(contentFolder, SourceFolder);
        Directory.CreateDirectory(folder);
        save(Machine(font, "luckysevens", "LUCKY SEVENS", Palette.DeepViolet, Palette.NightIndigo), Path.Combine(folder, "luckysevens"));
        save(Machine(font, "goldrush", "GOLD RUSH", Palette.Hex(0x6B3E16), Palette.Hex(0x2A1708)), Path.Combine(folder, "goldrush"));
        save(Table(font, "BLACKJACK", Palette.Hex(0x1F7A45), r => Card(r, font, "A")), Path.Combine(folder, "blackjack"));
        save(Table(font, "ROULETTE", Palette.Hex(0x7A1F2B), Wheel), Path.Combine(folder, "roulette"));
        save(Table(font, "BACCARAT", Palette.Hex(0x1F3F7A), r => Card(r, font, "9")), Path.Combine(folder, "baccarat"));
        var stem = Path.Combine(contentFolder, SheetStem);
        Directory.CreateDirectory(Path.GetDirectoryName(stem)!);
        SheetWriter.Write(folder, stem, new SheetOptions());
        return [stem + ".png", stem + ".tpsheet"];
    }

    /// <summary>The machine's gradient with three of its symbols in a row and its name on a gold band.</summary>
    private static Raster Machine(Font font, string machine, string title, Color32 top, Color32 bottom)
    {
        var r = Panel(top, bottom);
        var symbols = SymbolArt.Machines[machine];
        var picks = new[] { symbols[^2], symbols[0], symbols[^1] };
        for (var i = 0; i < picks.Length; i++)
        {
            var symbol = SymbolArt.Draw(machine, picks[i], font);
            var size = i == 1 ? 104 : 80;
            Stamp(r, symbol, new Vector2((W / 2f) + ((i - 1) * 78), 112), size);
        }

        Band(r, font, title);
        return r;
    }

    private static Raster Table(Font font, string title, Color32 felt, Action<Raster> paint)
    {
        var r = Panel(Palette.Mix(felt, Palette.Cream, 0.15f), Palette.Mix(felt, Palette.NightIndigo, 0.5f));
        paint(r);
        Band(r, font, title);
        return r;
    }

    private static Raster Panel(Color32 top, Color32 bottom)
    {
        var r = new Raster(W, H);
        r.RoundedRect(new Rect(0, 0, W, H), 22, Palette.Gold);
        r.RoundedRect(new Rect(4, 4, W - 8, H - 8), 19, t => Color.Lerp(bottom, top, t));
        r.Glow(new Vector2(W / 2f, H * 0.6f), H * 0.55f, Palette.Cream.WithAlpha(0.25f));
        return r;
    }

    private static void Band(Raster r, Font font, string title)
    {
        r.RoundedRect(new Rect(14, 12, W - 28, 40), 14, t => Color.Lerp(Palette.GoldShadow, Palette.Hex(0xFFE27A), t));
        r.Text(font, title, title.Length > 10 ? 22 : 26, FontStyle.Bold, new Vector2(W / 2f, 32), _ => Palette.DarkText, 1);
    }

    private static void Card(Raster r, Font font, string rank)
    {
        foreach (var (x, tilt) in new[] { (-34f, 0f), (30f, 0f) })
        {
            var rect = new Rect((W / 2f) + x - 36, 66, 72, 100);
            r.RoundedRect(new Rect(rect.x - 2, rect.y - 2, rect.width + 4, rect.height + 4), 10, Palette.NightIndigo.WithAlpha(0.6f + tilt));
            r.RoundedRect(rect, 9, Palette.Cream);
        }

        r.Text(font, rank, 56, FontStyle.Bold, new Vector2((W / 2f) + 30, 118), _ => Palette.Ruby);
        r.Star(new Vector2((W / 2f) - 34, 116), 22, 9, 4, Palette.NightIndigo);
    }

    private static void Wheel(Raster r)
    {
        var c = new Vector2(W / 2f, 112);
        r.Circle(c, 58, Palette.Gold);
        for (var i = 0; i < 16; i++)
        {
            var a = Mathf.PI * 2 * i / 16;
            r.Circle(c + new Vector2(MathF.Cos(a) * 40, MathF.Sin(a) * 40), 14, i % 2 == 0 ? Palette.Ruby : Palette.NightIndigo);
        }

        r.Circle(c, 22, Palette.GoldShadow);
        r.Circle(c + new Vector2(30, 30), 6, Palette.Cream);
    }

    /// <summary>Draws <paramref name="picture"/> scaled to <paramref name="size"/> pixels, centred on <paramref name="at"/>.</summary>
    private static void Stamp(Raster into, Raster picture, Vector2 at, int size)
    {
        var left = (int)(at.x - (size / 2f));
        var bottomRow = (int)(at.y - (size / 2f));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var tx = left + x;
                var ty = bottomRow + y;
                if (tx < 0 || ty < 0 || tx >= into.Width || ty >= into.Height)
                {
                    continue;
                }

                var src = picture[x * picture.Width / size, y * picture.Height / size];
                if (src.a <= 0)
                {
                    continue;
                }

                var dst = into[tx, ty];
                var a = src.a + (dst.a * (1 - src.a));
                into[tx, ty] = a <= 0 ? dst : new Color(
                    ((src.r * src.a) + (dst.r * dst.a * (1 - src.a))) / a,
                    ((src.g * src.a) + (dst.g * dst.a * (1 - src.a))) / a,
                    ((src.b * src.a) + (dst.b * dst.a * (1 - src.a))) / a,
                    a);
            }
        }
    }
}
