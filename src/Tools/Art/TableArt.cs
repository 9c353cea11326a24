using System.Globalization;
using System.Text;
using Felt;

namespace Casino.Tools.Art;

/// <summary>
/// The table games' pictures: a felt per game, the card deck as one sheet with its ".tpsheet", the chips of the
/// tables' denominations, the roulette wheel and its ball, and the seat plate. They are written beside the games'
/// bundle definitions in content/art/games/, outside the package folders, so only the built bundles are published.
/// </summary>
internal static class TableArt
{
    public const int CardWidth = 100;
    public const int CardHeight = 140;

    /// <summary>Chip values every table's limits are made of, smallest first.</summary>
    public static readonly long[] Denominations = [10, 50, 100, 500, 1_000, 5_000];

    /// <summary>The wheel's pockets clockwise from zero (single zero).</summary>
    public static readonly int[] WheelOrder =
        [0, 32, 15, 19, 4, 21, 2, 25, 17, 34, 6, 27, 13, 36, 11, 30, 8, 23, 10, 5, 24, 16, 33, 1, 20, 14, 31, 9, 22, 18, 29, 7, 28, 12, 35, 3, 26];

    public static readonly string[] Ranks = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "T", "J", "Q", "K"];

    /// <summary>Suit letters as the server's card codes write them ("AS", "TD").</summary>
    public static readonly string[] Suits = ["S", "H", "D", "C"];

    private static readonly int[] RedNumbers = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    private static readonly (string Game, int Felt, int Edge)[] Felts =
    [
        ("blackjack", 0x0F6B3A, 0x073D22),
        ("roulette", 0x125C3F, 0x06301F),
        ("baccarat", 0x243A8C, 0x111B4A),
    ];

    /// <summary>Draws every table picture under content/art/games/; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string contentFolder, int seed)
    {
        var files = new List<string>();
        foreach (var (game, felt, edge) in Felts)
        {
            var folder = Path.Combine(contentFolder, "art", "games", game);
            Directory.CreateDirectory(folder);
            void Save(Raster raster, string name)
            {
                var texture = raster.ToTexture(name);
                var path = Path.Combine(folder, name + ".png");
                File.WriteAllBytes(path, texture.EncodeToPNG());
                Felt.Object.DestroyImmediate(texture);
                files.Add(path);
            }

            Save(Cloth(Palette.Hex(felt), Palette.Hex(edge), seed), "Felt");
            Save(SeatPlate(), "Seat");
            Save(BetSpot(), "Spot");
            for (var i = 0; i < Denominations.Length; i++)
            {
                Save(Chip(Denominations[i], i), "Chip" + Denominations[i].ToString(CultureInfo.InvariantCulture));
            }

            if (game == "roulette")
            {
                Save(Wheel(), "Wheel");
                Save(Ball(), "Ball");
            }
            else
            {
                var (sheet, lines) = Deck();
                Save(sheet, "Cards");
                var description = Path.Combine(folder, "Cards.tpsheet");
                File.WriteAllText(description, lines, new UTF8Encoding(false));
                files.Add(description);
            }
        }

        return files;
    }

    /// <summary>
    /// Cloth: a soft light in the middle, darker towards the rails; the seed moves the light a little. Plain on
    /// purpose: the window stretches it over any screen, where a weave would blur and make every screen heavy.
    /// </summary>
    public static Raster Cloth(Color32 cloth, Color32 edge, int seed, int size = 256)
    {
        var r = new Raster(size, size);
        var center = new Vector2((size / 2f) + ((Math.Abs(seed) % 7) - 3), size * 0.55f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Mathf.Clamp01(Vector2.Distance(new Vector2(x, y), center) / (size * 0.72f));
                var c = Color.Lerp(cloth, edge, d * d);
                r[x, y] = new Color(c.r, c.g, c.b, 1);
            }
        }

        return r;
    }

    /// <summary>A dark plate with a gold rim, nine-sliced by the windows for a name and a balance.</summary>
    public static Raster SeatPlate(int width = 240, int height = 84)
    {
        var r = new Raster(width, height);
        r.RoundedRect(new Rect(0, 0, width, height), 22, Palette.GoldShadow);
        r.RoundedRect(new Rect(3, 3, width - 6, height - 6), 19, h => Color.Lerp(Palette.NightIndigo, Palette.DeepViolet, h).WithAlpha(0.92f));
        r.RoundedRect(new Rect(8, height * 0.55f, width - 16, (height * 0.45f) - 8), 14, Color.white.WithAlpha(0.06f));
        return r;
    }

    /// <summary>The ring a stake is put on: a thin gold circle over a slightly lighter cloth.</summary>
    public static Raster BetSpot(int size = 120)
    {
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        r.Circle(c, (size / 2f) - 2, Palette.Gold.WithAlpha(0.9f));
        Erase(r, c, (size / 2f) - 6);
        r.Circle(c, (size / 2f) - 6, new Color(1, 1, 1, 0.1f));
        return r;
    }

    /// <summary>A casino chip: its colour by its place among the denominations, six edge inserts and its value lettered.</summary>
    public static Raster Chip(long value, int index, int size = 96)
    {
        (int Body, int Insert, int Text)[] colors =
        [
            (0xE9E4F2, 0x3A6FD8, 0x1B1035),
            (0xC81D25, 0xFFF4D6, 0xFFFFFF),
            (0x1FA35C, 0xFFF4D6, 0xFFFFFF),
            (0x2A1A4F, 0xF7C948, 0xF7C948),
            (0xF7C948, 0x7A4BD1, 0x2A1600),
            (0x7A4BD1, 0xF7C948, 0xFFFFFF),
        ];
        var (body, insert, text) = colors[index % colors.Length];
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        r.Circle(c, size * 0.48f, Palette.Mix(Palette.Hex(body), Palette.Hex(0x000000), 0.35f));
        r.Circle(c, size * 0.46f, Palette.Hex(body));
        for (var i = 0; i < 6; i++)
        {
            var angle = (Mathf.PI * 2 * i / 6) + (Mathf.PI / 6);
            var p = c + (new Vector2(Mathf.Cos(angle), Mathf.Sin(angle)) * size * 0.39f);
            r.RoundedRect(new Rect(p.x - (size * 0.06f), p.y - (size * 0.06f), size * 0.12f, size * 0.12f), size * 0.03f, Palette.Hex(insert));
        }

        r.Circle(c, size * 0.31f, Palette.Mix(Palette.Hex(body), Palette.Hex(0xFFFFFF), 0.18f));
        r.Circle(c, size * 0.29f, Palette.Hex(body));
        r.Glow(c + new Vector2(-size * 0.12f, size * 0.14f), size * 0.3f, Color.white.WithAlpha(0.25f));
        var label = Short(value);
        r.Text(Font.Default, label, label.Length > 2 ? (int)(size * 0.24f) : (int)(size * 0.3f), FontStyle.Bold, c, _ => Palette.Hex(text));
        return r;
    }

    /// <summary>Single-zero wheel seen from above: 37 pockets in the wheel's order, zero at the top, numbers upright.</summary>
    public static Raster Wheel(int size = 512)
    {
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        var outer = size * 0.49f;
        var pocketOuter = size * 0.44f;
        var pocketInner = size * 0.30f;
        r.Circle(c, outer, Palette.Hex(0x5A3412));
        r.Circle(c, outer - 10, Palette.Hex(0x8A5422));
        var pockets = WheelOrder.Length;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - c;
                var d = p.magnitude;
                if (d > pocketOuter || d < pocketInner)
                {
                    continue;
                }

                // Clockwise from the top, each pocket a slice centred on its angle.
                var angle = (Mathf.Atan2(p.x, p.y) * Mathf.Rad2Deg + 360f + (180f / pockets)) % 360f;
                var slot = (int)(angle / (360f / pockets)) % pockets;
                var inSlice = angle % (360f / pockets);
                var number = WheelOrder[slot];
                Color color = number == 0 ? Palette.Emerald : Array.IndexOf(RedNumbers, number) >= 0 ? Palette.Ruby : Palette.Hex(0x161616);
                var edge = Mathf.Min(inSlice, (360f / pockets) - inSlice) * d * Mathf.Deg2Rad;
                if (edge < 1.2f || pocketOuter - d < 1.2f || d - pocketInner < 1.2f)
                {
                    color = Palette.Gold;
                }

                r[x, y] = color;
            }
        }

        for (var slot = 0; slot < pockets; slot++)
        {
            var angle = slot * (360f / pockets) * Mathf.Deg2Rad;
            var p = c + (new Vector2(Mathf.Sin(angle), Mathf.Cos(angle)) * (pocketOuter - 22));
            r.Text(Font.Default, WheelOrder[slot].ToString(CultureInfo.InvariantCulture), 17, FontStyle.Bold, p, _ => Color.white);
        }

        r.Circle(c, pocketInner - 2, Palette.Hex(0x6B3E16));
        r.Circle(c, size * 0.2f, Palette.Hex(0x8A5422));
        r.Glow(c, size * 0.2f, Palette.Gold.WithAlpha(0.35f));
        r.Star(c, size * 0.12f, size * 0.04f, 4, Palette.Gold, 90);
        r.Circle(c, size * 0.035f, Palette.GoldShadow);
        return r;
    }

    public static Raster Ball(int size = 28)
    {
        var r = new Raster(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        r.Circle(c, (size / 2f) - 1, Palette.Hex(0xBFC4CC));
        r.Circle(c + new Vector2(-1, 1), (size / 2f) - 3, Palette.Hex(0xF4F6FA));
        r.Glow(c + new Vector2(-size * 0.15f, size * 0.18f), size * 0.3f, Color.white);
        return r;
    }

    /// <summary>
    /// 52 faces and a back in one sheet, 13 columns by 5 rows, with the ".tpsheet" lines the host reads
    /// ("name;x;y;width;height;pivotX;pivotY", y from the bottom). Faces are named by the server's card codes.
    /// </summary>
    public static (Raster Sheet, string Description) Deck()
    {
        const int pad = 2;
        var sheet = new Raster(13 * (CardWidth + pad), 5 * (CardHeight + pad));
        var text = new StringBuilder();
        text.Append("# Cards: 52 faces by their codes and the back\n");
        text.Append(CultureInfo.InvariantCulture, $"# size: {sheet.Width}x{sheet.Height}\n");
        void Add(string name, int column, int row, Action<Raster, Rect> draw)
        {
            var rect = new Rect(column * (CardWidth + pad), sheet.Height - ((row + 1) * (CardHeight + pad)) + pad, CardWidth, CardHeight);
            draw(sheet, rect);
            text.Append(CultureInfo.InvariantCulture, $"{name};{(int)rect.x};{(int)rect.y};{CardWidth};{CardHeight};0.5;0.5\n");
        }

        for (var s = 0; s < Suits.Length; s++)
        {
            for (var k = 0; k < Ranks.Length; k++)
            {
                var (rank, suit) = (Ranks[k], Suits[s]);
                Add(rank + suit, k, s, (r, rect) => Face(r, rect, rank, suit));
            }
        }

        Add("back", 0, 4, Back);
        return (sheet, text.ToString());
    }

    private static void Face(Raster r, Rect rect, string rank, string suit)
    {
        r.RoundedRect(rect, 10, Palette.Hex(0xB8B0C8));
        r.RoundedRect(new Rect(rect.x + 1.5f, rect.y + 1.5f, rect.width - 3, rect.height - 3), 9, h => Color.Lerp(Palette.Hex(0xF1ECF7), Color.white, h));
        Color ink = suit is "H" or "D" ? Palette.Ruby : Palette.Hex(0x1B1035);
        var label = rank == "T" ? "10" : rank;
        r.Text(Font.Default, label, 30, FontStyle.Bold, new Vector2(rect.x + 22, rect.yMax - 22), _ => ink);
        Pip(r, suit, new Vector2(rect.x + 22, rect.yMax - 50), 9, ink);
        Pip(r, suit, new Vector2(rect.center.x + 4, rect.center.y - 14), 26, ink);
    }

    private static void Back(Raster r, Rect rect)
    {
        r.RoundedRect(rect, 10, Palette.GoldShadow);
        r.RoundedRect(new Rect(rect.x + 3, rect.y + 3, rect.width - 6, rect.height - 6), 8, h => Color.Lerp(Palette.VioletShadow, Palette.Violet, h));
        r.RoundedRect(new Rect(rect.x + 10, rect.y + 10, rect.width - 20, rect.height - 20), 6, Palette.Gold.WithAlpha(0.35f));
        r.RoundedRect(new Rect(rect.x + 13, rect.y + 13, rect.width - 26, rect.height - 26), 5, Palette.DeepViolet);
        for (var i = 0; i < 3; i++)
        {
            r.Star(new Vector2(rect.center.x, rect.y + 35 + (i * 35)), 13, 5, 4, Palette.Gold.WithAlpha(0.8f));
        }
    }

    /// <summary>A suit sign from circles and polygons, centred on <paramref name="c"/>, about 2 × <paramref name="s"/> across.</summary>
    private static void Pip(Raster r, string suit, Vector2 c, float s, Color ink)
    {
        switch (suit)
        {
            case "H":
                r.Circle(c + new Vector2(-s * 0.5f, s * 0.35f), s * 0.55f, ink);
                r.Circle(c + new Vector2(s * 0.5f, s * 0.35f), s * 0.55f, ink);
                Fill(r, [c + new Vector2(-s * 1.02f, s * 0.2f), c + new Vector2(s * 1.02f, s * 0.2f), c + new Vector2(0, -s * 1.1f)], ink);
                break;
            case "D":
                Fill(r, [c + new Vector2(0, s * 1.15f), c + new Vector2(s * 0.8f, 0), c + new Vector2(0, -s * 1.15f), c + new Vector2(-s * 0.8f, 0)], ink);
                break;
            case "S":
                r.Circle(c + new Vector2(-s * 0.5f, -s * 0.2f), s * 0.55f, ink);
                r.Circle(c + new Vector2(s * 0.5f, -s * 0.2f), s * 0.55f, ink);
                Fill(r, [c + new Vector2(-s * 1.02f, -s * 0.05f), c + new Vector2(s * 1.02f, -s * 0.05f), c + new Vector2(0, s * 1.15f)], ink);
                Fill(r, [c + new Vector2(0, -s * 0.3f), c + new Vector2(s * 0.4f, -s * 1.1f), c + new Vector2(-s * 0.4f, -s * 1.1f)], ink);
                break;
            default:
                r.Circle(c + new Vector2(0, s * 0.5f), s * 0.48f, ink);
                r.Circle(c + new Vector2(-s * 0.55f, -s * 0.2f), s * 0.48f, ink);
                r.Circle(c + new Vector2(s * 0.55f, -s * 0.2f), s * 0.48f, ink);
                Fill(r, [c + new Vector2(0, 0), c + new Vector2(s * 0.4f, -s * 1.1f), c + new Vector2(-s * 0.4f, -s * 1.1f)], ink);
                break;
        }
    }

    /// <summary>A convex polygon, supersampled four by four, painted over what is there.</summary>
    private static void Fill(Raster r, Vector2[] polygon, Color ink)
    {
        var minX = (int)Math.Floor(polygon.Min(p => p.x));
        var maxX = (int)Math.Ceiling(polygon.Max(p => p.x));
        var minY = (int)Math.Floor(polygon.Min(p => p.y));
        var maxY = (int)Math.Ceiling(polygon.Max(p => p.y));
        for (var y = Math.Max(0, minY); y <= Math.Min(r.Height - 1, maxY); y++)
        {
            for (var x = Math.Max(0, minX); x <= Math.Min(r.Width - 1, maxX); x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        if (Raster.Inside(polygon, new Vector2(x + ((sx + 0.5f) / 4), y + ((sy + 0.5f) / 4))))
                        {
                            hits++;
                        }
                    }
                }

                if (hits > 0)
                {
                    var a = hits / 16f * ink.a;
                    var dst = r[x, y];
                    var outA = a + (dst.a * (1 - a));
                    var mix = outA > 0 ? a / outA : 0;
                    r[x, y] = new Color(Mathf.Lerp(dst.r, ink.r, mix), Mathf.Lerp(dst.g, ink.g, mix), Mathf.Lerp(dst.b, ink.b, mix), outA);
                }
            }
        }
    }

    /// <summary>Clears a disc to transparent, so the cloth shows through a ring.</summary>
    private static void Erase(Raster r, Vector2 c, float radius)
    {
        for (var y = 0; y < r.Height; y++)
        {
            for (var x = 0; x < r.Width; x++)
            {
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) <= radius)
                {
                    r[x, y] = new Color(0, 0, 0, 0);
                }
            }
        }
    }

    /// <summary>"10", "500", "1K", "5K": what fits on a chip.</summary>
    public static string Short(long value) => value >= 1_000 && value % 1_000 == 0
        ? (value / 1_000).ToString(CultureInfo.InvariantCulture) + "K"
        : value.ToString(CultureInfo.InvariantCulture);
}
