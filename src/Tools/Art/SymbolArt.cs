/*
 * Paints one slot symbol at a time into a fresh square raster. Draw looks up a glow colour and a
 * paint delegate for the machine and id, lays the glow down and then runs the delegate over it.
 * The painters share no mutable state: each stamps discs, rounded rectangles, stars and text at
 * fixed offsets from the centre, so the order of calls within a painter is its layering. Blurred
 * works afterwards on a finished picture and returns a second raster, leaving the sharp one as it
 * was.
 */
using Felt;

namespace Casino.Tools.Art;

/// <summary>
/// The reel symbols of the slot machines, by the server's symbol ids: each a 160 × 160 picture on a
/// soft glow of its own colour, and a motion-blurred copy the reels show while they spin.
/// </summary>
internal static class SymbolArt
{
    /// <summary>
    /// Most offsets and radii below are plain pixel numbers fitted to 160. Changing this moves the
    /// centre and the full-width plates but does not scale the drawings.
    /// </summary>
    public const int Size = 160;

    /// <summary>
    /// The point (80, 80), which the painters offset from. Y grows upwards, so a positive y offset
    /// lies higher in the picture.
    /// </summary>
    private static readonly Vector2 C = new(Size / 2f, Size / 2f);

    /// <summary>The symbol ids each machine's file names, in its order.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Machines = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["luckysevens"] = ["seven", "triple_bar", "double_bar", "bar", "bell", "plum", "orange", "lemon", "cherry", "wild", "star"],
        ["goldrush"] = ["nugget", "gold_bar", "horseshoe", "pickaxe", "bell", "cherry", "plum", "lemon", "wild", "gold_pan"],
    };

    /// <summary>The symbol <paramref name="id"/> as drawn on <paramref name="machine"/>'s reels; an unknown id throws.</summary>
    public static Raster Draw(string machine, string id, Font font)
    {
        var r = new Raster(Size, Size);
        // An unknown id throws here, before anything is painted; the delegate itself runs only
        // after the glow is down.
        var (glow, paint) = Symbol(machine, id, font);
        r.Glow(C, Size * 0.5f, glow.WithAlpha(0.55f));
        paint(r);
        return r;
    }

    /// <summary>A vertical motion blur: each pixel the mean of a column run of <paramref name="reach"/> pixels either side.</summary>
    public static Raster Blurred(Raster sharp, int reach = 22)
    {
        // The result needs its own raster: written in place, pixels already blurred would feed the
        // means further up the same column.
        var r = new Raster(sharp.Width, sharp.Height);
        for (var x = 0; x < sharp.Width; x++)
        {
            for (var y = 0; y < sharp.Height; y++)
            {
                // Colours are summed weighted by their alpha, so transparent pixels do not darken
                // the mean. One opaque red and one empty pixel give pr = 1 and a = 1, which is
                // still full red, only at a lower alpha.
                float pr = 0, pg = 0, pb = 0, a = 0;
                var n = 0;
                for (var dy = -reach; dy <= reach; dy++)
                {
                    var yy = y + dy;
                    if (yy < 0 || yy >= sharp.Height)
                    {
                        // Rows outside the picture count as transparent pixels, so n ends at 2 ×
                        // reach + 1 everywhere (45 by default) and the streaks fade towards the
                        // top and bottom edges.
                        n++;
                        continue;
                    }

                    var c = sharp[x, yy];
                    pr += c.r * c.a;
                    pg += c.g * c.a;
                    pb += c.b * c.a;
                    a += c.a;
                    n++;
                }

                // The colour is divided by the summed alpha, hence the guard for an empty run; the
                // alpha is divided by the row count. A fully opaque run gives 0.85, while an
                // opaque column at y = 0 has 23 of 45 rows and gives about 0.43.
                r[x, y] = a <= 0 ? new Color(0, 0, 0, 0) : new Color(pr / a, pg / a, pb / a, a / n * 0.85f);
            }
        }

        return r;
    }

    /// <summary>
    /// Arms are tried from the top, so the goldrush wild must stand before the general one. Only
    /// that arm looks at the machine; Machines is not consulted, so any other known id is drawn for
    /// whatever machine is named. A new id there needs an arm here.
    /// </summary>
    private static (Color32 Glow, Action<Raster> Paint) Symbol(string machine, string id, Font font) => (machine, id) switch
    {
        (_, "seven") => (Palette.Ruby, r => Lettering(r, font, "7", 132, Palette.Hex(0xFF4D5A), Palette.Hex(0x8E0F17))),
        (_, "bar") => (Palette.Hex(0x9AA4B5), r => Bars(r, font, 1)),
        (_, "double_bar") => (Palette.Hex(0x5B9BFF), r => Bars(r, font, 2)),
        (_, "triple_bar") => (Palette.Emerald, r => Bars(r, font, 3)),
        (_, "bell") => (Palette.Gold, Bell),
        (_, "cherry") => (Palette.Hex(0xFF7A8A), Cherry),
        (_, "lemon") => (Palette.Hex(0xF4F18C), r => Fruit(r, Palette.Hex(0xF4E04D), Palette.Hex(0xB8A21A), 52, 40)),
        (_, "orange") => (Palette.Hex(0xFFB061), r => Fruit(r, Palette.Hex(0xFF9A2E), Palette.Hex(0xC2620B), 48, 48)),
        (_, "plum") => (Palette.Hex(0xC79BFF), r => Fruit(r, Palette.Hex(0x8E4FD6), Palette.Hex(0x4E2A99), 44, 50)),
        ("goldrush", "wild") => (Palette.Emerald, r => Tile(r, font, "WILD", Palette.Hex(0x2FC273), Palette.Hex(0x0E6B39))),
        (_, "wild") => (Palette.Gold, r => Tile(r, font, "WILD", Palette.Hex(0xFFE27A), Palette.Hex(0xB87A0E))),
        (_, "star") => (Palette.Hex(0x7FE0FF), r => Scatter(r, font)),
        (_, "nugget") => (Palette.Gold, Nugget),
        (_, "gold_bar") => (Palette.GoldShadow, GoldBars),
        (_, "horseshoe") => (Palette.Hex(0xB9A8E0), Horseshoe),
        (_, "pickaxe") => (Palette.Hex(0xC2620B), Pickaxe),
        (_, "gold_pan") => (Palette.Hex(0x7FE0FF), r => GoldPan(r, font)),
        _ => throw new ArgumentException($"No drawing for the symbol '{id}' of {machine}.", nameof(id)),
    };

    private static void Lettering(Raster r, Font font, string text, int size, Color32 face, Color32 edge)
    {
        // The outline is the same text stamped in the edge colour at five offsets; the last one,
        // down and to the right, weights that side like a shadow. The face must come after them.
        foreach (var d in new[] { new Vector2(-4, 0), new Vector2(4, 0), new Vector2(0, -4), new Vector2(0, 4), new Vector2(3, -5) })
        {
            r.Text(font, text, size, FontStyle.Bold, C + d, _ => edge);
        }

        r.Text(font, text, size, FontStyle.Bold, C, h => Color.Lerp(face, Palette.Hex(0xFFD0D4), h * 0.6f));
    }

    private static void Bars(Raster r, Font font, int count)
    {
        const float h = 36, gap = 8;
        // Centres the stack vertically. Three bars take 3 × 36 + 2 × 8 = 124 pixels, so their
        // lower edges fall at y = 106, 62 and 18; a single bar sits at 62.
        var total = (count * h) + ((count - 1) * gap);
        for (var i = 0; i < count; i++)
        {
            var y = C.y + (total / 2) - h - (i * (h + gap));
            var rect = new Rect(14, y, Size - 28, h);
            // Three pixels larger on each side and painted first, this shows as a gold rim. Two
            // rims take 6 of the 8 pixel gap, so a larger rim would make the bars touch.
            r.RoundedRect(new Rect(rect.x - 3, rect.y - 3, rect.width + 6, rect.height + 6), 10, Palette.Gold);
            r.RoundedRect(rect, 8, t => Color.Lerp(Palette.Hex(0x111111), Palette.Hex(0x3A3A48), t));
            r.Text(font, "BAR", 28, FontStyle.Bold, rect.center, _ => Palette.Cream, 2);
        }
    }

    private static void Bell(Raster r)
    {
        var gold = Palette.Gold;
        r.Circle(C + new Vector2(0, 22), 34, gold);
        // Covers the lower half of the dome's disc, leaving only its round top above the body.
        r.RoundedRect(new Rect(C.x - 40, C.y - 30, 80, 56), 10, t => Color.Lerp(Palette.GoldShadow, gold, t));
        r.RoundedRect(new Rect(C.x - 56, C.y - 40, 112, 18), 9, Palette.GoldShadow);
        r.Circle(C + new Vector2(0, -48), 12, Palette.Hex(0xB87A0E));
        r.Circle(C + new Vector2(0, 60), 8, Palette.Hex(0xB87A0E));
        r.Glow(C + new Vector2(-14, 26), 26, Color.white.WithAlpha(0.5f));
    }

    private static void Cherry(Raster r)
    {
        var stem = Palette.Hex(0x2E7D32);
        // Both stems end at the same point. They go first so the fruits cover their lower ends,
        // and the green disc painted last hides the join.
        Stroke(r, C + new Vector2(-24, -10), C + new Vector2(8, 58), 4, stem);
        Stroke(r, C + new Vector2(26, -18), C + new Vector2(8, 58), 4, stem);
        Fruit(r, C + new Vector2(-24, -24), Palette.Hex(0xE0313F), Palette.Hex(0x8E0F17), 30, 30, leaf: false);
        Fruit(r, C + new Vector2(26, -32), Palette.Hex(0xE0313F), Palette.Hex(0x8E0F17), 30, 30, leaf: false);
        r.Circle(C + new Vector2(18, 58), 12, Palette.Emerald);
    }

    private static void Fruit(Raster r, Color32 face, Color32 shade, float rx, float ry) => Fruit(r, C, face, shade, rx, ry, leaf: true);

    private static void Fruit(Raster r, Vector2 at, Color32 face, Color32 shade, float rx, float ry, bool leaf)
    {
        // The shade is larger and shifted right and down, so the face painted over it leaves a
        // dark crescent on that side, opposite the highlight.
        Ellipse(r, at + new Vector2(2, -3), rx, ry, shade);
        Ellipse(r, at, rx - 3, ry - 3, face);
        r.Glow(at + new Vector2(-rx * 0.35f, ry * 0.35f), Math.Min(rx, ry) * 0.7f, Color.white.WithAlpha(0.6f));
        if (leaf)
        {
            // Starts 6 pixels inside the nominal top of the fruit so that stem and fruit join.
            Stroke(r, at + new Vector2(0, ry - 6), at + new Vector2(6, ry + 12), 3, Palette.Hex(0x5D3A1A));
            Ellipse(r, at + new Vector2(20, ry + 8), 16, 7, Palette.Emerald);
        }
    }

    private static void Tile(Raster r, Font font, string text, Color32 top, Color32 bottom)
    {
        r.RoundedRect(new Rect(8, 28, Size - 16, Size - 56), 20, Palette.Cream);
        // Inset by 5 pixels on each side, which leaves the cream plate showing as an even border.
        r.RoundedRect(new Rect(13, 33, Size - 26, Size - 66), 16, t => Color.Lerp(bottom, top, t));
        r.Text(font, text, 44, FontStyle.Bold, C + new Vector2(2, -3), _ => Palette.NightIndigo.WithAlpha(0.7f), 2);
        r.Text(font, text, 44, FontStyle.Bold, C, _ => Palette.Cream, 2);
    }

    private static void Scatter(Raster r, Font font)
    {
        r.Star(C + new Vector2(0, 14), 62, 26, 5, Palette.GoldShadow);
        r.Star(C + new Vector2(0, 16), 54, 22, 5, Palette.Gold);
        r.Glow(C + new Vector2(-10, 28), 26, Color.white.WithAlpha(0.6f));
        Caption(r, font, "SCATTER");
    }

    /// <summary>
    /// Paints an opaque-looking band over y 10 to 44, so callers draw it last, on top of their
    /// picture.
    /// </summary>
    private static void Caption(Raster r, Font font, string text)
    {
        r.RoundedRect(new Rect(16, 10, Size - 32, 34), 12, Palette.DeepViolet);
        r.Text(font, text, 24, FontStyle.Bold, new Vector2(C.x, 27), _ => Palette.Cream, 1);
    }

    private static void Nugget(Raster r)
    {
        var lumps = new (float X, float Y, float R)[] { (-26, -10, 30), (18, -16, 34), (0, 18, 32), (30, 20, 22), (-30, 22, 20) };
        // The dark discs of all lumps go down before any gold. In a single loop, a later lump's
        // dark disc would cut into the gold of an earlier one instead of merging with it.
        foreach (var (x, y, rad) in lumps)
        {
            r.Circle(C + new Vector2(x + 2, y - 3), rad, Palette.Hex(0xB87A0E));
        }

        foreach (var (x, y, rad) in lumps)
        {
            r.Circle(C + new Vector2(x, y), rad - 3, Palette.Gold);
        }

        r.Glow(C + new Vector2(-8, 24), 28, Color.white.WithAlpha(0.55f));
        r.Star(C + new Vector2(28, 30), 12, 3, 4, Palette.Cream);
    }

    private static void GoldBars(Raster r)
    {
        foreach (var rect in new[] { new Rect(14, 34, 64, 40), new Rect(82, 34, 64, 40), new Rect(48, 80, 64, 40) })
        {
            // The border is uneven by design of its numbers: 2 pixels at the sides, 3 below and 1
            // above, so the bar seems to rest on a shadow.
            r.RoundedRect(new Rect(rect.x - 2, rect.y - 3, rect.width + 4, rect.height + 4), 8, Palette.Hex(0xB87A0E));
            r.RoundedRect(rect, 7, t => Color.Lerp(Palette.GoldShadow, Palette.Hex(0xFFE9A0), t));
            r.RoundedRect(new Rect(rect.x + 8, rect.y + rect.height - 12, rect.width - 16, 6), 3, Color.white.WithAlpha(0.5f));
        }
    }

    private static void Horseshoe(Raster r)
    {
        var steel = Palette.Hex(0xC8CDD8);
        for (var i = 0; i <= 40; i++)
        {
            // Runs from -0.15π to 1.15π by way of the top at i = 20, so the opening faces down.
            var a = Mathf.PI * (-0.15f + (1.3f * i / 40f));
            var p = C + new Vector2(MathF.Cos(a) * 46, (MathF.Sin(a) * 48) + 4);
            r.Circle(p + new Vector2(1, -2), 15, Palette.Hex(0x6B7080));
            r.Circle(p, 13, steel);
        }

        for (var i = 0; i < 6; i++)
        {
            // Six holes from 0.05π to 0.95π. The radii 46 and 48 and the lift of 4 must match the
            // loop above, or the holes leave the middle of the band.
            var a = Mathf.PI * (0.05f + (0.9f * i / 5f));
            r.Circle(C + new Vector2(MathF.Cos(a) * 46, (MathF.Sin(a) * 48) + 4), 3.5f, Palette.NightIndigo);
        }

        r.Glow(C + new Vector2(-24, 40), 20, Color.white.WithAlpha(0.5f));
    }

    private static void Pickaxe(Raster r)
    {
        Stroke(r, C + new Vector2(-46, -52), C + new Vector2(34, 40), 8, Palette.Hex(0x8B5A2B));
        for (var i = 0; i <= 30; i++)
        {
            var a = Mathf.PI * (0.1f + (0.8f * i / 30f));
            // Adding 0.8 to the angle slides the arc along the 60 × 30 ellipse; it does not tilt
            // the ellipse itself.
            var p = C + new Vector2(20, 10) + new Vector2(MathF.Cos(a + 0.8f) * 60, MathF.Sin(a + 0.8f) * 30);
            // Tapers the head: radius 9 at the middle (i = 15), about 4.7 at both tips.
            r.Circle(p, 9 - (Math.Abs(i - 15) / 3.5f), Palette.Hex(0x9AA4B5));
        }

        r.Glow(C + new Vector2(10, 40), 18, Color.white.WithAlpha(0.4f));
    }

    private static void GoldPan(Raster r, Font font)
    {
        // Raised by 14 so the pan stays clear of the caption band, whose top is at y = 44.
        var at = C + new Vector2(0, 14);
        Ellipse(r, at, 66, 46, Palette.Hex(0x4A4F5C));
        Ellipse(r, at + new Vector2(0, 3), 56, 37, Palette.Hex(0x2A2F3A));
        foreach (var (x, y) in new[] { (-18, 4), (6, -6), (22, 10), (-4, 16), (12, 18) })
        {
            r.Circle(at + new Vector2(x, y), 9, Palette.Gold);
        }

        r.Star(at + new Vector2(30, 30), 12, 3, 4, Palette.Cream);
        Caption(r, font, "SCATTER");
    }

    private static void Ellipse(Raster r, Vector2 at, float rx, float ry, Color color)
    {
        // Stamped circles along the long axis: enough for soft fruit outlines at this size.
        var along = rx >= ry;
        var major = along ? rx : ry;
        var minor = along ? ry : rx;
        // The added 1 keeps the count above zero for a round shape and the disc spacing under a
        // pixel. Radii 52 and 40 give 13 steps, so 27 discs with centres up to 12 pixels either
        // side.
        var steps = (int)(major - minor) + 1;
        for (var i = -steps; i <= steps; i++)
        {
            var t = i / (float)Math.Max(1, steps);
            var offset = (major - minor) * t;
            // Shrinks the discs towards the ends, down to √0.65, about 0.81 of the minor radius,
            // so the outline narrows instead of ending like a capsule.
            var radius = minor * MathF.Sqrt(Math.Max(0, 1 - (t * t * 0.35f)));
            r.Circle(at + (along ? new Vector2(offset, 0) : new Vector2(0, offset)), radius, color);
        }
    }

    private static void Stroke(Raster r, Vector2 from, Vector2 to, float width, Color color)
    {
        // Discs about 1.5 pixels apart read as a solid line with round ends. The minimum of 1
        // avoids dividing by zero when both points coincide; the pickaxe handle, about 122 pixels
        // long, takes 81 steps.
        var steps = Math.Max(1, (int)(Vector2.Distance(from, to) / 1.5f));
        for (var i = 0; i <= steps; i++)
        {
            r.Circle(Vector2.Lerp(from, to, i / (float)steps), width / 2, color);
        }
    }
}
